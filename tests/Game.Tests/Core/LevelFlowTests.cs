/*
 * Plays through the screens of whole levels: ready, start, complete and fail, and the scene
 * changes that follow them. The nested Game registers a list of scene names as the build order and
 * builds a full level for each load, so Level refers to the level loaded last. Tests call the
 * methods behind the screens' controls or raise hub events, advance the engine's time and then
 * read the active scene and which screens are visible.
 */
using Platform;
using Velkor;

namespace Game.Tests.Core;

public sealed class LevelFlowTests
{
    /// <summary>
    /// The position in this array is the build index used by the tests, so reordering it changes
    /// what Load(3) or Load(4) means.
    /// </summary>
    private static readonly string[] BuildOrder = ["level 1", "level 2", "level 3", "level 4", "main 2"];

    /// <summary>An engine whose build order is five full levels; each load records its fixture.</summary>
    private sealed class Game
    {
        public readonly Engine Engine = new();
        /// <summary>
        /// Replaced on each load. A test that needs an object of the earlier level must take its
        /// reference before the scene changes.
        /// </summary>
        public Spine Level = null!;

        /// <summary>
        /// Called without names, it uses the five default scenes; passing names gives a shorter or
        /// different build order.
        /// </summary>
        public Game(params string[] order)
        {
            var source = new CodeSceneSource();
            foreach (var name in order.Length > 0 ? order : BuildOrder) source.Add(name, _ => Level = new Spine().WithHub().WithScreens());
            Engine.Scenes.Source = source;
        }

        /// <summary>
        /// The single frame lets the scene start, so the screens have set their first visibility
        /// before a test looks at them.
        /// </summary>
        public Game Load(int index)
        {
            Engine.Scenes.LoadNow(index);
            Engine.StepFrames(1);
            return this;
        }

        public Scene Active => Engine.Scenes.ActiveScene;
    }

    /// <summary>
    /// The fixture creates the ready group hidden and the start group visible, so both checks prove
    /// that the screens switched them.
    /// </summary>
    [Fact]
    public void SceneStart_ShowsOnlyTheReadyScreen_AndStartsAnalytics()
    {
        var game = new Game().Load(0);
        var level = game.Level;
        Assert.True(level.ReadyGroup.ActiveSelf);
        Assert.False(level.StartGroup.ActiveSelf);
        Assert.False(level.Complete.SceneObject.ActiveSelf);
        Assert.False(level.Fail.GetComponent<Image>()!.Enabled);
        Assert.Same(game.Active, level.Complete.currentScene);
        Assert.Equal(1, game.Engine.Analytics.InitializeCount);
        Assert.Equal(0.005f, game.Engine.Clock.FixedDeltaTime);
        Assert.Empty(game.Engine.Console.Errors);
    }

    /// <summary>
    /// The ready control both marks the game started and swaps the two groups; the start control
    /// raises the hub's start event and hides the last one.
    /// </summary>
    [Fact]
    public void ReadyThenStartControls_SwapTheScreens_ThroughTheHub()
    {
        var game = new Game().Load(0);
        var level = game.Level;
        int started = 0;
        level.Hub.OnGameStartEvent.Subscribe(() => started++);

        level.Ready.ReadyToStartGame();
        Assert.True(level.Hub.IsStartGame);
        Assert.False(level.ReadyGroup.ActiveSelf);
        Assert.True(level.StartGroup.ActiveSelf);

        level.StartScreen.StartGame();
        Assert.Equal(1, started);
        Assert.False(level.StartGroup.ActiveSelf);
    }

    /// <summary>
    /// StartGame is not called here, so the start group is still showing when the end-of-level
    /// event hides it.
    /// </summary>
    [Fact]
    public void TheSteeringHint_OfAPlayerWhoNeverTouched_GoesWhenTheClimbEnds()
    {
        var game = new Game().Load(4);
        var level = game.Level;
        level.Ready.ReadyToStartGame();
        game.Engine.StepFrames(1);
        Assert.True(level.StartGroup.ActiveSelf);

        level.Eol.StartEol();
        game.Engine.StepFrames(1);
        Assert.False(level.StartGroup.ActiveSelf);
        Assert.Empty(game.Engine.Console.Errors);
    }

