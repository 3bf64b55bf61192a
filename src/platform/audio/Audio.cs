namespace Platform;

/// <summary>The running engine's sound, as game code reaches it (see <see cref="AudioSystem"/>).</summary>
public static class Audio
{
    private static AudioSystem S => Engine.Current.GetSystem<AudioSystem>();

    /// <summary>Starts the named sound; returns its voice, or 0 when there is no such sound.</summary>
    public static int Play(string name, float volume = 1f) => S.Play(name, volume);

    /// <summary>Makes the named sound the music track (the same track playing goes on).</summary>
    public static void PlayMusic(string name) => S.PlayMusic(name);

    public static void StopMusic() => S.StopMusic();

    public static void Stop(int voice) => S.Stop(voice);
}
