/*
 * Steps small scenes through the engine and checks when a trigger volume reports an entry. Each
 * test builds its volumes and bodies with PhysicsFixture, adds a TriggerLog to the objects that
 * should hear, moves time on, then reads the names gathered in Entries. An overlap counts once
 * however long it lasts, and counts again only after it has ended by leaving, switching off or
 * destruction. Other tests cover faulting handlers, the order of entries, tweened movement and a
 * crowd of overlapping pairs.
 */
namespace Platform.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void FallingBody_EntersStaticTriggerOnce_AndPassesThrough()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", new Vec3(0, 0, 0), new Vec3(4, 1, 4), trigger: true);
        var volumeLog = volume.AddComponent<TriggerLog>();
        var ball = PhysicsFixture.Ball("ball", new Vec3(0, 3, 0));
        PhysicsFixture.Body(ball);
        var ballLog = ball.AddComponent<TriggerLog>();
        engine.Advance(1.5);
        Assert.Equal(new[] { "ball" }, volumeLog.Entries);
        Assert.Equal(new[] { "volume" }, ballLog.Entries);
        // The volume is centred at height 0 and the ball starts at 3, so a height below -2 means
        // it fell right through.
        Assert.True(ball.Transform.Position.Y < -2f, "a trigger gives no contact response");
    }
}

public sealed class TriggerEntryTests
{
    /// <summary>
    /// The mover adds 0.05 a frame: 80 frames carry the hero 4 units, from -3 to about 1, through
    /// the volume at the origin. The next 60 frames take it about 3 units further, so neither
    /// staying inside nor leaving may add an entry.
    /// </summary>
    [Fact]
    public void KinematicMovedEveryFrame_EntersStaticTriggerOnce()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", new Vec3(0, 0, 0), new Vec3(1, 1, 1), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        var hero = PhysicsFixture.Ball("hero", new Vec3(-3, 0, 0), 0.25f);
        PhysicsFixture.Body(hero, kinematic: true);
        var heroLog = hero.AddComponent<TriggerLog>();
        hero.AddComponent<FrameMover>().PerFrame = new Vec3(0.05f, 0, 0);
        engine.StepFrames(80);
        Assert.True(hero.Transform.Position.X > 0.5f);
        Assert.Equal(new[] { "hero" }, log.Entries);
        Assert.Equal(new[] { "volume" }, heroLog.Entries);
        engine.StepFrames(60);
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// Each jump is followed by two frames, so the physics sees the hero at every place before it
    /// moves again. Without the frames spent at the origin the overlap would not end, and the
    /// second entry would not come.
    /// </summary>
    [Fact]
    public void TeleportedKinematic_Enters_AndLeavingThenReturningEntersAgain()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", new Vec3(20, 0, 0), new Vec3(2, 2, 2), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        var hero = PhysicsFixture.Ball("hero", Vec3.Zero);
        PhysicsFixture.Body(hero, kinematic: true);
        engine.StepFrames(2);
        hero.Transform.Position = new Vec3(20, 0, 0);
        engine.StepFrames(2);
        Assert.Single(log.Entries);
        hero.Transform.Position = Vec3.Zero;
        engine.StepFrames(2);
        hero.Transform.Position = new Vec3(20, 0, 0);
        engine.StepFrames(2);
        Assert.Equal(2, log.Entries.Count);
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    public void SwitchingOffEndsTheOverlap_AndSwitchingOnEntersAgain(string what)
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        var body = PhysicsFixture.Ball("body", Vec3.Zero);
        PhysicsFixture.Body(body, kinematic: true);
        engine.StepFrames(3);
        Assert.Single(log.Entries);
        // One case switches off only the collider, the other the whole object, which also holds
        // the listener. Both must end the overlap without an entry, so the count stays at 1 until
        // the switch back on makes it 2.
        if (what == "collider") volume.GetComponent<BoxCollider>()!.Enabled = false;
        else volume.SetActive(false);
        engine.StepFrames(3);
        Assert.Single(log.Entries);
        if (what == "collider") volume.GetComponent<BoxCollider>()!.Enabled = true;
        else volume.SetActive(true);
        engine.StepFrames(3);
        Assert.Equal(2, log.Entries.Count);
    }

    /// <summary>
    /// The second ball appears just where the first was destroyed. Its own entry shows that the old
    /// overlap is not carried over to the new body.
    /// </summary>
    [Fact]
    public void DestroyedBody_EndsItsOverlap_AndAFreshCopyEnters()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        var body = PhysicsFixture.Ball("body", Vec3.Zero);
        PhysicsFixture.Body(body, kinematic: true);
        engine.StepFrames(2);
        SceneObject.Destroy(body);
        engine.StepFrames(2);
        var again = PhysicsFixture.Ball("again", Vec3.Zero);
        PhysicsFixture.Body(again, kinematic: true);
        engine.StepFrames(2);
        Assert.Equal(new[] { "body", "again" }, log.Entries);
    }

    /// <summary>
    /// Neither box is given a body, so they overlap from the first frame and still no entry is
    /// reported.
    /// </summary>
    [Fact]
    public void StaticAgainstStatic_NeverEnters()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        PhysicsFixture.Box("wall", Vec3.Zero);
        engine.StepFrames(5);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The faulty handler and the log sit on the same object and hear the same entry. The log must
    /// still get its name, and three frames of overlap must leave a single error that names the
    /// callback.
    /// </summary>
    [Fact]
    public void AFaultingHandler_LogsOneLine_AndTheOthersStillRun()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        volume.AddComponent<FaultyTriggerHandler>();
        var log = volume.AddComponent<TriggerLog>();
        var body = PhysicsFixture.Ball("body", Vec3.Zero);
        PhysicsFixture.Body(body, kinematic: true);
        engine.StepFrames(3);
        Assert.Equal(new[] { "body" }, log.Entries);
        Assert.Single(engine.Console.Errors);
        Assert.Contains("OnTriggerEnter", engine.Console.Errors.First());
    }

    [Fact]
    public void SeveralEntriesInOneStep_RunInTheSameOrderEveryRun()
    {
        // Each run builds its own engine, so nothing carries over between the two. Six balls start
        // at the same height, x from -3 to 2, and fall onto the volume together; the lists are
        // compared in order, not as sets.
        static List<string> Run()
        {
            var engine = PhysicsFixture.NewEngine();
            var volume = PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(10, 1, 10), trigger: true);
            var log = volume.AddComponent<TriggerLog>();
            for (int i = 0; i < 6; i++)
                PhysicsFixture.Body(PhysicsFixture.Ball("b" + i, new Vec3(i - 3, 2, 0)));
            engine.Advance(1.0);
            return log.Entries;
        }
        var first = Run();
        Assert.Equal(6, first.Count);
        Assert.Equal(first, Run());
    }
}

