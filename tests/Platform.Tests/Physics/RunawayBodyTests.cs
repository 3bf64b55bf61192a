namespace Platform.Tests.Physics;

/// <summary>
/// A body whose pose or velocity stops being a number (or leaves the physics' range) is reported once,
/// naming its object, and taken out of the simulation; every other body steps on.
/// </summary>
public sealed class RunawayBodyTests
{
    /// <summary>Spoils its object's body or transform once, from its physics step, as a faulty script would.</summary>
    private sealed class Spoiler : Component
    {
        public string How = "";
        public int AtStep = 20;
        private int _steps;

        protected override void FixedUpdate()
        {
            if (++_steps != AtStep) return;
            var rb = GetComponent<Rigidbody>();
            switch (How)
            {
                case "velocity": rb!.Body!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0); break;
                case "spin": rb!.Body!.AngularVelocity = new Jitter2.LinearMath.JVector(0, float.PositiveInfinity, 0); break;
                case "fling": rb!.Body!.Velocity = new Jitter2.LinearMath.JVector(0, 1e30f, 0); break;
                case "transform": Transform.Position = new Vec3(float.NaN, 1, 0); break;
            }
        }
    }

    [Theory]
    [InlineData("velocity", false)]
    [InlineData("spin", false)]
    [InlineData("fling", false)]
    [InlineData("transform", false)]
    [InlineData("transform", true)]
    public void SpoiledBody_IsReportedOnce_AndTakenOut_WhileTheOthersStepOn(string how, bool kinematic)
    {
        var engine = PhysicsFixture.NewEngine();
        PhysicsFixture.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20));
        var bad = PhysicsFixture.Ball("Bad Ball", new Vec3(3, 2, 0));
        PhysicsFixture.Body(bad, kinematic: kinematic);
        bad.AddComponent<Spoiler>().How = how;
        var good = PhysicsFixture.Ball("Good Ball", new Vec3(0, 5, 0));
        var goodBody = PhysicsFixture.Body(good);

        engine.Advance(2.0);

        var fault = Assert.Single(engine.Console.Errors);
        Assert.StartsWith("Rigidbody on 'Bad Ball' physics:", fault);
        Assert.Contains("taken out of the simulation", fault);
        Assert.Null(bad.GetComponent<Rigidbody>()!.Body);
        // The good ball fell and rests on the floor.
        Assert.InRange(good.Transform.Position.Y, 0.45f, 0.55f);
        Assert.NotNull(goodBody.Body);
        // What the player sees stays where the body last was, not at a position that is no number.
        var p = bad.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"bad ball drawn at {p}");

        // Enabled again from a sound pose, it is simulated again.
        var rb = bad.GetComponent<Rigidbody>()!;
        rb.Enabled = false;
        bad.Transform.Position = new Vec3(3, 2, 0);
        rb.Enabled = true;
        engine.Advance(0.1);
        Assert.NotNull(rb.Body);
    }

    [Fact]
    public void StaticColliderMovedToNoPosition_IsReportedOnce_AndTheWorldStepsOn()
    {
        var engine = PhysicsFixture.NewEngine();
        var wall = PhysicsFixture.Box("Wall", new Vec3(5, 0, 0));
        PhysicsFixture.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20));
        var good = PhysicsFixture.Ball("Good Ball", new Vec3(0, 5, 0));
        PhysicsFixture.Body(good);
        engine.Advance(0.2);
        wall.Transform.Position = new Vec3(float.NaN, 0, 0);
        engine.Advance(2.0);
        var fault = Assert.Single(engine.Console.Errors);
        Assert.StartsWith("BoxCollider on 'Wall' physics:", fault);
        Assert.InRange(good.Transform.Position.Y, 0.45f, 0.55f);

        // Back at a real position it collides again.
        wall.Transform.Position = new Vec3(0, 3, 0);
        engine.Advance(0.1);
        Assert.NotNull(wall.GetComponent<BoxCollider>()!.Shape);
    }
}
