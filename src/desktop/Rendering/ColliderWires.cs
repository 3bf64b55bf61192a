using Platform;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The collider view (F4): every collider in the physics world as a wire shape in its object's pose and
/// scale, drawn over the scene (no depth test, so a volume inside a building shows). Trigger volumes are
/// yellow, colliders on a rigid body orange, static ones cyan; a mesh collider shows its bounding box.
/// Call between BeginMode3D and EndMode3D.
/// </summary>
internal static class ColliderWires
{
    private static readonly Color Trigger = new(255, 226, 60, 255);
    private static readonly Color OnBody = new(255, 140, 40, 255);
    private static readonly Color Static = new(70, 220, 255, 255);

    /// <summary>Draws the wires; returns the colliders drawn.</summary>
    public static int Draw(Engine engine)
    {
        var physics = engine.FindSystem<PhysicsWorld>();
        if (physics is null) return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        int drawn = 0;
        var colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var color = c.IsTrigger ? Trigger : c.AttachedRigidbody is not null ? OnBody : Static;
            var pose = c.Transform.LocalToWorld;
            switch (c)
            {
                case BoxCollider box:
                    Box(pose, box.Center, box.Size * 0.5f, color);
                    break;
                case SphereCollider sphere:
                    Sphere(pose, sphere.Center, sphere.Radius, color);
                    break;
                case CapsuleCollider capsule:
                    Capsule(pose, capsule, color);
                    break;
                default:
                    var b = c.Bounds;
                    Box(Matrix4x4.Identity, b.Center, b.Extents, color);
                    break;
            }
            drawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        return drawn;
    }

    private static void Box(in Matrix4x4 pose, Vec3 center, Vec3 half, Color color)
    {
        // Corner k has bit 0 for +X, bit 1 for +Y, bit 2 for +Z; an edge joins corners one bit apart.
        Span<Vec3> corners = stackalloc Vec3[8];
        for (int k = 0; k < 8; k++)
        {
            var local = center + new Vec3((k & 1) != 0 ? half.X : -half.X, (k & 2) != 0 ? half.Y : -half.Y, (k & 4) != 0 ? half.Z : -half.Z);
            corners[k] = GlSpace.Point(Vector3.Transform(local, pose));
        }
        for (int k = 0; k < 8; k++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((k & bit) == 0) Raylib.DrawLine3D(corners[k], corners[k | bit], color);
    }

    private static void Sphere(in Matrix4x4 pose, Vec3 center, float radius, Color color)
    {
        var c = Vector3.Transform(center, pose);
        float r = radius * MaxScale(pose);
        Ring(c, new Vec3(r, 0, 0), new Vec3(0, r, 0), color);
        Ring(c, new Vec3(0, r, 0), new Vec3(0, 0, r), color);
        Ring(c, new Vec3(r, 0, 0), new Vec3(0, 0, r), color);
    }

    private static void Capsule(in Matrix4x4 pose, CapsuleCollider capsule, Color color)
    {
        var axis = capsule.Direction switch { 0 => Vec3.UnitX, 2 => Vec3.UnitZ, _ => Vec3.UnitY };
        float scale = MaxScale(pose);
        float half = Math.Max(0f, capsule.Height * 0.5f - capsule.Radius);
        var a = Vector3.Transform(capsule.Center - axis * half, pose);
        var b = Vector3.Transform(capsule.Center + axis * half, pose);
        Raylib.DrawCapsuleWires(GlSpace.Point(a), GlSpace.Point(b), capsule.Radius * scale, 8, 3, color);
    }

    private static void Ring(Vec3 center, Vec3 u, Vec3 v, Color color)
    {
        const int Segments = 24;
        var previous = GlSpace.Point(center + u);
        for (int s = 1; s <= Segments; s++)
        {
            float angle = s * (MathF.PI * 2f / Segments);
            var next = GlSpace.Point(center + u * MathF.Cos(angle) + v * MathF.Sin(angle));
            Raylib.DrawLine3D(previous, next, color);
            previous = next;
        }
    }

    /// <summary>The largest axis scale of a row-vector pose (a sphere stays round in it).</summary>
    private static float MaxScale(in Matrix4x4 m) =>
        MathF.Max(new Vec3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vec3(m.M21, m.M22, m.M23).Length(), new Vec3(m.M31, m.M32, m.M33).Length()));
}
