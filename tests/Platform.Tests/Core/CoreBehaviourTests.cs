/*
 * Tests the engine's core behaviour on small scenes built in code: the clock, coroutines and
 * delayed calls, events, transforms and searches, copying of templates, and the limit on physics
 * steps. A typical test makes an Engine, loads an empty scene and then creates SceneObjects, which
 * join that scene without being handed it, so the engine and scene must come first. Small private
 * components write to logs or counters as they are called. Time moves when the test calls
 * StepFrames or Advance, at 60 frames a second by default, which is why the tests can expect exact
 * frame counts and times.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

public sealed class TimeTests
{
    /// <summary>
    /// The columns are time scale, game seconds asked for, real seconds allowed, whether the target
    /// is reached, and the game time and frame count at the end. With a budget of 0.505, 30 frames
    /// make only 0.5 real seconds, so a 31st runs and the clock stops at 31/60. At scale 0.5 a
    /// frame adds 1/120 of a game second, so one game second takes 120 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.0, 10.0, true, 2.0, 120)]   // 60 Hz frames land on the target
    [InlineData(0.5f, 1.0, 10.0, true, 1.0, 120)] // slow motion: more real frames for the same game time
    [InlineData(1f, 2.0, 0.505, false, 31 / 60.0, 31)] // the real-time budget ends it first
    [InlineData(0f, 1.0, 0.505, false, 0.0, 31)]       // time stands still
    public void Advance_runs_frames_until_the_game_time_or_the_real_time_budget_is_spent(float scale, double seconds, double budget, bool reached, double gameTime, int frames)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        engine.Clock.TimeScale = scale;
        Assert.Equal(reached, engine.Advance(seconds, realSecondsLimit: budget));
        Assert.Equal(gameTime, engine.Clock.Time, 6);
        Assert.Equal(frames, engine.Clock.FrameCount);
    }

    [Fact]
    public void Advance_runs_the_frame_times_it_is_given()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var asked = new List<double>();
        // The callback is told the frame length the engine would use and returns the one to run.
        // Two frames of 0.04 reach only 0.08, so a third is needed and the clock ends past the
        // target, at 0.12.
        Assert.True(engine.Advance(0.1, frameTime: wanted => { asked.Add(wanted); return 0.04; }));
        Assert.Equal(3, engine.Clock.FrameCount);
        Assert.Equal(0.12, engine.Clock.Time, 6);
        Assert.Equal(1.0 / 60, asked[0], 9);
    }

    private sealed class Timed : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Waits()
        {
            yield return new WaitForSeconds(1f);
            Log.Add($"game {Time.GameTime:0.00}");
            yield return new WaitForSecondsRealtime(1f);
            Log.Add($"real {Time.RealTimeSinceStartup:0.00}");
            yield return null;
            Log.Add("frame");
        }

        // A body yielded from a body runs in its place at once; when it ends, the outer body goes on in the same frame.
        public IEnumerator Nests()
        {
            Log.Add($"outer {Time.FrameCount}");
            yield return Inner();
            Log.Add($"back {Time.FrameCount}");
            yield return null;
            Log.Add($"done {Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Log.Add($"inner {Time.FrameCount}");
            yield return Innermost();
            yield return null;
            Log.Add($"inner end {Time.FrameCount}");
        }

        private IEnumerator Innermost()
        {
            Log.Add($"innermost {Time.FrameCount}");
            yield break;
        }

        /// <summary>
        /// Stops its owner's routines from inside its own first step, before StartCoroutine has
        /// returned to the caller. The second log line is there to show up if the routine survives
        /// that.
        /// </summary>
        public IEnumerator StopsAllOfItsOwner()
        {
            Log.Add("stopper");
            StopAllCoroutines();
            yield return null;
            Log.Add("stopper went on");
        }

        public void Ping() => Log.Add($"ping {Time.GameTime:0.00}");
        public void Tick() => Log.Add($"tick {Time.GameTime:0.00}");
    }

    [Fact]
    public void Routines_WaitGameOrRealSeconds_UnderATimeScale()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var c = new SceneObject("c").AddComponent<Timed>();
        engine.StepFrames(1);
        Time.TimeScale = 0.5f;
        double start = engine.Clock.RealTime;
        c.StartCoroutine(c.Waits());
        // After 119 frames only 119/120 of the game second has passed, so nothing may be logged
        // yet.
        engine.StepFrames(119); // one game second at half speed takes two real seconds (120 frames)
        Assert.Empty(c.Log);
        engine.StepFrames(1);
        // The first frame ran at full speed and put the clock at 1/60, so one game second later it
        // reads 1.0167, logged as 1.02.
        Assert.Equal(new[] { "game 1.02" }, c.Log);
        Assert.Equal(2.0, engine.Clock.RealTime - start, 3);
        engine.StepFrames(58); // the real-time wait ignores the time scale: 60 frames
        Assert.Single(c.Log);
        engine.StepFrames(2);
        Assert.Equal(2, c.Log.Count);
        // The routine is now parked on a null yield, which costs exactly one more frame.
        engine.StepFrames(1);
        Assert.Equal("frame", c.Log[2]);
    }

    /// <summary>
    /// StartCoroutine runs the body at once, down through Inner and Innermost, all in frame f.
    /// Innermost ends without waiting, so Inner goes on to its null yield in that same frame. In f
    /// + 1 Inner ends and the outer body continues directly, then waits on its own null yield until
    /// f + 2.
    /// </summary>
    [Fact]
    public void Routines_RunTheBodiesTheyYieldInPlace_ThenGoOnInTheSameFrame()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var c = new SceneObject("c").AddComponent<Timed>();
        engine.StepFrames(1);
        long f = Time.FrameCount;
        var r = c.StartCoroutine(c.Nests());
        engine.StepFrames(3);
        Assert.Equal(new[] { $"outer {f}", $"inner {f}", $"innermost {f}", $"inner end {f + 1}", $"back {f + 1}", $"done {f + 2}" }, c.Log);
        Assert.False(r.IsRunning);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void StopAllCoroutines_EndsTheComponentsRoutines_TheOneTakingItsFirstStepToo_AndNoOtherComponents()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var a = new SceneObject("a").AddComponent<Timed>();
        var b = new SceneObject("b").AddComponent<Timed>();
        a.StartCoroutine(a.Waits());
        b.StartCoroutine(b.Waits());
        var stopper = a.StartCoroutine(a.StopsAllOfItsOwner());
        Assert.False(stopper.IsRunning);
        // Three seconds outlast both one-second waits, so b writes its three entries, while a's
        // earlier Waits routine, stopped along with the stopper, writes none.
        engine.Advance(3);
        Assert.Equal(new[] { "stopper" }, a.Log);
        Assert.Equal(3, b.Log.Count);
    }

    [Fact]
    public void Routines_EndWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var a = new SceneObject("a").AddComponent<Timed>();
        var b = new SceneObject("b").AddComponent<Timed>();
        a.StartCoroutine(a.Waits());
        b.StartCoroutine(b.Waits());
        // Switching the object off and straight on again, with no frame between, still ends the
        // routine; activation does not bring it back.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        SceneObject.Destroy(b.SceneObject);
        engine.Advance(3);
        Assert.Empty(a.Log);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void SceneLoad_TakesEffectAtFrameEnd_AndEndsTheOldScenesRoutinesAndDelayedCalls()
    {
        var engine = new Engine();
        Timed? c = null;
        // Scenes are numbered in the order they are added, so "a" is 0 and "b" is 1.
        engine.Scenes.Source = new CodeSceneSource()
            .Add("a", _ => c = new SceneObject("c").AddComponent<Timed>())
            .Add("b", _ => new SceneObject("d"));
        engine.Scenes.LoadNow(0);
        engine.StepFrames(1);
        c!.StartCoroutine(c.Waits());
        c.Invoke("Ping", 0.5f);
        c.InvokeRepeating("Tick", 0.1f, 0.1f);
        engine.Scenes.LoadScene(1);
        Assert.Equal("a", engine.Scenes.ActiveScene.Name); // the request waits for the end of the frame
        engine.StepFrames(1);
        Assert.Equal(("b", 1), (engine.Scenes.ActiveScene.Name, engine.Scenes.ActiveScene.BuildIndex));
        engine.Advance(3);
        // The test still holds the old component, so its log can be read after its scene is gone.
        // The empty console shows that the pending calls were dropped, not attempted on a dead
        // component and reported.
        Assert.Empty(c.Log);
        Assert.Equal(0, engine.Routines.Count);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void SceneLoad_KeepsTheRoutinesAndDelayedCallsOfKeptObjects()
    {
        var engine = new Engine();
        Timed? kept = null;
        engine.Scenes.Source = new CodeSceneSource()
            .Add("a", _ => kept = new SceneObject("kept").AddComponent<Timed>())
            .Add("b", _ => new SceneObject("d"));
        engine.Scenes.LoadNow(0);
        engine.StepFrames(1);
        // The object must be marked as kept before the load takes effect, or it would go away with
        // scene "a".
        SceneObject.DontDestroyOnLoad(kept!.SceneObject);
        kept.Invoke("Ping", 0.5f);
        kept.StartCoroutine(kept.Waits());
        engine.Scenes.LoadScene(1);
        engine.Advance(3);
        Assert.Contains(kept.Log, l => l.StartsWith("ping", StringComparison.Ordinal));
        // One entry is the ping, so a count above one needs at least one entry from Waits as well.
        Assert.True(kept.Log.Count > 1, "the routine went on after the load");
    }

    /// <summary>
    /// Delays count game seconds, so doubling the time scale does not change the logged times. Tick
    /// starts at 0.5 and repeats each second, giving 0.50, 1.50 and 2.50 within the 2.6 seconds
    /// advanced, with the single ping at 1.00 between the first two.
    /// </summary>
    [Fact]
    public void DelayedCalls_RunOnGameTime_RepeatAndStopWithTheirComponent()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var c = new SceneObject("c").AddComponent<Timed>();
        Time.TimeScale = 2f;
        c.Invoke("Ping", 1f);
        c.InvokeRepeating("Tick", 0.5f, 1f);
        Assert.True(c.IsInvoking("Tick"));
        engine.Advance(2.6);
        Assert.Equal(new[] { "tick 0.50", "ping 1.00", "tick 1.50", "tick 2.50" }, c.Log);
        c.CancelInvoke("Tick");
        engine.Advance(1);
        Assert.Equal(4, c.Log.Count);
        c.InvokeRepeating("Tick", 0.5f, 0.25f);
        // Destroys the component, not its object, while a repeating call is pending; the count
        // must stay at 4 although that call was due from half a second on.
        SceneObject.Destroy(c);
        engine.Advance(1);
        Assert.Equal(4, c.Log.Count);

        c = new SceneObject("d").AddComponent<Timed>();
        // The error is looked for before any frame runs, so an unknown name has to be reported by
        // Invoke itself, not when the call falls due.
        c.Invoke("Missing", 0f);
        Assert.Contains(engine.Console.Errors, e => e.Contains("\"Missing\""));
    }

    /// <summary>
    /// Logs the object's name beside the word for the body that ran, so a call that reached the
    /// wrong component or skipped an override shows in the text.
    /// </summary>
    private class Caller : Component
    {
        public readonly List<string> Log = new();
        public virtual void Call() => Log.Add("base " + Name);
    }

    private sealed class LoudCaller : Caller
    {
        public override void Call() => Log.Add("loud " + Name);
    }

    /// <summary>
    /// One method name is scheduled on several components and two types, one call after another, to
    /// show that nothing from an earlier call leaks into a later one. The first component logs
    /// three times: once for its single call, then at 0.1 and 0.2 seconds of the repeating one,
    /// whose third turn falls beyond the 0.25 seconds advanced.
    /// </summary>
    [Fact]
    public void DelayedCalls_OneAfterAnother_EachRunOnItsOwnComponent_AndTheOverrideRuns()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var first = new SceneObject("first").AddComponent<Caller>();
        var second = new SceneObject("second").AddComponent<LoudCaller>();
        var third = new SceneObject("third").AddComponent<Caller>();
        first.Invoke("Call", 0.1f);
        engine.Advance(0.2);
        second.Invoke("Call", 0.1f); // made after the first call finished
        third.Invoke("Call", 0.3f);
        third.CancelInvoke("Call");
        engine.Advance(0.2);
        first.InvokeRepeating("Call", 0.1f, 0.1f);
        engine.Advance(0.25);
        Assert.Equal(new[] { "base first", "base first", "base first" }, first.Log);
        Assert.Equal(new[] { "loud second" }, second.Log);
        Assert.Empty(third.Log);
    }
}

public sealed class GameEventTests
{
    private sealed class Listener : Component
    {
        /// <summary>
        /// Must be set by the test before the event is raised, since Hear writes to it without a
        /// check. The listeners share one list, so it also records their order.
        /// </summary>
        public List<string> Log = null!;
        public void Hear() => Log.Add(Name);
        public void Fail() => throw new InvalidOperationException("bad listener");
    }

    [Fact]
    public void Raise_CallsInOrder_UnsubscribeRemovesLastOccurrence()
    {
        var log = new List<string>();
        var e = new GameEvent();
        // Raising an event with no subscribers is allowed and does nothing.
        e.Raise();
        Action a = () => log.Add("a"), b = () => log.Add("b");
        e += a;
        e += b;
        e += a;
        e.Raise();
        // The subscribers are a, b, a; taking away the last a leaves a, b, so the next raise logs
        // "a" and then "b". Removing the first one instead would log "b" and then "a".
        e -= a;
        e.Raise();
        e -= b;
        // Removing a callback that is no longer subscribed changes nothing, so a is still there
        // for the last raise.
        e -= b;
        e.Raise();
        Assert.Equal(new[] { "a", "b", "a", "a", "b", "a" }, log);
        Assert.Equal(1, e.Count);
    }

    [Fact]
    public void DestroyedSubscriberIsDropped_AndAThrowingCallbackEndsOnlyItself()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var log = new List<string>();
        var x = new SceneObject("x").AddComponent<Listener>();
        var y = new SceneObject("y").AddComponent<Listener>();
        var z = new SceneObject("z").AddComponent<Listener>();
        x.Log = y.Log = z.Log = log;
        var e = new GameEvent();
        e += x.Hear;
        e += y.Fail;
        e += y.Hear;
        e += z.Hear;
        SceneObject.Destroy(z);
        engine.StepFrames(1);
        e.Raise();
        Assert.Equal(new[] { "x", "y" }, log);
        // The destroyed z is gone, but y.Fail stays subscribed after throwing. The single
        // exception is reported on the console and does not stop y.Hear, which comes after it.
        Assert.Equal(3, e.Count);
        Assert.Single(engine.Console.Errors, l => l.Contains("bad listener"));
    }

    [Fact]
    public void SubscribingDuringRaise_TakesEffectOnTheNextRaise()
    {
        var log = new List<string>();
        var e = new GameEvent();
        // Each raise subscribes one more "added" callback. The second raise hears the one from the
        // first raise but not the one it adds itself, hence a single "added" in the final log.
        e += () => { log.Add("first"); e += () => log.Add("added"); };
        e.Raise();
        Assert.Equal(new[] { "first" }, log);
        e.Raise();
        Assert.Equal(new[] { "first", "first", "added" }, log);
    }

    [Fact]
    public void ARaiseFromACallback_SeesTheChangedSubscribers_AndTheOuterRaiseKeepsItsOwn()
    {
        var log = new List<string>();
        var e = new GameEvent();
        Action b = () => log.Add("b"), c = () => log.Add("c"), d = () => log.Add("d");
        // Stops the callback from raising again when the inner raise reaches it, which would
        // otherwise recurse without end.
        bool nested = false;
        e += () =>
        {
            log.Add("a");
            if (nested) return;
            nested = true;
            e -= c;
            e += d;
            e.Raise();
        };
        e += b;
        e += c;
        e.Raise();
        // The outer raise began with the callback, b and c. The callback logs "a" and swaps c for
        // d, and the inner raise then logs a, b, d. The outer one carries on with its own list, so
        // b and the already removed c still run.
        Assert.Equal(new[] { "a", "a", "b", "d", "b", "c" }, log);
        log.Clear();
        e -= b;
        e.Raise(); // the snapshot shrinks in place
        Assert.Equal(new[] { "a", "d" }, log);
    }
}

public sealed class TransformTests
{
    /// <summary>
    /// Angles outside the range come back wrapped, -30 as 330 and 370 as 10. The second part fixes
    /// the direction of a positive yaw: 90 degrees about Y turns forward from +Z to +X.
    /// </summary>
    [Fact]
    public void EulerAngles_RoundTrip_InZeroTo360()
    {
        var t = new Engine();
        t.Scenes.LoadEmpty("test");
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vec3(-30, 370, 45);
        var e = o.Transform.LocalEulerAngles;
        Assert.Equal(330, e.X, 3);
        Assert.Equal(10, e.Y, 3);
        Assert.Equal(45, e.Z, 3);
        o.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        var f = o.Transform.Forward;
        Assert.Equal(1, f.X, 4);
        Assert.Equal(0, f.Z, 4);
    }

    /// <summary>
    /// Close to an X of 90 or 270 degrees, different Y and Z angles can describe almost the same
    /// rotation, so the test does not compare angles. It turns the three unit axes by both
    /// quaternions and measures how far apart they land. For such small gaps that distance is
    /// nearly the angle in radians, so 2e-5 allows about 0.001 degrees.
    /// </summary>
    [Theory]
    [InlineData(89.9f, 30f, 20f)]
    [InlineData(90.2f, -45f, 10f)]
    [InlineData(270.15f, 100f, -35f)]
    [InlineData(89.999f, 10f, 5f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 0f, 60f)]
    [InlineData(45f, 30f, 20f)]
    public void EulerAngles_ReadBackNearThePole_GiveTheSameRotation(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        foreach (var axis in new[] { Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ })
        {
            float off = Vec3.Distance(Vector3.Transform(axis, q), Vector3.Transform(axis, back));
            Assert.True(off < 2e-5f, $"({x}, {y}, {z}) read back as {EulerAngles.FromQuaternion(q)}: {axis} is {off * EulerAngles.Rad2Deg:0.#####} degrees off");
        }
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 180, 270)]
    [InlineData(89, 0, 0)]
    [InlineData(0, 720, -90)]
    public void EulerAngles_RoundTrip_AsTheSameRotation(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vec3(x, y, z));
        var back = EulerAngles.FromQuaternion(q);
        // The upper bound lies just under 360, so a full turn has to be reported as 0.
        foreach (var v in new[] { back.X, back.Y, back.Z }) Assert.InRange(v, 0f, 360f - 1e-4f);
        var again = EulerAngles.ToQuaternion(back);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quat.Dot(q, again)) > 0.9999f, $"{back} is not the rotation of ({x}, {y}, {z})");
    }

    [Fact]
    public void EulerOrder_IsZThenXThenY()
    {
        var q = EulerAngles.ToQuaternion(new Vec3(90, 90, 0));
        // The order can be told from this result: with Y applied first, up would not move, X would
        // then tip it to +Z, and its X would be 0.
        var up = Vector3.Transform(Vec3.UnitY, q);
        // X by 90 tips up to +Z, then Y by 90 turns +Z to +X.
        Assert.Equal(1, up.X, 4);
    }

    [Fact]
    public void SetParent_KeepsOrDropsTheWorldPose()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vec3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);

        var kept = new SceneObject("k");
        kept.Transform.Position = new Vec3(1, 2, 3);
        // Keeping the world pose means the local values must cancel the parent's move, quarter
        // turn and doubled scale.
        kept.Transform.SetParent(parent.Transform, true);
        AssertNear(new Vec3(1, 2, 3), kept.Transform.Position);
        AssertNear(Vec3.One, kept.Transform.LossyScale);
        Assert.Equal(0, kept.Transform.EulerAnglesWorld.Y, 3);

        var dropped = new SceneObject("d");
        dropped.Transform.Position = new Vec3(1, 0, 0);
        dropped.Transform.SetParent(parent.Transform, false);
        Assert.Equal(new Vec3(1, 0, 0), dropped.Transform.LocalPosition);
        // The local (1, 0, 0) is doubled to (2, 0, 0), turned by the parent's yaw to (0, 0, -2),
        // and moved by (10, 0, 0).
        AssertNear(new Vec3(10, 0, -2), dropped.Transform.Position);

        kept.Transform.SetParent(null, true);
        AssertNear(new Vec3(1, 2, 3), kept.Transform.Position);
        Assert.Contains(kept, engine.Scenes.ActiveScene.Roots);
        // The new parent is already a child of the object being moved, so accepting it would close
        // a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(dropped.Transform));
    }

    [Fact]
    public void Rotate_TurnsAboutOwnAxes()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        // After the yaw, forward is world +X. A pitch about the world X axis would leave it there,
        // so ending up pointing down shows that the object's own axis was used.
        o.Transform.Rotate(new Vec3(90, 0, 0)); // pitch about its own right axis (world -Z)
        AssertNear(new Vec3(0, -1, 0), o.Transform.Forward);
    }

    /// <summary>
    /// Each part between slashes must equal a child's whole name, so "Ar" does not find "Arm". An
    /// empty part matches nothing, which is why a doubled slash, a trailing slash and an empty path
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("Arm", "Arm")]
    [InlineData("Arm/Hand", "Hand")]
    [InlineData("Arm/Hand/Thumb", "Thumb")]
    [InlineData("Leg/Hand", "Hand")]
    [InlineData("Arm/Foot", null)]
    [InlineData("Arm//Hand", null)]
    [InlineData("Arm/", null)]
    [InlineData("", null)]
    [InlineData("Ar", null)]
    public void Find_FollowsAPathOfChildNames(string path, string? found)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var body = new SceneObject("Body");
        // Returns the new object so that calls nest: the inner call creates "Hand" first, and
        // "Thumb" is then put under it.
        SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }
        var arm = Child("Arm", body);
        Child("Thumb", Child("Hand", arm));
        Child("Hand", Child("Leg", body));
        Assert.Equal(found, body.Transform.Find(path)?.Name);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void GetComponentsInChildren_EachSearchFindsItsOwnSubtreeOnly_DepthFirst_InactiveWhenAsked()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        SceneObject Node(string name, SceneObject? parent)
        {
            var o = new SceneObject(name);
            if (parent is not null) o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<Marker>();
            return o;
        }
        var a = Node("a", null);
        var a1 = Node("a1", a);
        Node("a11", a1);
        Node("a2", a).SetActive(false);
        var b = Node("b", null);
        Node("b1", b);

        string Names(Marker[] found) => string.Join(",", found.Select(m => m.Name));
        Assert.Equal("a,a1,a11", Names(a.GetComponentsInChildren<Marker>()));
        Assert.Equal("b,b1", Names(b.GetComponentsInChildren<Marker>()));
        Assert.Equal("a,a1,a11,a2", Names(a.GetComponentsInChildren<Marker>(includeInactive: true)));
        // The list starts out holding b's marker, which is missing from the result below, so the
        // search replaces a list's contents and does not append to them.
        var into = new List<Marker> { b.GetComponent<Marker>()! };
        a1.GetComponentsInChildren(into);
        Assert.Equal("a1,a11", string.Join(",", into.Select(m => m.Name)));
    }

    private sealed class Beacon : Component { }

    /// <summary>
    /// Each object is here to test one rule. "kept" is made first but listed last, because kept
    /// objects follow the active scene. "under hidden" is itself switched on, yet is skipped
    /// because its parent is not. "b" is active with a disabled Beacon, so searches by name and tag
    /// find it, while a search by type needs includeInactive.
    /// </summary>
    [Fact]
    public void SceneSearches_GoDepthFirst_ActiveSceneThenKeptObjects_SkippingInactiveAndDestroyed()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        SceneObject Node(string name, SceneObject? parent, string tag = "Untagged")
        {
            var o = new SceneObject(name) { Tag = tag };
            if (parent is not null) o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<Beacon>();
            return o;
        }
        var kept = Node("kept", null, "Goal");
        SceneObject.DontDestroyOnLoad(kept);
        var a = Node("a", null);
        Node("a1", a, "Goal");
        var hidden = Node("hidden", a, "Goal");
        Node("under hidden", hidden, "Goal");
        hidden.SetActive(false);
        var gone = Node("gone", null, "Goal");
        Node("under gone", gone, "Goal");
        var b = Node("b", null, "Goal");
        b.GetComponent<Beacon>()!.Enabled = false;
        SceneObject.Destroy(gone);
        // Runs a frame after the Destroy so that the object and its child are really gone before
        // the searches, even those that include inactive objects.
        engine.StepFrames(1);

        string Names(IEnumerable<SceneObject> found) => string.Join(",", found.Select(o => o.Name));
        Assert.Equal("a1", SceneObject.FindWithTag("Goal")!.Name);
        Assert.Equal("a1,b,kept", Names(SceneObject.FindObjectsWithTag("Goal")));
        Assert.Same(b, SceneObject.Find("b"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find("under gone"));
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Equal("a", SceneObject.FindFirstObjectOfType<Beacon>()!.Name);
        Assert.Equal("a,a1,kept", Names(SceneObject.FindObjectsOfType<Beacon>().Select(c => c.SceneObject)));
        Assert.Equal("a,a1,hidden,under hidden,b,kept", Names(SceneObject.FindObjectsOfType<Beacon>(includeInactive: true).Select(c => c.SceneObject)));
        Assert.Null(SceneObject.FindWithTag("Nothing"));
        Assert.Empty(SceneObject.FindObjectsWithTag("Nothing"));
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public sealed class CopyTests
{
    /// <summary>
    /// Has one field for each way of pointing at something: an object, a transform, another
    /// component, an object outside the tree, and a list. Awakes tells whether an instance was
    /// woken, which a template's must not be.
    /// </summary>
    private sealed class Linker : Component
    {
        public SceneObject? Self;
        public Transform? Child;
        public Linker? Other;
        public SceneObject? Outside;
        public List<Transform> Points = new();
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Instantiate_CopiesTheTree_RemappingInnerReferences_AndKeepingOuterOnes()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Crate");
        var child = new SceneObject("Lid");
        // A new object joins the active scene as a live one, so it is taken out of the scene and
        // marked as a template before it is parented. The components come after that, and the
        // template's Awake does not run.
        child.MoveToScene(null);
        child.IsTemplate = true;
        child.Transform.SetParentForCopy(template.Transform);
        var root = template.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        root.Self = template;
        root.Child = child.Transform;
        root.Other = childLinker;
        root.Outside = outside;
        root.Points.Add(child.Transform);
        // Points back up to the root, so the references form a loop and the copy cannot be
        // finished one object at a time in simple order.
        childLinker.Other = root;
        Assert.Equal(0, root.Awakes);

        var copy = SceneObject.Instantiate(template, new Vec3(1, 2, 3), Quat.Identity);
        var cr = copy.GetComponent<Linker>()!;
        var cc = copy.Transform.Find("Lid")!.SceneObject.GetComponent<Linker>()!;
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.Equal(new Vec3(1, 2, 3), copy.Transform.Position);
        Assert.Same(copy, cr.Self);
        Assert.Same(cc.Transform, cr.Child);
        Assert.Same(cc, cr.Other);
        Assert.Same(cr, cc.Other);
        Assert.Same(outside, cr.Outside);
        Assert.Same(cc.Transform, cr.Points[0]);
        // The copy needs its own list, or adding a point to it would also change the template.
        Assert.NotSame(root.Points, cr.Points);
        Assert.Equal((1, 1), (cr.Awakes, cc.Awakes));
        Assert.Equal(0, root.Awakes);
        Assert.Contains(copy, engine.Scenes.ActiveScene.Roots);
    }

    /// <summary>
    /// A plain class, not a component. A copy must get its own instance of it, and the reference
    /// inside must be mapped as well.
    /// </summary>
    [Serializable]
    public sealed class Tuning
    {
        public float Speed;
        public SceneObject? Target;
    }

    private abstract class Part : Component
    {
        /// <summary>
        /// Private to the base type, so Kit's own code cannot reach it; the property lets the test
        /// set it on the template and read it from a copy.
        /// </summary>
        [LevelField] private int _basePrivate;
        public int BasePrivate { get => _basePrivate; set => _basePrivate = value; }
    }

    private sealed class Kit : Part
    {
        public Vec3 Offset;
        public string Label = "";
        public RigidbodyConstraints Lock;
        public SceneObject[] Parts = [];
        public Tuning Tune = new();
        /// <summary>
        /// Left out of copying, so the template's 99 must come back as the default 0.
        /// </summary>
        [NotLevelData] public int RuntimeOnly;
        [NotLevelData] public int SetterCalls;
        private float _size;
        /// <summary>
        /// Counts its calls so that the test can tell a value stored through the setter from one
        /// written to the field behind it. SetterCalls is itself not copied, so a copy starts at 0
        /// and must show exactly 1.
        /// </summary>
        [LevelField] public float Size { get => _size; set { _size = value; SetterCalls++; } }
        public SceneObject? SpawnOnAwake;
        public SceneObject? Spawned;
        protected override void Awake()
        {
            // Makes another copy while the engine is still waking this one. The spare template
            // leaves SpawnOnAwake null, so the chain stops after one level.
            if (SpawnOnAwake is not null) Spawned = Instantiate(SpawnOnAwake);
        }
    }

    [Fact]
    public void Instantiate_CarriesEveryKindOfLevelMember_AndEachCopyMapsOnlyToItself()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var outside = new SceneObject("outside");
        var spare = SceneObject.CreateTemplate("Spare");
        spare.AddComponent<Kit>().Label = "spare";
        var template = SceneObject.CreateTemplate("Kit");
        var kit = template.AddComponent<Kit>();
        kit.BasePrivate = 7;
        kit.Offset = new Vec3(1, 2, 3);
        kit.Label = "kit";
        kit.Lock = RigidbodyConstraints.FreezeRotation;
        kit.Parts = [template, outside];
        kit.Tune = new Tuning { Speed = 2.5f, Target = template };
        kit.RuntimeOnly = 99;
        kit.Size = 4f;
        kit.SpawnOnAwake = spare; // a copy made while the first is being woken

        var first = SceneObject.Instantiate(template);
        // A second copy of the same template must map to itself; a mapping left over from the
        // first would make its references point at the first copy.
        var second = SceneObject.Instantiate(template);
        foreach (var copy in new[] { first, second })
        {
            var k = copy.GetComponent<Kit>()!;
            Assert.Equal((7, new Vec3(1, 2, 3), "kit", RigidbodyConstraints.FreezeRotation), (k.BasePrivate, k.Offset, k.Label, k.Lock));
            Assert.Equal(0, k.RuntimeOnly);
            Assert.Equal((4f, 1), (k.Size, k.SetterCalls));
            Assert.NotSame(kit.Parts, k.Parts);
            Assert.Same(copy, k.Parts[0]);
            Assert.Same(outside, k.Parts[1]);
            Assert.NotSame(kit.Tune, k.Tune);
            Assert.Equal(2.5f, k.Tune.Speed);
            Assert.Same(copy, k.Tune.Target);
            Assert.Equal("spare", k.Spawned!.GetComponent<Kit>()!.Label);
            Assert.Null(k.Spawned.GetComponent<Kit>()!.Spawned);
        }
        Assert.NotSame(first.GetComponent<Kit>()!.Spawned, second.GetComponent<Kit>()!.Spawned);
        // The source here is a live object, not a template, and its name already has the suffix,
        // so a second one is added.
        Assert.Equal("Kit(Clone)(Clone)", SceneObject.Instantiate(first).Name);
    }
}

public sealed class PhysicsStepCapTests
{
    private sealed class StepCounter : Component
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }

    [Fact]
    public void FrameOwingMoreThanTheStepCap_DropsTheRest_AndSaysSoOnce()
    {
        var engine = new Engine();
        // At 60 frames a second, each frame owes about 833 steps of this length, more than the cap
        // lets through.
        engine.Clock.FixedDeltaTime = 0.00002f;
        StepCounter counter = null!;
        engine.Scenes.LoadEmpty("cap", _ => counter = new SceneObject("counter").AddComponent<StepCounter>());
        engine.StepFrames(3);
        Assert.Equal(3 * Engine.MaxPhysicsStepsPerFrame, counter.Count);
        // All three frames hit the cap, but the warning must appear once.
        Assert.Single(engine.Console.Lines, l => l.Level == ConsoleLevel.Warning && l.Text.Contains("physics steps", StringComparison.Ordinal));

        engine.Clock.FixedDeltaTime = 0.005f;
        int before = counter.Count;
        engine.StepFrames(3);
        // Three frames make 0.05 seconds, which is ten steps of 0.005, or nine if rounding leaves
        // the last one just short. Had the dropped time been saved up, the count would be far
        // higher.
        Assert.InRange(counter.Count - before, 9, 10);
    }
}
