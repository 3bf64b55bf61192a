/*
 * Applies 300 random changes and reads to a chain of three transforms and checks each result
 * against matrices composed afresh from the local values. Expected reads only local values and
 * parents, so it does not depend on the cached world values under test. The fixed seed repeats the
 * same sequence, which makes a failure reproducible.
 */
namespace Platform.Tests.Core;

/// <summary>Cached world values stay right through interleaved changes and reads up and down a hierarchy.</summary>
public sealed class TransformCacheTests
{
    private static Matrix4x4 Expected(Transform t)
    {
        // Row-vector order: scale, then rotation, then translation, with the parent's matrix
        // applied last.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? m : m * Expected(t.Parent);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void InterleavedChangesAndReads_MatchTheComposedMatrices()
    {
        var engine = new Engine();
        Transform a = null!, b = null!, c = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            a = new SceneObject("a").Transform;
            b = new SceneObject("b").Transform;
            c = new SceneObject("c").Transform;
            b.SetParent(a, false);
            c.SetParent(b, false);
        });
        var chain = new[] { a, b, c };
        var r = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var t = chain[r.Next(3)];
            var v = new Vec3(r.Next(-5, 6), r.Next(-5, 6), r.Next(-5, 6));
            switch (r.Next(6))
            {
                case 0: t.LocalPosition = v; break;
                case 1: t.LocalEulerAngles = v * 17f; break;
                // X is 1 to 3 and Z is 0.5 or 1.5, never zero, so the inverse used below exists.
                case 2: t.LocalScale = new Vec3(1 + r.Next(3), 1, 0.5f + r.Next(2)); break;
                case 3: t.Position = v; AssertNear(v, t.Position); break;
                case 4: AssertNear(Vector3.Transform(v, Expected(t)), t.TransformPoint(v)); break;
                default: AssertNear(v, t.TransformPoint(t.InverseTransformPoint(v))); break;
            }
            // Chosen apart from the changed transform, so a change to a parent is often checked
            // through a child, and some values go unread across several changes.
            var probe = chain[r.Next(3)];
            AssertNear(Expected(probe).Translation, probe.Position);
        }
    }
}
