/*
 * Gives the tween tests a seeded engine whose scene holds one box, plus comparisons with a
 * tolerance.
 */
namespace Platform.Tests.Tweening;

/// <summary>An engine with one loaded scene and a box in it.</summary>
internal sealed class TweenFixture
{
    public readonly Engine Engine;
    public Transform Box = null!;

    public TweenFixture(int seed = 1)
    {
        Engine = new Engine(seed);
        Engine.Scenes.LoadEmpty("t", _ => Box = new SceneObject("box").Transform);
    }

    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value; the limit allows
    /// about half a degree.
    /// </summary>
    public static void SameRotation(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
