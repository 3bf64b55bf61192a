namespace Platform;

/// <summary>
/// Plays a named sound from level data: each time a level event of <see cref="Source"/> is raised, when its
/// object becomes active (<see cref="PlayOnEnable"/>; a looping sound then sounds for as long as the object
/// stays active), or when <see cref="Play"/> is called by name (a click binding, a clip event).
/// </summary>
public class SoundCue : Component, ILevelChecked
{
    /// <summary>The sound's name in the sound library.</summary>
    public string Sound = "";

    /// <summary>Gain of this cue's plays, times the sound's own.</summary>
    public float Volume = 1f;

    /// <summary>The component whose event plays the sound.</summary>
    public Component? Source;

    /// <summary>
    /// Without a <see cref="Source"/>: the type of the component whose event plays the sound, the first active
    /// one in the scene at its start (a scene singleton the cue's template cannot reference).
    /// </summary>
    public string SourceType = "";

    /// <summary>The name of a <see cref="GameEvent"/> field or property of the source.</summary>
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
        bool named = !string.IsNullOrEmpty(SourceType);
        if (string.IsNullOrEmpty(Event)) return Source is null && !named ? null : $"SoundCue on '{Name}' has a source but no \"Event\"";
        if (Source is not null && named) return $"SoundCue on '{Name}' names both a source and a source type";
        Type? type = Source?.GetType();
        if (type is null && named)
        {
            type = ComponentTypes.Resolve(SourceType, out var problem);
            if (type is null) return $"SoundCue on '{Name}': {problem}";
        }
        if (type is null) return $"SoundCue on '{Name}': the event \"{Event}\" has no source component";
        return ComponentType.Of(type).EventMember(Event) is null ? $"SoundCue on '{Name}': {type.Name} has no event named \"{Event}\"" : null;
    }

    string? ILevelChecked.LevelProblem() => Validate();

    /// <summary>The event member of that name (a public field or property of type <see cref="GameEvent"/>).</summary>
    public static GameEvent? FindEvent(Component source, string name) => ComponentType.Of(source.GetType()).Event(source, name);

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
        if (string.IsNullOrEmpty(Event)) return;
        var source = Source ?? FindSource();
        if (source is null)
        {
            if (!string.IsNullOrEmpty(SourceType)) GameConsole.Warning($"SoundCue on '{Name}': no {SourceType} in the scene to play \"{Sound}\" on its \"{Event}\".");
            return;
        }
        _event = FindEvent(source, Event);
        if (_event is null) return;
        _play ??= Play;
        _event.Subscribe(_play);
    }

    private Component? FindSource()
    {
        if (string.IsNullOrEmpty(SourceType) || ComponentTypes.Resolve(SourceType, out _) is not { } type) return null;
        var roots = SceneObject.Engine.Scenes.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (FirstActive(roots[i], type) is { } found) return found;
        return null;
    }

    // Depth-first through active objects, as a cue of a copied figure looks up its scene's source when it starts.
    private static Component? FirstActive(SceneObject o, Type type)
    {
        if (!o.ActiveSelf) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed && type.IsInstanceOfType(c) && c.IsActiveAndEnabled) return c;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstActive(children[i].SceneObject, type) is { } found) return found;
        return null;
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
