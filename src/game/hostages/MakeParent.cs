using Platform;

#pragma warning disable CS0649, CS0169 // private fields set by level data

/// <summary>Moves its object under another one, 3 s after <see cref="ChangeParent"/> is called.</summary>
public sealed class MakeParent : Component
{
    [LevelField] private SceneObject? _toBeParent;

    public void ChangeParent() => Invoke(nameof(Invoked), 3f);

    public void Invoked() => Transform.SetParent(LevelRefs.Need(_toBeParent, this, "The new parent").Transform, true);
}
