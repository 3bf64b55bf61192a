namespace Platform;

/// <summary>Holds the mesh its object's renderer draws; shared by default, copied on first write access.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private Mesh? _instance;

    [LevelField]
    public Mesh? SharedMesh
    {
        get => _shared;
        set => _shared = value;
    }

    /// <summary>This object's own copy of the mesh, made on first access so edits do not touch the shared one.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared is null) return null;
            if (!ReferenceEquals(_instance, _shared))
            {
                _instance = new Mesh(_shared) { Name = _shared.Name + " (Instance)" };
                _shared = _instance;
            }
            return _instance;
        }
        set => _shared = value;
    }
}
