namespace Platform;

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z), up along its up axis. Screen
/// points are pixels of the window (<see cref="Screen"/>) with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Rgba BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            var e = Engine.CurrentOrNull;
            var world = e?.FindSystem<RenderWorld>();
            if (world is null) return null;
            foreach (var c in world.Cameras)
                if (c.IsActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public float Aspect => Screen.Aspect;

    /// <summary>A world point in window pixels (origin bottom left); z is the depth in front of the camera in world units.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quat.Inverse(Transform.Rotation));
        float tan = MathF.Tan(FieldOfView * EulerAngles.Deg2Rad * 0.5f);
        float z = local.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (safeZ * tan * Aspect);
        float ny = local.Y / (safeZ * tan);
        return new Vec3((nx * 0.5f + 0.5f) * Screen.Width, (ny * 0.5f + 0.5f) * Screen.Height, z);
    }

    /// <summary>A window point (pixels, origin bottom left) with a depth back to world coordinates.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var dir = LocalDirection(screen.X, screen.Y);
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a window point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vec3 screen)
    {
        var dir = Vector3.Transform(LocalDirection(screen.X, screen.Y), Transform.Rotation);
        return new Ray(Transform.Position, dir);
    }

    public Ray ScreenPointToRay(Vec2 screen) => ScreenPointToRay(new Vec3(screen, 0));

    /// <summary>Camera-space direction through a pixel, with z = 1.</summary>
    private Vec3 LocalDirection(float px, float py)
    {
        float tan = MathF.Tan(FieldOfView * EulerAngles.Deg2Rad * 0.5f);
        float nx = px / Screen.Width * 2f - 1f;
        float ny = py / Screen.Height * 2f - 1f;
        return new Vec3(nx * tan * Aspect, ny * tan, 1f);
    }

    protected override void OnEnable() => RenderWorld.Of(this).Cameras.Add(this);
    protected override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(this).Cameras, this);
}
