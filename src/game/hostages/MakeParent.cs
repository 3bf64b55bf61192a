using Platform;

/// <summary>Moves its object under another one, 3 s after <see cref="ChangeParent"/> is called.</summary>
public sealed class MakeParent : Component
{
    [LevelField] private SceneObject? _toBeParent;

    public void ChangeParent() => Invoke(nameof(Invoked), 3f);

    public void Invoked() => Transform.SetParent(Need(_toBeParent).Transform, true);
}
