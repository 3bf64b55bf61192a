/*
 * Turns the parsed JSON of a level file into typed material, clip and controller data and resolves
 * names across the files it includes. The constructor only stores path and root; ReadSections then
 * fills the dictionaries for templates, materials and clips. ReadControllers has to come later,
 * when Includes is filled and each included file has run ReadSections, because a controller's
 * states look up their clips through Find. Values are checked by LevelJson while they are read,
 * and a broken rule ends the reading with a LevelLoadException that carries this file's path and
 * the place in it.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// One parsed level file (scene or templates): its includes and its named sections. Names are looked up
/// in the file and in everything it includes, directly or through other includes.
/// </summary>
internal sealed class LevelFile
{
    /// <summary>
    /// Being listed here does not make a key get read: this class parses materials, clips,
    /// controllers and templates, only tests whether objects is present, and leaves include to
    /// whoever fills Includes.
    /// </summary>
    public static readonly string[] TopKeys = ["include", "materials", "clips", "controllers", "templates", "objects"];

    public LevelFile(string path, JsonElement root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }
    /// <summary>
    /// Must be a JSON object, since TryGetProperty throws InvalidOperationException on any other
    /// kind.
    /// </summary>
    public JsonElement Root { get; }
    /// <summary>
    /// Starts empty and is only read in this class. Scope, Find and ReadControllers see just what
    /// has been added by the time they run.
    /// </summary>
    public List<LevelFile> Includes { get; } = new();
    /// <summary>
    /// Raw JSON, checked only to be an object. Mistakes inside a template are not found while the
    /// sections are read.
    /// </summary>
    public Dictionary<string, JsonElement> Templates { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MaterialData> Materials { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ClipData> Clips { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ControllerData> Controllers { get; } = new(StringComparer.Ordinal);

    /// <summary>Built template roots and made assets, once per engine (a file belongs to one engine's library).</summary>
    public Dictionary<string, SceneObject> BuiltTemplates { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, object> MadeAssets { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Tests presence only: an empty array or a null under "objects" counts as well.
    /// </summary>
    public bool HasObjects => Root.TryGetProperty("objects", out _);

    /// <summary>This file and every file it includes, each once, this file first.</summary>
    public List<LevelFile> Scope()
    {
        // Built anew on each call, so includes added later are seen. The order is depth first: if
        // A includes B and C, and both include D, the list is A, B, D, C.
        var list = new List<LevelFile>();
        Collect(this, list);
        return list;
    }

    private static void Collect(LevelFile f, List<LevelFile> into)
    {
        // Compares by reference. Adding the file before going into its includes is what ends a
        // cycle: with A including B and B including A, the second visit to A returns here. The
        // same file held as two LevelFile objects would count twice and make its names ambiguous
        // in Find.
        if (into.Contains(f)) return;
        into.Add(f);
        foreach (var i in f.Includes) Collect(i, into);
    }

    /// <summary>Finds a named entry among the file's scope; none or several matches are clear errors.</summary>
    public (LevelFile File, T Value) Find<T>(string name, string kind, Func<LevelFile, Dictionary<string, T>> section, string? place)
    {
        // The search goes through the whole scope instead of stopping at the first match, because
        // a second match must be an error. A file's own entry therefore does not hide an included
        // one of the same name. Errors carry the path of this file, where the name is used, and an
        // ambiguous name also lists two files that define it.
        LevelFile? foundIn = null;
        // The default never reaches the caller: without a match foundIn stays null and the method
        // throws.
        T found = default!;
        foreach (var f in Scope())
        {
            if (!section(f).TryGetValue(name, out var v)) continue;
            if (foundIn is not null)
                throw new LevelLoadException(Path, place, $"{kind} \"{name}\" is ambiguous: defined in {foundIn.Path} and {f.Path}");
            foundIn = f;
            found = v;
        }
        if (foundIn is null)
            throw new LevelLoadException(Path, place, $"no {kind} named \"{name}\" in this file or the files it includes");
        return (foundIn, found);
    }

    // ----- sections -----

    /// <summary>Reads and validates the asset sections and the template names (templates are built later).</summary>
    public void ReadSections()
    {
        // These three sections do not depend on each other or on included files; a material's
        // texture, for instance, is kept as a string and not looked up.
        ReadSection("templates", "template", Templates, (name, j) => LevelJson.Object(j, Path, $"template \"{name}\"", "a template"));
        ReadSection("materials", "material", Materials, ReadMaterial);
        ReadSection("clips", "clip", Clips, ReadClip);
    }

    /// <summary>Controllers name clips, so they are read once every included file's clips are known.</summary>
    public void ReadControllers() => ReadSection("controllers", "controller", Controllers, ReadController);

    /// <summary>Reads one named section: an object of uniquely and non-emptily named entries.</summary>
    private void ReadSection<T>(string key, string kind, Dictionary<string, T> into, Func<string, JsonElement, T> read)
    {
        // A missing section is fine and leaves the dictionary empty, but a section written as null
        // is refused by the next check.
        if (!Root.TryGetProperty(key, out var section)) return;
        LevelJson.Object(section, Path, null, $"\"{key}\"");
        // Has to run before the loop: the indexer assignment below would otherwise let the later
        // of two equal names silently replace the earlier one.
        LevelJson.CheckUnique(section, Path, key);
        foreach (var entry in section.EnumerateObject())
        {
            CheckName(entry.Name, kind);
            into[entry.Name] = read(entry.Name, entry.Value);
        }
    }

    /// <summary>
    /// Names made only of white space are refused too. The length limit was already applied by
    /// CheckUnique.
    /// </summary>
    private void CheckName(string name, string kind)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new LevelLoadException(Path, null, $"a {kind} needs a name that is not empty");
    }

    /// <summary>
    /// The shader falls back to "lit" and the optional single values stay null when their key is
    /// absent, so the receiver can tell "not given" from a given value. A JSON null is not the same
    /// as an absent key: "color": null is an error.
    /// </summary>
    private MaterialData ReadMaterial(string name, JsonElement j)
    {
        string place = $"material \"{name}\"";
        LevelJson.Object(j, Path, place, "a material");
        // Refusing unknown keys first turns a misspelt key into a load error; the lookups below
        // would simply miss it and use the default.
        LevelJson.CheckKeys(j, Path, place, "shader", "color", "texture", "offset", "scale", "floats", "colors", "textures", "textureOffsets");
        string shader = "lit";
        if (j.TryGetProperty("shader", out var s))
        {
            shader = LevelJson.String(s, Path, place, "\"shader\"");
            // The match is exact, so "Lit" is refused.
            if (shader is not ("lit" or "unlit" or "sky"))
                throw new LevelLoadException(Path, place, $"unknown shader \"{shader}\" (use lit, unlit or sky)");
        }
        Rgba? color = j.TryGetProperty("color", out var c) ? LevelJson.Color(c, Path, place, "\"color\"") : null;
        string? texture = j.TryGetProperty("texture", out var t) ? LevelJson.String(t, Path, place, "\"texture\"") : null;
        Vec2? offset = j.TryGetProperty("offset", out var o) ? LevelJson.Vec2(o, Path, place, "\"offset\"") : null;
        Vec2? scale = j.TryGetProperty("scale", out var sc) ? LevelJson.Vec2(sc, Path, place, "\"scale\"") : null;
        var floats = Map(j, "floats", place, (e, w) => LevelJson.Float(e, Path, place, w));
        var colors = Map(j, "colors", place, (e, w) => LevelJson.Color(e, Path, place, w));
        var textures = Map(j, "textures", place, (e, w) => LevelJson.String(e, Path, place, w));
        var offsets = Map(j, "textureOffsets", place, (e, w) => LevelJson.Vec2(e, Path, place, w));
        return new MaterialData(name, shader, color, texture, offset, scale, floats, colors, textures, offsets);
    }

    /// <summary>
    /// Reads an optional object of named values. A missing key gives an empty dictionary, not null.
    /// The second argument of read is the label for messages, such as "floats"."gloss" for the
    /// entry gloss.
    /// </summary>
    private Dictionary<string, T> Map<T>(JsonElement j, string key, string place, Func<JsonElement, string, T> read)
    {
        var d = new Dictionary<string, T>(StringComparer.Ordinal);
        if (!j.TryGetProperty(key, out var m)) return d;
        LevelJson.Object(m, Path, place, $"\"{key}\"");
        LevelJson.CheckUnique(m, Path, place);
        foreach (var p in m.EnumerateObject()) d[p.Name] = read(p.Value, $"\"{key}\".\"{p.Name}\"");
        return d;
    }

    private ClipData ReadClip(string name, JsonElement j)
    {
        string place = $"clip \"{name}\"";
        LevelJson.Object(j, Path, place, "a clip");
        LevelJson.CheckKeys(j, Path, place, "length", "loop", "bones", "events");
        // Without a length the clip lasts until its last key or event.
        bool hasLength = j.TryGetProperty("length", out var l);
        // With no length given, the largest float lets every finite time that is not negative pass
        // the upper limit in Keys and in the events; the real length is worked out after both are
        // read.
        float length = hasLength ? LevelJson.Float(l, Path, place, "\"length\"") : float.MaxValue;
        if (length < 0f) throw new LevelLoadException(Path, place, $"\"length\" must not be negative, not {length}");
        // An absent "loop" means false.
        bool loop = j.TryGetProperty("loop", out var lp) && LevelJson.Bool(lp, Path, place, "\"loop\"");
        var bones = new List<BoneCurveData>();
        if (j.TryGetProperty("bones", out var b))
        {
            LevelJson.Object(b, Path, place, "\"bones\"");
            LevelJson.CheckUnique(b, Path, place);
            foreach (var bone in b.EnumerateObject())
            {
                string bp = $"{place}, bone \"{bone.Name}\"";
                LevelJson.Object(bone.Value, Path, bp, "a bone");
                LevelJson.CheckKeys(bone.Value, Path, bp, "position", "rotation");
                // An absent track becomes an empty list, so a bone may have only positions, only
                // rotations or neither.
                var pos = bone.Value.TryGetProperty("position", out var pk) ? Keys(pk, bp, "\"position\"", length) : [];
                var rot = bone.Value.TryGetProperty("rotation", out var rk) ? Keys(rk, bp, "\"rotation\"", length) : [];
                bones.Add(new BoneCurveData(bone.Name, pos, rot));
            }
        }
        var events = new List<ClipEventData>();
        if (j.TryGetProperty("events", out var ev))
        {
            LevelJson.Array(ev, Path, place, "\"events\"");
            int i = 0;
            foreach (var e in ev.EnumerateArray())
            {
                // Events are numbered from 0 in file order. Unlike keyframes they need not be
                // sorted by time, and the list keeps the order of the file.
                string ep = $"{place}, event {i++}";
                LevelJson.Object(e, Path, ep, "an event");
                LevelJson.CheckKeys(e, Path, ep, "time", "object", "method", "sound");
                float time = e.TryGetProperty("time", out var te) ? LevelJson.Float(te, Path, ep, "\"time\"") : 0f;
                // Both ends are allowed and there is no tolerance: in a clip of length 2 an event
                // at 2 passes. An event without a time sits at 0.
                if (time < 0f || time > length) throw new LevelLoadException(Path, ep, $"\"time\" must be within the clip (0 to {length}), not {time}");
                string obj = e.TryGetProperty("object", out var oe) ? LevelJson.Name(oe, Path, ep, "\"object\"") : "";
                string sound = e.TryGetProperty("sound", out var se) ? LevelJson.Name(se, Path, ep, "\"sound\"") : "";
                // When the key is absent, TryGetProperty leaves se as a default element of kind
                // Undefined. That separates a missing sound, which is allowed, from one written as
                // "", which is not.
                if (se.ValueKind != JsonValueKind.Undefined && sound.Length == 0) throw new LevelLoadException(Path, ep, "\"sound\" must not be empty");
                bool hasMethod = e.TryGetProperty("method", out var me);
                // An event may have both a method and a sound, but not neither. By now an empty
                // sound means that the key was absent.
                if (!hasMethod && sound.Length == 0) throw new LevelLoadException(Path, ep, "an event needs a \"method\" or a \"sound\"");
                string method = hasMethod ? LevelJson.Name(me, Path, ep, "\"method\"") : "";
                if (hasMethod && method.Length == 0) throw new LevelLoadException(Path, ep, "\"method\" must not be empty");
                events.Add(new ClipEventData(time, obj, method, sound));
            }
        }
        if (!hasLength)
        {
            // The length becomes the latest time found: keys at 0 and 1.5 and an event at 2 give
            // 2, and a clip without keys or events gets 0. The last key of a track is enough
            // because Keys refuses times that go backwards, while events may be in any order and
            // are all compared.
            length = 0f;
            foreach (var bone in bones)
            {
                if (bone.Position.Count > 0) length = Math.Max(length, bone.Position[^1].Time);
                if (bone.Rotation.Count > 0) length = Math.Max(length, bone.Rotation[^1].Time);
            }
            foreach (var e in events) length = Math.Max(length, e.Time);
        }
        return new ClipData(name, length, loop, bones, events);
    }

    /// <summary>
    /// Reads one track, each entry a pair such as [0.5, [0, 90, 0]]. The result is ordered by time,
    /// which the length calculation in ReadClip relies on.
    /// </summary>
    private List<KeyframeData> Keys(JsonElement j, string place, string what, float length)
    {
        LevelJson.Array(j, Path, place, what);
        var keys = new List<KeyframeData>();
        int i = 0;
        foreach (var k in j.EnumerateArray())
        {
            string w = $"{what}[{i++}]";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2)
                throw new LevelLoadException(Path, place, $"{w} must be a keyframe [time, [x, y, z]], not {LevelJson.KindName(k)}");
            float time = LevelJson.Float(k[0], Path, place, w + " time");
            var value = LevelJson.Vec3(k[1], Path, place, w + " value");
            // Keys may pass the end by 0.0001, so in a clip of length 2 a key at 2.00005 is
            // accepted and one at 2.01 refused.
            if (time < 0f || time > length + 1e-4f) throw new LevelLoadException(Path, place, $"{w} time must be within the clip (0 to {length}), not {time}");
            // Equal times are allowed, so two keys may share a moment; only a step back in time is
            // an error.
            if (keys.Count > 0 && time < keys[^1].Time) throw new LevelLoadException(Path, place, $"{w} time {time} comes before the previous keyframe's");
            keys.Add(new KeyframeData(time, value));
        }
        return keys;
    }

    /// <summary>
    /// States are read before the default and the transitions, since both are checked against the
    /// set of state names. That also lets a transition name any state of the controller, wherever
    /// it stands in the list.
    /// </summary>
    private ControllerData ReadController(string name, JsonElement j)
    {
        string place = $"controller \"{name}\"";
        LevelJson.Object(j, Path, place, "a controller");
        LevelJson.CheckKeys(j, Path, place, "default", "states", "transitions");
        var states = new List<StateData>();
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        if (!j.TryGetProperty("states", out var ss)) throw new LevelLoadException(Path, place, "a controller needs \"states\"");
        LevelJson.Array(ss, Path, place, "\"states\"");
        int i = 0;
        foreach (var s in ss.EnumerateArray())
        {
            string sp = $"{place}, state {i++}";
            LevelJson.Object(s, Path, sp, "a state");
            LevelJson.CheckKeys(s, Path, sp, "name", "clip", "speed");
            if (!s.TryGetProperty("name", out var n)) throw new LevelLoadException(Path, sp, "a state needs a \"name\"");
            string sn = LevelJson.Name(n, Path, sp, "\"name\"");
            // Add returns false for a name already in the set, so one call both records the name
            // and detects a repeat.
            if (sn.Length == 0 || !stateNames.Add(sn)) throw new LevelLoadException(Path, sp, $"state name \"{sn}\" is empty or given twice");
            ClipData? clip = null;
            // An absent or null clip gives a state without one. A given name must match exactly
            // one clip among this file and its includes, or Find throws.
            if (s.TryGetProperty("clip", out var c) && c.ValueKind != JsonValueKind.Null)
                clip = Find(LevelJson.String(c, Path, sp, "\"clip\""), "clip", f => f.Clips, sp).Value;
            // The speed has no range check: zero and negative numbers pass, and an absent one is
            // 1.
            float speed = s.TryGetProperty("speed", out var sv) ? LevelJson.Float(sv, Path, sp, "\"speed\"") : 1f;
            states.Add(new StateData(sn, clip, speed));
        }
        if (states.Count == 0) throw new LevelLoadException(Path, place, "a controller needs at least one state");
        // The first state in the file is the default unless one is named. The check above
        // guarantees that there is a first state.
        string def = states[0].Name;
        if (j.TryGetProperty("default", out var d))
        {
            def = LevelJson.String(d, Path, place, "\"default\"");
            if (!stateNames.Contains(def)) throw new LevelLoadException(Path, place, $"default state \"{def}\" is not one of its states");
        }
        var transitions = new List<TransitionData>();
        if (j.TryGetProperty("transitions", out var ts))
        {
            LevelJson.Array(ts, Path, place, "\"transitions\"");
            // Restarts the counter that numbered the states, so transitions are also numbered from
            // 0 in messages.
            i = 0;
            foreach (var t in ts.EnumerateArray())
            {
                string tp = $"{place}, transition {i++}";
                LevelJson.Object(t, Path, tp, "a transition");
                LevelJson.CheckKeys(t, Path, tp, "from", "trigger", "to", "duration");
                // An absent "from" is stored as "*", the same as writing it. That value skips the
                // state name check below; any other must name a state.
                string from = t.TryGetProperty("from", out var f) ? LevelJson.String(f, Path, tp, "\"from\"") : "*";
                if (from != "*" && !stateNames.Contains(from)) throw new LevelLoadException(Path, tp, $"\"from\" names no state: \"{from}\"");
                if (!t.TryGetProperty("to", out var to)) throw new LevelLoadException(Path, tp, "a transition needs \"to\"");
                string toName = LevelJson.String(to, Path, tp, "\"to\"");
                if (!stateNames.Contains(toName)) throw new LevelLoadException(Path, tp, $"\"to\" names no state: \"{toName}\"");
                // Absent and null both give a null trigger, while an empty string is kept as it
                // is.
                string? trigger = t.TryGetProperty("trigger", out var tr) && tr.ValueKind != JsonValueKind.Null ? LevelJson.String(tr, Path, tp, "\"trigger\"") : null;
                float duration = t.TryGetProperty("duration", out var du) ? LevelJson.Float(du, Path, tp, "\"duration\"") : 0f;
                if (duration < 0f) throw new LevelLoadException(Path, tp, $"\"duration\" must not be negative, not {duration}");
                transitions.Add(new TransitionData(from, trigger, toName, duration));
            }
        }
        return new ControllerData(name, def, states, transitions);
    }
}
