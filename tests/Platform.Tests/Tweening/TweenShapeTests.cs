/*
 * Checks the path a tween takes between its ends: rotations, jumps, shakes, snapping and a named
 * material colour. Each test starts a tween on a fresh TweenFixture, advances to chosen moments
 * and compares the state there with hand-worked values. Most tweens are set to Linear, so that the
 * share of time is also the share of the path and the path can be checked without the ease.
 */
namespace Platform.Tests.Tweening;

public sealed class TweenShapeTests
{
    [Theory]
    [InlineData(350f, 10f, 0f)]      // up across 360
    [InlineData(20f, -30f, 355f)]    // down across 0, the end taken modulo 360
    [InlineData(10f, 730f, 10f)]     // a full-turn end is the same angle: no turn at all
    [InlineData(90f, 300f, 15f)]     // 210 degrees up is 150 degrees down
    public void Rotate_TakesTheShortestWay(float fromY, float toY, float halfwayY)
    {
        var f = new TweenFixture();
        f.Box.LocalEulerAngles = new Vec3(0, fromY, 0);
        Tween.Rotate(f.Box, new Vec3(0, toY, 0), 1f).SetEase(EaseCurve.Linear);
        f.Engine.Advance(0.5);
        // Compares the wrapped difference, because angles that match may read as 359.99 and 0. For
        // 350 to 10 the middle is 0; the long way round would pass 180.
        Assert.Equal(0f, EulerAngles.Wrap180(f.Box.EulerAnglesWorld.Y - halfwayY), 2);
        f.Engine.Advance(0.5);
        Assert.Equal(0f, EulerAngles.Wrap180(f.Box.EulerAnglesWorld.Y - toY), 2);
    }

