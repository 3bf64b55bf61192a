using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The library's narrow phase makes the buffers of its expanding-polytope search (about 36 KB, one set
/// a thread) the first time two shapes overlap deeply: in play, at the first window that breaks in a run.
/// One deep overlap of two boxes, tested while the first scene loads, makes them then. Later tests
/// start from their own counts, so what the buffers held never changes a result.
/// </summary>
internal static class NarrowPhaseBuffers
{
    [ThreadStatic] private static bool _made;

    public static void Make()
    {
        if (_made) return;
        _made = true;
        var box = new HalfUnitBox();
        // A threshold of 0 makes the search run for any overlap; the boxes overlap by most of their size.
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, new JVector(0.1f, 0.05f, 0.02f), out _, out _, out _, out _, epaThreshold: 0f);
    }

    private readonly struct HalfUnitBox : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(MathF.CopySign(0.5f, direction.X), MathF.CopySign(0.5f, direction.Y), MathF.CopySign(0.5f, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
