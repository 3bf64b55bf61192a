namespace Platform;

/// <summary>
/// How level references to assets become objects: materials, animator controllers and clips are made
/// from their validated data; meshes and textures are found by name. The rendering and animation
/// modules plug their types in here (see <see cref="LevelAssetWiring"/>); until a kind is plugged in,
/// its sections are still read and validated, and a field reference to it is a clear error.
/// </summary>
public static class LevelAssets
{
    internal sealed class Maker(Type product, Func<object, object?> make)
    {
        public Type Product { get; } = product;
        public Func<object, object?> Make { get; } = make;
    }

    private static readonly Dictionary<string, Maker> Makers = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static LevelAssets() => LevelAssetWiring.Wire();

    /// <summary>Materials named in level data are made by this function, once per defining file and engine.</summary>
    public static void UseMaterials<T>(Func<MaterialData, T> create) where T : class => Set("material", typeof(T), d => create((MaterialData)d));

    public static void UseControllers<T>(Func<ControllerData, T> create) where T : class => Set("controller", typeof(T), d => create((ControllerData)d));

    public static void UseClips<T>(Func<ClipData, T> create) where T : class => Set("clip", typeof(T), d => create((ClipData)d));

    /// <summary>Meshes ("mesh") and textures ("texture") by name; the finder returns null for an unknown name.</summary>
    public static void UseNamed<T>(string key, Func<string, T?> find) where T : class => Set(key, typeof(T), n => find((string)n));

    private static void Set(string key, Type product, Func<object, object?> make)
    {
        lock (Gate) Makers[key] = new Maker(product, make);
    }

    internal static Maker? Get(string key)
    {
        lock (Gate) return Makers.TryGetValue(key, out var m) ? m : null;
    }

    /// <summary>The reference keys of asset kinds: {"material": "name"} and so on.</summary>
    internal static readonly string[] Keys = ["material", "controller", "clip", "mesh", "texture"];
}

/// <summary>Connects the asset kinds of the rendering and animation modules to level loading.</summary>
internal static class LevelAssetWiring
{
    public static void Wire()
    {
        LevelAssets.UseNamed("mesh", name => Mesh.IsPrimitiveName(name) ? Mesh.Primitive(name) : null);
        LevelAssets.UseNamed("texture", name => Platform.Texture.TryGet(name, out var t) ? t : null);
        LevelAssets.UseMaterials(MakeMaterial);
        LevelAssets.UseClips(MakeClip);
        LevelAssets.UseControllers(MakeController);
    }

    // A clip named directly and the same clip used by a controller's state are one object.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ClipData, AnimationClip> Clips = new();

    private static AnimationClip MakeClip(ClipData d) => Clips.GetValue(d, static d =>
    {
        var clip = new AnimationClip(d.Name) { Loop = d.Loop, Length = d.Length };
        foreach (var bone in d.Bones)
        {
            if (bone.Position.Count > 0) clip.SetPositionKeys(bone.Path, Keys(bone.Position));
            if (bone.Rotation.Count > 0) clip.SetRotationKeys(bone.Path, Keys(bone.Rotation));
        }
        foreach (var e in d.Events) clip.AddEvent(e.Time, e.Object, e.Method, e.Sound);
        return clip;
    });

    private static Vec3Key[] Keys(IReadOnlyList<KeyframeData> keys)
    {
        var result = new Vec3Key[keys.Count];
        for (int i = 0; i < keys.Count; i++) result[i] = new Vec3Key(keys[i].Time, keys[i].Value);
        return result;
    }

    private static AnimatorController MakeController(ControllerData d)
    {
        var controller = new AnimatorController(d.Name) { DefaultState = d.DefaultState };
        foreach (var s in d.States)
            controller.States.Add(new AnimatorState { Name = s.Name, Clip = s.Clip is null ? null : MakeClip(s.Clip), Speed = s.Speed });
        foreach (var t in d.Transitions)
            controller.Transitions.Add(new AnimatorTransition { From = t.From, Trigger = t.Trigger, To = t.To, Duration = t.Duration });
        return controller;
    }

    private static Material MakeMaterial(MaterialData d)
    {
        var m = new Material(d.Name, d.Shader);
        if (d.Color is { } c) m.Color = c;
        if (d.MainTexture is not null) m.MainTexture = FindTexture(d.MainTexture, "\"texture\"");
        if (d.MainTextureOffset is { } o) m.MainTextureOffset = o;
        if (d.MainTextureScale is { } s) m.MainTextureScale = s;
        foreach (var (k, v) in d.Floats) m.SetFloat(k, v);
        foreach (var (k, v) in d.Colors) m.SetColor(k, v);
        foreach (var (k, v) in d.Textures) m.SetTexture(k, FindTexture(v, $"\"textures\".\"{k}\""));
        foreach (var (k, v) in d.TextureOffsets) m.SetTextureOffset(k, v);
        return m;
    }

    private static Texture FindTexture(string name, string where) =>
        Platform.Texture.TryGet(name, out var t) ? t! : throw new ArgumentException($"{where}: unknown texture \"{name}\" (known: {string.Join(", ", Platform.Texture.KnownNames)})");
}
