using Game.Tests.Levels;
using Platform;

namespace Game.Tests.Hazards;

/// <summary>The shipped debris piece's shadow while it falls, seen on the real physics.</summary>
public sealed class WallShadowTests
{
    [Theory]
    [InlineData(-0.98f)] // out of a window's opening, in front of the hero
    [InlineData(-0.2f)]  // off a ledge, close to the wall
    public void AFallingPiece_KeepsItsShadowOnTheWallJustBelowIt(float depth)
    {
        var files = new Dictionary<string, string>
        {
            ["build.json"] = """{ "scenes": [ { "name": "drop", "file": "scenes/drop.json" } ] }""",
            ["scenes/drop.json"] = $$"""
                { "include": ["templates/hostages.json"],
                  "objects": [ { "instance": "Debris", "id": "piece", "name": "Piece", "position": [1.5, 20, {{depth}}] } ] }
                """,
            ["templates/hostages.json"] = LevelFiles.Text("templates/hostages.json"),
        };
        var engine = LevelFiles.LoadFrom(files);
        var piece = SceneObject.Find("Piece")!;
        var shadow = piece.Transform.Find("Shadow")!;

        engine.Advance(0.5);

        Vec3 at = piece.Transform.Position;
        Assert.True(at.Y < 19.5f, $"the piece should be falling, it is at {at}");
        Vec3 mark = shadow.Position;
        Assert.Equal(at.X, mark.X, 3);
        Assert.Equal(at.Y - 0.6f, mark.Y, 3);
        Assert.Equal(-0.3f, mark.Z, 3);
        Assert.Empty(engine.Console.Errors);
    }
}
