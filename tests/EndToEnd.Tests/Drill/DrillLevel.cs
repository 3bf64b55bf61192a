/*
 * Writes a one-scene level folder under the temp directory and starts engines on it. The
 * constructor registers the component assemblies, then writes build.json and the scene file it
 * names. The scene text comes from raw string literals, into which Floats and Link put the
 * numbers, and its objects point at one another by id. Load reads the folder through a
 * LevelSceneSource, so it must be called before Dispose, which deletes the folder.
 */
using System.Globalization;
using Platform;

namespace EndToEnd.Tests.Drill;

/// <summary>
/// Writes the drill as level files (a scene "drill" with a steered hero, a five-link strand under it, a
/// camera, the game state hub, a rescue counter and a ready control) into a folder of its own.
/// </summary>
internal sealed class DrillLevel : IDisposable
{
    public DrillLevel(float[] hostageX, float[]? debrisX = null)
    {
        // The scene file names its components by bare type name, so the assemblies that define
        // Hostage and CatchDrill are registered before a scene can be loaded.
        ComponentTypes.Register(typeof(Hostage).Assembly);
        ComponentTypes.Register(typeof(CatchDrill).Assembly);
        Directory = Path.Combine(Path.GetTempPath(), $"skyline-drill-{Environment.ProcessId}-{Guid.NewGuid():N}");
        // Creating the inner folder creates its parent too, so both writes below find their
        // directories. The System.IO prefix is needed because the Directory property hides the
        // class of that name.
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "scenes"));
        File.WriteAllText(Path.Combine(Directory, "build.json"), """{ "scenes": [ { "name": "drill", "file": "scenes/drill.json" } ] }""");
        File.WriteAllText(Path.Combine(Directory, "scenes", "drill.json"), Scene(hostageX, debrisX ?? []));
    }

    public string Directory { get; }

    public void Dispose()
    {
        // An IOException, for instance from a file still held open, is swallowed so that clean-up
        // can't fail a test; the folder then stays in the temp directory.
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>An engine with the run report's systems, playing the drill (for tests that step it themselves).</summary>
    public Engine Load(int seed = 1)
    {
        var engine = new Engine(seed);
        // The results are dropped: both systems are asked for here so that they are in place
        // before the scene loads.
        engine.GetSystem<Desktop.OutcomeWatcher>();
        engine.GetSystem<Desktop.RunReport>();
        engine.Scenes.Source = new LevelSceneSource(Directory);
        engine.Scenes.LoadNow(0);
        return engine;
    }

    /// <summary>
    /// Gives a JSON array: { -0.5f, 1f } becomes "[-0.5, 1]" and an empty array "[]". The invariant
    /// culture matters, as a decimal comma would split one number into two elements.
    /// </summary>
    private static string Floats(float[] xs) => "[" + string.Join(", ", xs.Select(x => x.ToString(CultureInfo.InvariantCulture))) + "]";

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces are the holes. Link(0,
    /// -0.6f) gives "Link 0" at [-0.6, -1, 0]; being kinematic, it moves only with its parent.
    /// </summary>
    private static string Link(int i, float x) => $$"""
        { "name": "Link {{i}}", "tag": "Chain", "position": [{{x.ToString(CultureInfo.InvariantCulture)}}, -1, 0],
          "components": [ { "type": "Rigidbody", "IsKinematic": true, "UseGravity": false },
                          { "type": "BoxCollider", "IsTrigger": true, "Size": [0.3, 0.3, 1] },
                          { "type": "DrillLink", "Drill": { "ref": "drill", "component": "CatchDrill" } } ] }
        """;

    /// <summary>
    /// The five links are children of the hero and so follow its steering. They stand 0.3 apart and
    /// are 0.3 wide, so their boxes meet edge to edge from -0.75 to 0.75. Commas follow the last
    /// link and the last object, so the level reader has to accept trailing commas.
    /// </summary>
    private static string Scene(float[] hostageX, float[] debrisX) => $$"""
    {
      "materials": { "sky": { "shader": "sky" } },
      "objects": [
        { "name": "Game", "components": [ { "type": "Gamemanager", "SkyBox": { "material": "sky" } } ] },
        { "name": "Eol", "components": [ { "type": "EolTrigger" } ] },
        { "id": "counter", "name": "Counter", "components": [ { "type": "Label", "Text": "0" },
            { "type": "HostageCollectCount", "_countText": { "ref": "counter", "component": "Label" } } ] },
        { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1, -9], "components": [ { "type": "Camera" } ] },
        { "name": "Rig", "components": [ { "type": "Controller", "_controllerTypes": "Mobile",
              "_playerChild": { "ref": "hero" }, "_playerVisual": { "ref": "visual" } } ],
          "children": [
            { "id": "hero", "name": "Hero", "tag": "Player",
              "children": [
                { "id": "visual", "name": "Visual" },
                {{Link(0, -0.6f)}}, {{Link(1, -0.3f)}}, {{Link(2, 0f)}}, {{Link(3, 0.3f)}}, {{Link(4, 0.6f)}},
              ] } ] },
        { "id": "drill", "name": "Drill", "components": [ { "type": "CatchDrill",
            "HostageX": {{Floats(hostageX)}}, "DebrisX": {{Floats(debrisX)}}, "ReadyGroup": { "ref": "ready" } } ] },
        { "name": "UI", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
          "children": [
            { "id": "ready", "name": "Ready", "components": [
                { "type": "RectTransform", "AnchorMin": [0.2, 0.4], "AnchorMax": [0.8, 0.55], "SizeDelta": [0, 0] },
                { "type": "Image", "Color": [0.1, 0.5, 0.9, 1] },
                { "type": "Button", "OnClick": [ { "target": { "ref": "drill", "component": "CatchDrill" }, "method": "Begin" } ] } ],
              "children": [
                { "name": "Text", "components": [ { "type": "RectTransform" }, { "type": "Label", "Text": "Ready", "Alignment": "Center" } ] } ] } ] },
      ],
    }
    """;
}
