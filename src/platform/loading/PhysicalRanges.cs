using System.Reflection;

namespace Platform;

/// <summary>
/// The numbers the physics can take, checked when a level loads: each field with a
/// <see cref="LevelRangeAttribute"/>, every object's position and scale, and each collider's size in
/// the world (its own size times the scales above it), so a level that loads also steps.
/// </summary>
internal static class PhysicalRanges
{
    /// <summary>Farthest a position, centre or anchor may lie from the origin.</summary>
    public const float MaxPosition = 100_000f;
    /// <summary>Largest scale factor of an object.</summary>
    public const float MaxScale = 10_000f;
    /// <summary>Largest size, radius or height of a collider.</summary>
    public const float MaxSize = 10_000f;
    /// <summary>Largest collider in the world, after every scale above it.</summary>
    public const float MaxWorldSize = 100_000f;

    /// <summary>Refuses a field value outside its declared range.</summary>
    public static void CheckField(MemberInfo member, object? value, string file, string place)
    {
        var range = member.GetCustomAttribute<LevelRangeAttribute>();
        if (range is null || value is null) return;
        switch (value)
        {
            case float f: Check(f, range, file, place, "the value"); break;
            case double d: Check(d, range, file, place, "the value"); break;
            case int i: Check(i, range, file, place, "the value"); break;
            case Vec3 v:
                Check(v.X, range, file, place, "x");
                Check(v.Y, range, file, place, "y");
                Check(v.Z, range, file, place, "z");
                if (range.NonZero && v.LengthSquared() < 1e-12f) throw new LevelLoadException(file, place, "must not be [0, 0, 0]: it gives a direction");
                break;
            case Vec2 v2:
                Check(v2.X, range, file, place, "x");
                Check(v2.Y, range, file, place, "y");
                break;
        }
    }

    private static void Check(float v, LevelRangeAttribute range, string file, string place, string what)
    {
        // Compared as the field holds it, so a bound written in the file as 0.0001 is inside the range.
        if (v >= (float)range.Min && v <= (float)range.Max) return;
        throw OutOfRange(v.ToString(System.Globalization.CultureInfo.InvariantCulture), range, file, place, what);
    }

    private static void Check(double v, LevelRangeAttribute range, string file, string place, string what)
    {
        if (v >= range.Min && v <= range.Max) return;
        throw OutOfRange(v.ToString(System.Globalization.CultureInfo.InvariantCulture), range, file, place, what);
    }

    private static LevelLoadException OutOfRange(string value, LevelRangeAttribute range, string file, string place, string what) =>
        new(file, place, $"{what} is out of range: {value} (it must be between {Number(range.Min)} and {Number(range.Max)})");

    private static string Number(double d) => d.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>An object's own position and scale, as read from the file.</summary>
    public static void CheckPose(Vec3 value, float limit, string file, string place, string what)
    {
        if (MathF.Abs(value.X) <= limit && MathF.Abs(value.Y) <= limit && MathF.Abs(value.Z) <= limit) return;
        throw new LevelLoadException(file, place, $"{what} is out of range: [{value.X}, {value.Y}, {value.Z}] (each number must be between {-limit} and {limit})");
    }

    /// <summary>Every collider's world position and size below the roots, walked without recursion.</summary>
    public static void CheckWorld(IReadOnlyList<SceneObject> roots, string file)
    {
        var stack = new Stack<Transform>();
        foreach (var r in roots) stack.Push(r.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Collider c) continue;
                var scale = Vec3.Abs(t.LossyScale);
                float reach = WorldSize(c, scale);
                var p = t.Position;
                float far = MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));
                if (!(reach <= MaxWorldSize) || !(far <= MaxPosition))
                    throw new LevelLoadException(file, $"{PathOf(t)}, component {c.GetType().Name}",
                        $"the collider is out of the physics' range in the world: {reach:0.##} across at {far:0.##} from the origin (at most {MaxWorldSize} across, {MaxPosition} away)");
            }
        }
    }

    private static float WorldSize(Collider c, Vec3 scale)
    {
        float most = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return c switch
        {
            BoxCollider b => MathF.Max(MathF.Abs(b.Size.X) * scale.X, MathF.Max(MathF.Abs(b.Size.Y) * scale.Y, MathF.Abs(b.Size.Z) * scale.Z)),
            SphereCollider s => 2f * MathF.Abs(s.Radius) * most,
            CapsuleCollider k => MathF.Max(MathF.Abs(k.Height), 2f * MathF.Abs(k.Radius)) * most,
            _ => most,
        };
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var x = t; x is not null; x = x.Parent) names.Add(x.SceneObject.Name);
        names.Reverse();
        return $"object \"{string.Join("/", names)}\"";
    }
}
