using Platform;

/// <summary>The abstract base of the lazy singleton; its creation step is empty here.</summary>
public abstract class SingletonBase<T> : Component where T : Component
{
    protected override void Awake() { }
}
