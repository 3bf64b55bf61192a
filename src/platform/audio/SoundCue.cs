using System.Reflection;

namespace Platform;

/// <summary>
/// Plays a named sound from level data: each time a level event of <see cref="Source"/> is raised, when its
/// object becomes active (<see cref="PlayOnEnable"/>; a looping sound then sounds for as long as the object
/// stays active), or when <see cref="Play"/> is called by name (a click binding, a clip event).
/// </summary>
public class SoundCue : Component
{
    /// <summary>The sound's name in the sound library.</summary>
    public string Sound = "";

    /// <summary>Gain of this cue's plays, times the sound's own.</summary>
    public float Volume = 1f;

    /// <summary>The component whose event plays the sound.</summary>
    public Component? Source;

    /// <summary>The name of a <see cref="GameEvent"/> field or property of <see cref="Source"/>.</summary>
    public string Event = "";

    /// <summary>Plays when the object becomes active; a looping sound stops when it is deactivated.</summary>
    public bool PlayOnEnable;

    private GameEvent? _event;
    private Action? _play;
    private int _voice;

    /// <summary>The problem with the cue's event binding, or null when it has none or it is sound.</summary>
    public string? Validate()
    {
        if (string.IsNullOrEmpty(Sound)) return $"SoundCue on '{Name}' names no sound";
        if (string.IsNullOrEmpty(Event)) return Source is null ? null : $"SoundCue on '{Name}' has a source but no \"Event\"";
        if (Source is null) return $"SoundCue on '{Name}': the event \"{Event}\" has no source component";
        return FindEvent(Source, Event) is null
            ? $"SoundCue on '{Name}': {Source.GetType().Name} has no event named \"{Event}\""
            : null;
    }

    /// <summary>The event member of that name (a public field or property of type <see cref="GameEvent"/>).</summary>
    public static GameEvent? FindEvent(Component source, string name)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        var type = source.GetType();
        if (type.GetField(name, Flags) is { } f && f.FieldType == typeof(GameEvent)) return f.GetValue(source) as GameEvent;
        if (type.GetProperty(name, Flags) is { } p && p.PropertyType == typeof(GameEvent) && p.GetIndexParameters().Length == 0)
            return p.GetValue(source) as GameEvent;
        return null;
    }

    protected override void Awake()
    {
        if (Validate() is { } problem) GameConsole.Error(problem);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void Start()
    {
        if (Source is null || string.IsNullOrEmpty(Event)) return;
        _event = FindEvent(Source, Event);
        if (_event is null) return;
        _play ??= Play;
        _event.Subscribe(_play);
    }

    protected override void OnDisable()
    {
        if (_voice != 0 && SceneObject.Engine.FindSystem<AudioSystem>() is { } audio) audio.Stop(_voice);
        _voice = 0;
    }

    protected override void OnDestroy()
    {
        if (_event is not null && _play is not null) _event.Unsubscribe(_play);
        _event = null;
    }

    /// <summary>Plays the sound now; a looping one plays while this cue's object is active.</summary>
    public void Play()
    {
        var audio = SceneObject.Engine.GetSystem<AudioSystem>();
        var sound = audio.Library.Find(Sound);
        if (sound is { Loop: true, Kind: SoundKind.Effect })
        {
            if (_voice != 0 && audio.IsPlaying(_voice)) return;
            _voice = audio.Play(Sound, Volume, this);
        }
        else audio.Play(Sound, Volume);
    }

    /// <summary>Stops this cue's looping sound, if it plays.</summary>
    public void Stop()
    {
        if (_voice == 0) return;
        SceneObject.Engine.GetSystem<AudioSystem>().Stop(_voice);
        _voice = 0;
    }
}
