namespace Platform;

// Position shakes: a path of points worked out when the shake starts, walked at the tween's eased pace.
public sealed partial class TweenSystem
{
    private const int ShakePathLength = 16;
    // Paths of ended shakes go to the next ones; there is room up front for the camera shakes of a
    // fast-tapped finish (one per tap, a second and a half each), so shaking makes no new path in play.
    private const int ReservedShakePaths = 24;
    private readonly Stack<Vec3[]> _sparePaths = ReserveShakePaths();

    private static Stack<Vec3[]> ReserveShakePaths()
    {
        var paths = new Stack<Vec3[]>(2 * ReservedShakePaths);
        for (int i = 0; i < ReservedShakePaths; i++) paths.Push(new Vec3[ShakePathLength]);
        return paths;
    }

    private Vec3[] TakeShakePath(int n) =>
        _sparePaths.TryPeek(out var spare) && spare.Length >= n ? _sparePaths.Pop() : new Vec3[Math.Max(n, ShakePathLength)];

    /// <summary>An ended tween's shake path goes back to the spare ones.</summary>
    private void ReturnShakePath(ref TweenCold c)
    {
        if (c.Path is null) return;
        _sparePaths.Push(c.Path);
        c.Path = null;
        c.PathCount = 0;
    }
    /// <summary>
    /// max(2, vibrato x duration) points; each direction turns about half a turn from the last, give or
    /// take a random angle up to the randomness; with fade-out the strength drops point by point; the
    /// last point is the start itself. Points are offsets from the start value.
    /// </summary>
    private void BuildShakePath(int index)
    {
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        int n = Math.Max(2, (int)(c.Vibrato * h.Duration));
        if (c.Path is null || c.Path.Length < n)
        {
            ReturnShakePath(ref c);
            c.Path = TakeShakePath(n);
        }
        c.PathCount = n;
        var strength = V3(c.Given);
        float randomness = Math.Clamp(c.Randomness, 0f, 180f);
        var rnd = Engine.Random;
        var dir = RandomDirection(rnd);
        for (int k = 0; k < n - 1; k++)
        {
            if (k > 0) dir = TurnAround(dir, rnd.Range(-randomness, randomness), rnd);
            float fade = c.FadeOut ? (float)(n - 1 - k) / (n - 1) : 1f;
            c.Path[k] = dir * strength * fade;
        }
        c.Path[n - 1] = Vec3.Zero;
    }

    private static Vec3 RandomDirection(RandomSource rnd)
    {
        for (int tries = 0; tries < 32; tries++)
        {
            var v = new Vec3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            float len = v.LengthSquared();
            if (len > 1e-4f && len <= 1f) return v / MathF.Sqrt(len);
        }
        return Vec3.UnitX;
    }

    /// <summary>The direction half a turn from <paramref name="dir"/>, tilted by <paramref name="degrees"/> about a random perpendicular axis.</summary>
    private static Vec3 TurnAround(Vec3 dir, float degrees, RandomSource rnd)
    {
        var axis = Vector3.Cross(dir, RandomDirection(rnd));
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vec3.UnitX : Vec3.UnitY);
        axis = Vector3.Normalize(axis);
        return Vector3.Normalize(Vector3.Transform(-dir, Quat.CreateFromAxisAngle(axis, degrees * EulerAngles.Deg2Rad)));
    }

    private Vec3 ShakeOffset(int index, float e)
    {
        ref var c = ref _cold[index];
        int n = c.PathCount;
        if (n == 0 || c.Path is null) return Vec3.Zero;
        float x = Math.Clamp(e, 0f, 1f) * n;
        int seg = Math.Min((int)x, n - 1);
        float u = x - seg;
        var from = seg == 0 ? Vec3.Zero : c.Path[seg - 1];
        return Vec3.Lerp(from, c.Path[seg], u);
    }
}
