using Platform;

/// <summary>The web net's mesh, hidden until the hero reaches the top.</summary>
public class Net : Component
{
    [LevelField] private CharacterScript? _crScript;
    [LevelField] private MeshRenderer? _meshRenderer;
    [LevelField] private bool _withoutScene;

    // Made with the component: the net is first switched on in play, and its start runs then.
    private readonly Action _spawnNet;

    public Net() => _spawnNet = SpawnNet;

    protected override void Start()
    {
        Need(_meshRenderer).Enabled = false;
        if (_crScript is not null && !_withoutScene) _crScript.CharacterReachedTop.Subscribe(_spawnNet);
    }

    public void SpawnNet() => Need(_meshRenderer).Enabled = true;

    public void SpawnDspawn() => Need(_meshRenderer).Enabled = true;

    public void DSpawnNet() => SceneObject.SetActive(false);
}