    /// <summary>
    /// The second win comes 1 s after the first and must not restart the delay: the screen is
    /// hidden at 2.95 s and visible at 3.0 s. The last wait runs past 4 s, when a delay counted
    /// from the second win would end, and nothing may change or fail.
    /// </summary>
    [Fact]
    public void CompleteScreen_AppearsExactlyThreeSecondsAfterTheLevelIsWon_EvenWhenWonTwice()
    {
        var game = new Game().Load(0);
        var screen = game.Level.Complete.SceneObject;
        game.Level.Hub.LevelCompleted();
        game.Engine.Advance(1.0);
        game.Level.Hub.LevelCompleted();
        game.Engine.Advance(1.95);
        Assert.False(screen.ActiveSelf);
        game.Engine.Advance(0.05);
        Assert.True(screen.ActiveSelf);
        game.Engine.Advance(1.5);
        Assert.True(screen.ActiveSelf);
        Assert.Empty(game.Engine.Console.Errors);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 0)] // "main 2" leads back to the first level
    public void NextControl_LoadsTheNextBuildIndex_AndMain2LoadsTheFirst(int from, int expected)
    {
        var game = new Game().Load(from);
        game.Level.Hub.LevelCompleted();
        game.Engine.Advance(3.0);
        // A ten-second tween that would still be running, so a count of 0 right after the call
        // shows that the control stopped it and that it did not simply finish.
        var tweened = new SceneObject("spinner");
        Tween.Move(tweened.Transform, Vec3.One, 10f);

        game.Level.Complete.GoToNextScene();
        Assert.Equal(0, Tween.ActiveCount);
        game.Engine.StepFrames(1);

        Assert.Equal(expected, game.Active.BuildIndex);
        Assert.Equal(BuildOrder[expected], game.Active.Name);
        // Level now refers to the newly loaded scene, so this also checks that the new level has
        // started with its own ready screen.
        Assert.True(game.Level.ReadyGroup.ActiveSelf);
    }

    /// <summary>
    /// Index 1 is the last of two scenes, so the next index, 2, does not exist and the control must
    /// go to 0 without an error.
    /// </summary>
    [Fact]
    public void NextControl_OnALastSceneNotNamedMain2_WrapsToTheFirst()
    {
        var game = new Game("level 1", "level 2").Load(1);
        game.Level.Hub.LevelCompleted();
        game.Engine.Advance(3.0);
        game.Level.Complete.GoToNextScene();
        game.Engine.StepFrames(1);

        Assert.Equal(("level 1", 0), (game.Active.Name, game.Active.BuildIndex));
        Assert.Empty(game.Engine.Console.Errors);
    }

    /// <summary>
    /// Resetting goes to index 0 from any scene, here from 2, and stops running tweens before the
    /// next frame.
    /// </summary>
    [Fact]
    public void ResetControl_KillsTweens_AndLoadsTheFirstScene()
    {
        var game = new Game().Load(2);
        Tween.Move(new SceneObject("spinner").Transform, Vec3.One, 10f);
        game.Level.Complete.Reset();
        Assert.Equal(0, Tween.ActiveCount);
        game.Engine.StepFrames(1);
        Assert.Equal(0, game.Active.BuildIndex);
    }

    /// <summary>
    /// The fail screen reacts in the same call: enabling its scaler starts the scaling tween. The
    /// scene is still 3 at 2.45 s and is 0 at 2.5 s, with no tween left over from the old level.
    /// </summary>
    [Fact]
    public void LosingAtBuildIndexThree_ShowsTheFailScreen_AndLoadsTheFirstSceneTwoAndAHalfSecondsLater()
    {
        var game = new Game().Load(3);
        var fail = game.Level.Fail;
        game.Level.Hub.GameOver();

        Assert.True(fail.GetComponent<Scaler>()!.Enabled);
        Assert.True(fail.GetComponent<Image>()!.Enabled);
        Assert.True(fail.GetComponent<Scaler>()!.Tween.IsActive);

        game.Engine.Advance(2.45);
        Assert.Equal(3, game.Active.BuildIndex);
        game.Engine.Advance(0.05);
        Assert.Equal(0, game.Active.BuildIndex);
        Assert.Equal(0, Tween.ActiveCount);
    }

    /// <summary>
    /// Only WithScreens is used, so the screens find no hub. The ready control throws before it
    /// touches its group, which leaves the ready screen up and the start screen hidden.
    /// Assert.Throws accepts only this exact exception type, not a derived one.
    /// </summary>
    [Fact]
    public void LevelWithoutHub_KeepsTheStartScreenHidden_AndTheReadyControlStopsBeforeHidingItsScreen()
    {
        var engine = new Engine();
        var level = new Spine();
        engine.Scenes.LoadEmpty("no hub", _ => level.WithScreens());
        engine.StepFrames(1);
        engine.Console.Clear();

        Assert.False(level.StartGroup.ActiveSelf);
        Assert.Throws<InvalidOperationException>(level.Ready.ReadyToStartGame);
        Assert.True(level.ReadyGroup.ActiveSelf);
        Assert.False(level.StartGroup.ActiveSelf);
    }
}
