namespace Platform;

/// <summary>
/// Base of everything drawn with materials. Materials are shared by reference; <see cref="Material"/>
/// makes this renderer its own copy on first access, as game code that recolours one object expects.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] _materials = [];
    private Material? _instance;

    [LevelField]
    public Material[] SharedMaterials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    [LevelField]
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) { _materials = []; return; }
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            var shared = SharedMaterial;
            if (_instance is null || !ReferenceEquals(shared, _instance))
            {
                _instance = shared is null ? new Material() : new Material(shared);
                SharedMaterial = _instance;
            }
            return _instance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Draw order among transparent things and lines; higher draws later.</summary>
    public int SortingOrder;

    /// <summary>True when the renderer is enabled and its object active: it will be drawn.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
