namespace Platform;

public enum LightKind { Directional, Point }

/// <summary>A light. The drawer uses the first enabled directional light, shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Rgba Color = new(1f, 0.96f, 0.88f, 1f);
    public float Intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range = 10f;

    /// <summary>The direction the light travels (world).</summary>
    public Vec3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Of(this).Lights.Add(this);
    protected override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(this).Lights, this);
}
