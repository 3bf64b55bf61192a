using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace EndToEnd.Tests.Robustness;

/// <summary>What one mutated level set did: refused with a message, loaded and played, or broke.</summary>
internal enum MutationOutcome { Refused, Played, Broke }

/// <summary>One mutated level set, what was changed and what came of it.</summary>
internal sealed record MutationResult(int Case, string Change, MutationOutcome Outcome, string Detail);

/// <summary>
/// Seeded mistakes in the game's own level files, the kind a designer makes: one value in one file
/// changed to another kind or an extreme (numbers far out of range, 1e400, empty and very long strings,
/// another id of the same file), a property dropped or added, an array element dropped or repeated.
/// Each mutated set is loaded; a set that loads is played for a second of game time. A set must be
/// refused with one message in words that names its file, or play without a fault line; anything else
/// (another exception, a message in .NET terms, a fault while playing accepted data) is a break.
/// </summary>
internal sealed class LevelMutator
{
    private const string RawMarker = "\u0001raw:";
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly string[] DotNetWords = ["System.", "Exception", "Single", "Int32", "Double", "Boolean", "JsonElement", "JsonValueKind", "Nullable"];

    private readonly Dictionary<string, string> _files;
    private readonly string[] _paths;
    private readonly List<string> _scenes;

    public LevelMutator(string levelsFolder)
    {
        _files = Directory.EnumerateFiles(levelsFolder, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(levelsFolder, f).Replace('\\', '/'), File.ReadAllText);
        _paths = _files.Keys.Order(StringComparer.Ordinal).ToArray();
        _scenes = new LevelSceneSource(_files).BuildOrder.ToList();
    }

    /// <summary>Mutates and plays case <paramref name="n"/> of the seed's series (the same case, the same result).</summary>
    public MutationResult Run(int seed, int n, double playSeconds = 1.0)
    {
        // A fixed mix of seed and case (HashCode differs from process to process): the same case every run.
        var random = new Random(unchecked(seed * 1_000_003 + n));
        string path = _paths[random.Next(_paths.Length)];
        var root = JsonNode.Parse(_files[path], documentOptions: ReadOptions)!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[random.Next(nodes.Count)];
        string where = target.GetPath();
        string change = Mutate(target, nodes, random);
        string text = root.ToJsonString();
        int raw = text.IndexOf("\"" + RawMarker, StringComparison.Ordinal);
        if (raw >= 0)
        {
            int end = text.IndexOf('"', raw + 1 + RawMarker.Length);
            text = string.Concat(text.AsSpan(0, raw), text.AsSpan(raw + 1 + RawMarker.Length, end - raw - 1 - RawMarker.Length), text.AsSpan(end + 1));
        }
        var files = new Dictionary<string, string>(_files) { [path] = text };
        string scene = path.StartsWith("scenes/", StringComparison.Ordinal)
            ? Path.GetFileNameWithoutExtension(path)
            : _scenes.Count > 0 ? _scenes[random.Next(_scenes.Count)] : "level1";
        change = $"{path} {where}: {change} (scene \"{scene}\")";
        return Play(n, change, files, scene, seed, playSeconds);
    }

    private static MutationResult Play(int n, string change, Dictionary<string, string> files, string scene, int seed, double seconds)
    {
        var engine = new Engine(seed);
        try
        {
            try
            {
                var source = new LevelSceneSource(files);
                engine.Scenes.Source = source;
                if (source.BuildOrder.Contains(scene) || files.ContainsKey(source.FileOf(scene))) engine.Scenes.LoadNow(scene);
                else if (source.BuildOrder.Count > 0) engine.Scenes.LoadNow(0);
                else return new(n, change, MutationOutcome.Refused, "empty build order");
            }
            catch (LevelLoadException ex)
            {
                var word = DotNetWords.FirstOrDefault(w => ex.Message.Contains(w, StringComparison.Ordinal));
                if (word is not null) return new(n, change, MutationOutcome.Broke, $"message in .NET terms ({word}): {ex.Message}");
                if (!ex.Message.Contains(".json", StringComparison.Ordinal)) return new(n, change, MutationOutcome.Broke, $"message names no file: {ex.Message}");
                return new(n, change, MutationOutcome.Refused, ex.Message);
            }
            int errorsAtLoad = engine.Console.ErrorCount;
            engine.Advance(seconds);
            if (engine.Console.ErrorCount > 0)
                return new(n, change, MutationOutcome.Broke, $"{(errorsAtLoad > 0 ? "at load" : "while playing")}: {engine.Console.Errors.First()}");
            return new(n, change, MutationOutcome.Played, "");
        }
        catch (Exception ex)
        {
            return new(n, change, MutationOutcome.Broke, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v is not null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v is not null) Collect(v, into); }
    }

    private static string Mutate(JsonNode target, List<JsonNode> nodes, Random random)
    {
        switch (random.Next(4))
        {
            case 0 when target is JsonObject o && o.Count > 0:
            {
                var key = o.ElementAt(random.Next(o.Count)).Key;
                o.Remove(key);
                return $"dropped \"{key}\"";
            }
            case 1 when target is JsonObject o:
            {
                o["bogus" + random.Next(10)] = 1;
                return "added an unknown property";
            }
            case 0 or 1 when target is JsonArray a && a.Count > 0:
            {
                int i = random.Next(a.Count);
                if (random.Next(2) == 0)
                {
                    a.RemoveAt(i);
                    return $"dropped element {i}";
                }
                a.Add(a[i]?.DeepClone());
                return $"repeated element {i} at the end";
            }
        }
        if (target.Parent is null) return "left the file as it was";
        var replacement = Replacement(target, nodes, random);
        string shown = replacement?.ToJsonString() ?? "null";
        if (shown.Length > 40) shown = shown[..40] + "...";
        target.ReplaceWith(replacement);
        return $"set to {shown.Replace(RawMarker, "", StringComparison.Ordinal)}";
    }

    private static JsonNode? Replacement(JsonNode target, List<JsonNode> nodes, Random random)
    {
        var kind = target.GetValueKind();
        if (kind == JsonValueKind.Number && random.Next(3) > 0)
        {
            double[] extremes = [0, -1, 1e19, -1e19, 3.4e38, 1e-30, 0.5, 2147483648, -2147483649, 1e6, -1e6];
            int pick = random.Next(extremes.Length + 2);
            if (pick == extremes.Length) return JsonValue.Create(RawMarker + "1e400");
            if (pick == extremes.Length + 1) return JsonValue.Create(target.GetValue<double>() * (random.NextDouble() * 200 - 100));
            return JsonValue.Create(extremes[pick]);
        }
        if (kind == JsonValueKind.String && random.Next(3) > 0)
        {
            // Another string of the same file is often another id: a reference to the wrong thing.
            var strings = nodes.Where(x => x.GetValueKind() == JsonValueKind.String).ToList();
            return random.Next(4) switch
            {
                0 => JsonValue.Create(""),
                1 => JsonValue.Create(new string('x', 300_000)),
                _ => JsonValue.Create(strings[random.Next(strings.Count)].GetValue<string>()),
            };
        }
        return random.Next(6) switch
        {
            0 => null,
            1 => new JsonObject(),
            2 => new JsonArray(),
            3 => JsonValue.Create("text"),
            4 => JsonValue.Create(42),
            _ => JsonValue.Create(true),
        };
    }
}