public sealed class TweenedKinematicTests
{
    /// <summary>
    /// The tween covers 8 units in one second, from x -4 to 4, crossing the volume half way. Both
    /// update kinds must give one entry. Advancing 1.5 seconds leaves half a second after the
    /// tween's end, so the hero's final place is exact to three decimals.
    /// </summary>
    [Theory]
    [InlineData(TweenUpdateKind.Normal)]
    [InlineData(TweenUpdateKind.Fixed)]
    public void KinematicMovedByATween_EntersOnce_AndPushesNothingThroughTheVolume(TweenUpdateKind kind)
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", new Vec3(0, 0, 0), new Vec3(1, 2, 2), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        var hero = PhysicsFixture.Ball("hero", new Vec3(-4, 0, 0), 0.3f);
        PhysicsFixture.Body(hero, kinematic: true);
        Tween.Move(hero.Transform, new Vec3(4, 0, 0), 1f).SetEase(EaseCurve.Linear).SetUpdate(kind);
        engine.Advance(1.5);
        Assert.Equal(4f, hero.Transform.Position.X, 3);
        Assert.Equal(new[] { "hero" }, log.Entries);
        Assert.Equal(Vec3.Zero, volume.Transform.Position);
    }
}

public sealed class TriggerCrowdTests
{
    /// <summary>
    /// The balls are spread over x from 0 to 0.49, well inside every volume, and being kinematic
    /// they stay there. That gives 50 x 50 = 2500 pairs, so each log hears 50 names. The pile lasts
    /// 30 frames, yet the console may hold just one warning.
    /// </summary>
    [Fact]
    public void PileOfVolumesAtOnePoint_IsWarnedAboutOnce_AndEveryPairStillEnters()
    {
        var engine = PhysicsFixture.NewEngine();
        var logs = new List<TriggerLog>();
        for (int i = 0; i < 50; i++) logs.Add(PhysicsFixture.Box("volume" + i, Vec3.Zero, new Vec3(2, 2, 2), trigger: true).AddComponent<TriggerLog>());
        for (int i = 0; i < 50; i++) PhysicsFixture.Body(PhysicsFixture.Ball("ball" + i, new Vec3(0.01f * i, 0, 0)), kinematic: true);
        engine.StepFrames(30);
        Assert.All(logs, l => Assert.Equal(50, l.Entries.Count));
        var warnings = engine.Console.Lines.Where(l => l.Level == ConsoleLevel.Warning && l.Text.Contains("trigger pairs overlap", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("2500 trigger pairs", warnings[0].Text, StringComparison.Ordinal);
    }
}