    [Fact]
    public void FastBeyond360_KeepsFullTurns()
    {
        var f = new TweenFixture();
        // 720 degrees in 1 s passes 90 at 0.125 s and 270 at 0.375 s. The shortest way would not
        // turn at all, as 720 is the same angle as 0.
        Tween.LocalRotate(f.Box, new Vec3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(EaseCurve.Linear);
        f.Engine.Advance(0.125);
        Assert.Equal(90f, f.Box.LocalEulerAngles.Y, 2);
        f.Engine.Advance(0.25);
        Assert.Equal(270f, f.Box.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void LocalAxisAdd_TurnsAboutTheObjectsOwnAxes()
    {
        var f = new TweenFixture();
        f.Box.LocalEulerAngles = new Vec3(0, 90, 0);
        // The twin starts at the same angle and is turned by hand in two steps of 45 degrees,
        // which gives the expected rotation at half time and at the end.
        var twin = new SceneObject("twin").Transform;
        twin.LocalEulerAngles = new Vec3(0, 90, 0);
        Tween.LocalRotate(f.Box, new Vec3(90, 0, 0), 1f, RotateMode.LocalAxisAdd).SetEase(EaseCurve.Linear);
        f.Engine.Advance(0.5);
        twin.Rotate(new Vec3(45, 0, 0));
        TweenFixture.SameRotation(twin.LocalRotation, f.Box.LocalRotation);
        f.Engine.Advance(0.5);
        twin.Rotate(new Vec3(45, 0, 0));
        TweenFixture.SameRotation(twin.LocalRotation, f.Box.LocalRotation);
        // Pitching about its own right axis (which the start turned to -Z) points the nose down.
        TweenFixture.Near(new Vec3(0, -1, 0), f.Box.Forward);
    }

    [Fact]
    public void LocalRotateToQuaternion()
    {
        var f = new TweenFixture();
        var end = EulerAngles.ToQuaternion(new Vec3(0, 0, 120));
        Tween.LocalRotate(f.Box, end, 1f);
        f.Engine.Advance(1);
        TweenFixture.SameRotation(end, f.Box.LocalRotation);
    }

    [Fact]
    public void Jump_RisesAndFallsOncePerJump_OverTheStraightPath()
    {
        var f = new TweenFixture();
        // Two jumps in 1 s take 0.5 s each, so 0.125 s is a quarter of the first jump, half of its
        // rise: 0.75 of the height 2 is 1.5, while x has covered an eighth of 4.
        Tween.Jump(f.Box, new Vec3(4, 0, 0), 2f, 2, 1f).SetEase(EaseCurve.Linear);
        f.Engine.Advance(0.125);
        TweenFixture.Near(new Vec3(0.5f, 1.5f, 0), f.Box.Position);   // half-way up, eased OutQuad
        f.Engine.Advance(0.125);
        TweenFixture.Near(new Vec3(1, 2, 0), f.Box.Position);         // top of the first jump
        f.Engine.Advance(0.25);
        TweenFixture.Near(new Vec3(2, 0, 0), f.Box.Position);         // down between the jumps
        f.Engine.Advance(0.25);
        TweenFixture.Near(new Vec3(3, 2, 0), f.Box.Position);
        f.Engine.Advance(0.25);
        TweenFixture.Near(new Vec3(4, 0, 0), f.Box.Position);
    }

    [Fact]
    public void Jump_AddsTheEasedShareOfTheHeightChange_AndAtLeastOneJump()
    {
        var f = new TweenFixture();
        // A count of 0 jumps is treated as 1; otherwise there would be no arc to add.
        Tween.LocalJump(f.Box, new Vec3(0, 2, 2), 1f, 0, 1f);
        f.Engine.Advance(0.5);
        // OutQuad on top: progress 0.75, so 1.5 of the rise and 0.75 of a single jump's arc.
        float arc = 4f * 0.75f * 0.25f;
        // The arc is 4p(1 - p) at p = 0.75, which is 0.75, so y is 1.5 + 0.75 = 2.25 while z has
        // only its eased share of 2.
        TweenFixture.Near(new Vec3(0, 1.5f + arc, 1.5f), f.Box.LocalPosition);
        f.Engine.Advance(0.5);
        TweenFixture.Near(new Vec3(0, 2, 2), f.Box.LocalPosition);
    }

    [Fact]
    public void Shake_TurnsAboutHalfATurnEachSegment_FadesOut_AndEndsWhereItStarted()
    {
        var f = new TweenFixture();
        var start = new Vec3(1, 2, 3);
        f.Box.LocalPosition = start;
        // Vibrato 10 over 1 s gives ten segments of 0.1 s, so each advance below stops at the end
        // of a segment, where the swing is widest.
        Tween.ShakePosition(f.Box, 1f, new Vec3(1, 1, 1), vibrato: 10, randomness: 0f).SetEase(EaseCurve.Linear);
        var points = new List<Vec3>();
        for (int k = 1; k <= 10; k++)
        {
            f.Engine.Advance(0.1);
            points.Add(f.Box.LocalPosition - start);
        }
        // Stops before the last point, which is back at the start: its offset is about zero and
        // has no direction to normalize.
        for (int k = 1; k < 9; k++)
        {
            // Without randomness each direction is the last one reversed, and weaker.
            Assert.True(Vector3.Dot(Vector3.Normalize(points[k - 1]), Vector3.Normalize(points[k])) < -0.999f);
            Assert.True(points[k].Length() < points[k - 1].Length());
        }
        // The first swing must still be large, or a shake that hardly moves could pass the checks
        // above.
        Assert.True(points[0].Length() > 0.8f);
        TweenFixture.Near(start, f.Box.LocalPosition, 1e-5f);
    }

    [Fact]
    public void Shake_IsRandomWithinItsStrength_AndRepeatsWithTheSameSeed()
    {
        static List<Vec3> Run(int seed)
        {
            // The seed goes to the engine, so the tween takes its random numbers from there and a
            // run can be repeated.
            var f = new TweenFixture(seed);
            Tween.ShakePosition(f.Box, 0.5f, 0.5f, vibrato: 20, fadeOut: false);
            var path = new List<Vec3>();
            // 30 frames at 60 a second are the whole 0.5 s.
            for (int i = 0; i < 30; i++)
            {
                f.Engine.StepFrames(1);
                path.Add(f.Box.LocalPosition);
                // Each axis may reach 0.5, so the farthest offset is the corner of that cube, 0.5
                // * √3, or about 0.866.
                Assert.True(f.Box.LocalPosition.Length() <= 0.5f * MathF.Sqrt(3f) + 1e-4f);
            }
            // Even without fading out, the last segment leads back to the start.
            TweenFixture.Near(Vec3.Zero, f.Box.LocalPosition, 1e-5f);
            return path;
        }
        var a = Run(5);
        Assert.Equal(a, Run(5));
        Assert.NotEqual(a, Run(6));
    }

    [Fact]
    public void Snapping_RoundsToWholeUnits()
    {
        var f = new TweenFixture();
        Tween.Move(f.Box, new Vec3(10, 0, 0), 1f, snapping: true).SetEase(EaseCurve.Linear);
        f.Engine.Advance(0.33);
        // About 3.3 units along, rounded to 3. No tolerance is given because the written value
        // must be a whole number.
        Assert.Equal(3f, f.Box.Position.X);
    }

    [Fact]
    public void MaterialColor_TweensANamedColour()
    {
        var f = new TweenFixture();
        var sky = new Material("sky", "sky");
        sky.SetColor("_SkyColor2", Rgba.Black);
        Tween.MaterialColor(sky, "_SkyColor2", new Rgba(1, 0.5f, 0, 1), 1f).SetEase(EaseCurve.Linear);
        f.Engine.Advance(0.5);
        // Half-way from black, red is 0.5 and green half of 0.5, while alpha is 1.
        var c = sky.GetColor("_SkyColor2");
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(0.25f, c.G, 3);
        Assert.Equal(1f, c.A, 4);
    }
}
