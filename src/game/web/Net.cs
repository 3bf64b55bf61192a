using Platform;

/// <summary>The web net's mesh, hidden until the hero reaches the top.</summary>
public class Net : Component
{
    [LevelField] private CharacterScript? _crScript;
    [LevelField] private MeshRenderer? _meshRenderer;
    [LevelField] private bool _withoutScene;

    protected override void Start()
    {
        Need(_meshRenderer).Enabled = false;
        if (_crScript is not null && !_withoutScene) _crScript.CharacterReachedTop.Subscribe(SpawnNet);
    }

    public void SpawnNet() => Need(_meshRenderer).Enabled = true;

    public void SpawnDspawn() => Need(_meshRenderer).Enabled = true;

    public void DSpawnNet() => SceneObject.SetActive(false);
}
