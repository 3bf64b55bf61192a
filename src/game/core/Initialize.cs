using Platform;

/// <summary>Starts the analytics service when its scene starts.</summary>
public sealed class Initialize : Component
{
    protected override void Start() => SceneObject.Engine.Analytics.Initialize();
}
