/*
 * Holds a small set of level files as JSON text, together with the component and data types those
 * files fill in. Files puts the texts into a dictionary keyed by path, and NewEngine makes an
 * engine that reads its scenes from such a dictionary. A test can swap the main scene or the
 * templates for its own text, add more entries, and then load a scene itself, since NewEngine
 * loads none.
 */
using Platform;

namespace Platform.Tests.Loading;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Parts { None = 0, Head = 1, Arms = 2, Legs = 4 }

[Serializable]
public sealed class Waypoint
{
    /// <summary>
    /// In the files the keys of these nested objects begin with a small letter ("point"), while
    /// component fields are written as declared ("Speed").
    /// </summary>
    public Vec3 Point;
    public float Wait;
    public Transform? Marker;
}

[Serializable]
public sealed class ClickBinding
{
    public Component? Target;
    /// <summary>
    /// Names a method on the target component; the main scene uses "Press" of LevelProbe.
    /// </summary>
    public string Method = "";
}

/// <summary>A component with one field of every value kind the level files carry.</summary>
public sealed class LevelProbe : Component
{
    public float Speed;
    public int Count;
    public bool Flag;
    public string Label = "";
    public Vec3 Offset;
    public Vec2 Size;
    public Rgba Tint;
    public Mood Mood;
    public Parts Parts;
    public int[] Numbers = [];
    public List<SceneObject> Targets = new();
    public SceneObject? Other;
    public Transform? Anchor;
    public LevelProbe? Peer;
    public SceneObject? Prefab;
    public LevelProbe? PrefabProbe;
    public List<Waypoint> Route = new();
    public List<ClickBinding> OnClick = new();
    public Material? Paint;
    public Mesh? Shape;
    public AnimatorController? Brain;
    public AnimationClip? Move;
    /// <summary>
    /// Private, but still set from a file under its own name: the main scene gives 9, and -1
    /// remains where no file sets it.
    /// </summary>
    [LevelField] private float _secret = -1;

    public float Secret => _secret;
    /// <summary>
    /// Counts the calls of Awake, so a test can tell an object that woke once from one that never
    /// did or did twice.
    /// </summary>
    public int Awakes;

    protected override void Awake() => Awakes++;

    /// <summary>
    /// Does nothing; it exists to be named by OnClick in the main scene.
    /// </summary>
    public void Press() { }
}

internal static class LevelFixtures
{
    /// <summary>
    /// Scene index follows the order here: 0 is main, 1 is second. The paths must match the keys in
    /// Files.
    /// </summary>
    public const string Build = """{ "scenes": [ { "name": "main", "file": "scenes/main.json" }, { "name": "second", "file": "scenes/second.json" } ] }""";

    /// <summary>
    /// The text also exercises the reader: it has a comment line, trailing commas, and an "id" that
    /// comes after the references that use it. "self/Lid" reaches a child by its name, since Lid
    /// has no id.
    /// </summary>
    public const string Templates = """
        // templates shared by the scenes
        {
          "materials": { "red": { "color": "#ff0000", "texture": "checker", "floats": { "_Glow": 0.5 } } },
          "templates": {
            "Crate": {
              "name": "Crate",
              "components": [ { "type": "LevelProbe", "Speed": 1, "Peer": { "ref": "self" }, "Anchor": { "ref": "self/Lid" } } ],
              "id": "self",
              "children": [ { "name": "Lid", "position": [0, 1, 0], "components": [ { "type": "LevelProbe", "Label": "lid" } ] } ],
            },
          },
        }
        """;

    /// <summary>
    /// The hero refers to "box", which is declared after it, so references can only be settled once
    /// the objects exist. Box is an instance of Crate whose overrides raise Speed from 1 to 4,
    /// point Other back at the hero and switch off its Lid. Brain and Move are left out and stay
    /// null.
    /// </summary>
    public const string Main = """
        {
          "include": ["templates/common.json"],
          "objects": [
            { "id": "hero", "name": "Hero", "tag": "Player", "layer": 3, "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2],
              "components": [ {
                "type": "LevelProbe", "Speed": 2.5, "Count": 7, "Flag": true, "Label": "hi", "Offset": [1, 2, 3], "Size": [4, 5],
                "Tint": [0.5, 0.25, 1], "Mood": "Angry", "Parts": "Head|Legs", "Numbers": [1, 2, 3],
                "Targets": [ { "ref": "box" }, { "ref": "hero/Hand" } ], "Other": { "ref": "box" }, "Anchor": { "ref": "hero/Hand" },
                "Peer": { "ref": "box", "component": "LevelProbe" }, "Prefab": { "template": "Crate" }, "PrefabProbe": { "template": "Crate" },
                "Route": [ { "point": [0, 1, 0], "wait": 0.5, "marker": { "ref": "box" } } ],
                "OnClick": [ { "target": { "ref": "hero", "component": "LevelProbe" }, "method": "Press" } ],
                "Paint": { "material": "red" }, "Shape": { "mesh": "cube" }, "_secret": 9,
              } ],
              "children": [ { "name": "Hand", "position": [0, 1, 0], "active": false } ] },
            { "id": "box", "instance": "Crate", "name": "Box", "position": [5, 0, 0],
              "overrides": [ { "component": "LevelProbe", "set": { "Speed": 4, "Other": { "ref": "hero" } } },
                             { "path": "Lid", "active": false } ] },
          ],
        }
        """;

    public const string Second = """{ "include": ["templates/common.json"], "objects": [ { "name": "Solo", "components": [ { "type": "LevelProbe", "Prefab": { "template": "Crate" } } ] } ] }""";

    /// <summary>
    /// Makes a new dictionary on each call, so a test may add to its own without touching
    /// another's. Include paths count from the root: scenes/main.json names
    /// "templates/common.json", not a path relative to its own folder.
    /// </summary>
    public static Dictionary<string, string> Files(string? main = null, string? templates = null) => new()
    {
        ["build.json"] = Build,
        ["templates/common.json"] = templates ?? Templates,
        ["scenes/main.json"] = main ?? Main,
        ["scenes/second.json"] = Second,
    };

    public static Engine NewEngine(Dictionary<string, string> files)
    {
        // Makes the component types of this assembly known, so that "type": "LevelProbe" can be
        // found; it runs on each call, so repeated registration has to be harmless.
        ComponentTypes.Register(typeof(LevelFixtures).Assembly);
        var engine = new Engine();
        engine.Scenes.Source = new LevelSceneSource(files);
        return engine;
    }
}
