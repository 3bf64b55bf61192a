using Platform;

#pragma warning disable CS0649 // private fields set by level data

/// <summary>The web net's mesh, hidden until the hero reaches the top.</summary>
public class Net : Component
{
    [LevelField] private CharacterScript? _crScript;
    [LevelField] private MeshRenderer? _meshRenderer;
    [LevelField] private bool _withoutScene;

    protected override void Start()
    {
        _meshRenderer!.Enabled = false;
        if (_crScript is not null && !_withoutScene) _crScript.CharacterReachedTop.Subscribe(SpawnNet);
    }

    public void SpawnNet() => _meshRenderer!.Enabled = true;

    public void SpawnDspawn() => _meshRenderer!.Enabled = true;

    public void DSpawnNet() => SceneObject.SetActive(false);
}
