/*
 * Holds a material's settings in one table per kind of value, keyed by property name. The main
 * colour and main texture members read and write those same tables under fixed names, so both
 * routes see one value. Every holder of a material sees a change made to it; the copy constructor
 * gives separate tables.
 */
namespace Platform;

/// <summary>
/// A material asset, shared by reference: a shader name ("lit", "unlit", "sky"), a main colour and
/// texture, and named float, colour, texture and texture-offset properties. The main colour is the
/// "_Color" property and the main texture "_MainTex".
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Rgba> _colors = new();
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly Dictionary<string, Vec2> _offsets = new();
    private readonly Dictionary<string, Vec2> _scales = new();

    public Material(string name = "Material", string shaderName = "lit")
    {
        Name = name;
        ShaderName = shaderName;
        // Stored up front because a missing colour reads as clear, not white.
        _colors[ColorProperty] = Rgba.White;
    }

    /// <summary>A copy with the same properties.</summary>
    public Material(Material source)
    {
        // Values are copied entry by entry, so later sets on either material leave the other
        // alone, but both refer to the same texture objects.
        Name = source.Name;
        ShaderName = source.ShaderName;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._offsets) _offsets[kv.Key] = kv.Value;
        foreach (var kv in source._scales) _scales[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }

    public Rgba Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }
    public Vec2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }
    public Vec2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// A missing name reads as 0 and is not added to the table.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetColor(string name, Rgba value) => _colors[name] = value;
    public Rgba GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Rgba.Clear;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    /// <summary>
    /// Null means either never set or set to null; HasProperty tells the two apart if the name has
    /// no other kind of value.
    /// </summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    public void SetTextureOffset(string name, Vec2 value) => _offsets[name] = value;
    public Vec2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out var v) ? v : Vec2.Zero;
    public void SetTextureScale(string name, Vec2 value) => _scales[name] = value;
    /// <summary>
    /// Falls back to one, not zero, since one is the neutral scale.
    /// </summary>
    public Vec2 GetTextureScale(string name) => _scales.TryGetValue(name, out var v) ? v : Vec2.One;

    /// <summary>
    /// True if any table has the name, even with a null texture. A new material has "_Color" but
    /// lacks "_MainTex" until its texture, offset or scale is set.
    /// </summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) ||
        _offsets.ContainsKey(name) || _scales.ContainsKey(name);

    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}
