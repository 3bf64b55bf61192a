/*
 * Turns the JSON of one scope into detached object trees. Build walks a tree recursively, creating
 * objects or copying templates, attaching components and recording ids, while it queues the
 * setting of field values and overrides as closures. Finish runs those queues and has to come
 * after the Build call for the last tree, because references are looked up in the id table that
 * all the builds share. A failed check throws LevelLoadException with the file and the place in
 * it.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// Builds the object trees of one scope (a scene file's objects, or one template) in two passes: first
/// every object, component and template instance, with their ids; then every field value and override,
/// so references may point anywhere in the scope. Objects are built detached (as templates) and only
/// join a scene once everything has been validated.
/// </summary>
internal sealed class ObjectBuilder
{
    private static readonly string[] ObjectKeys = ["id", "name", "tag", "layer", "active", "position", "euler", "scale", "components", "children"];
    private static readonly string[] InstanceKeys = ["instance", "id", "name", "tag", "layer", "active", "position", "euler", "scale", "components", "children", "overrides"];
    private static readonly string[] OverrideKeys = ["path", "name", "tag", "layer", "active", "position", "euler", "scale", "component", "index", "enabled", "set", "components", "children"];

    private readonly LevelLibrary _library;
    private readonly LevelFile _file;
    /// <summary>
    /// Null for a scene. Otherwise it is the text that names the scope, used as the outermost place
    /// in messages.
    /// </summary>
    private readonly string? _scope;
    /// <summary>
    /// Holds the ids written in this scope's own JSON, matched by exact case. Copying a template
    /// adds none, so the parts of an instance are reached by a path below the instance's id.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// These closures, like the ones for overrides, keep JsonElements, so the JsonDocument behind
    /// them must not be disposed before Finish has run.
    /// </summary>
    private readonly List<Action> _fields = new();
    private readonly List<Action> _overrides = new();
    private readonly LevelValues _values;

    public ObjectBuilder(LevelLibrary library, LevelFile file, string? scope)
    {
        _library = library;
        _file = file;
        _scope = scope;
        _values = new LevelValues(this);
    }

    public LevelFile File => _file;
    public LevelLibrary Library => _library;

    /// <summary>First pass for one tree; <see cref="Finish"/> sets the fields once all trees of the scope are built.</summary>
    public SceneObject Build(JsonElement json, string? defaultName = null) => BuildObject(json, null, _scope, defaultName);

    /// <summary>Second pass: field values, then the overrides of template instances.</summary>
    public void Finish()
    {
        // Fields go first, so where an override sets a member that an added component's JSON also
        // sets, the override's value is the one that stays.
        foreach (var a in _fields) a();
        foreach (var a in _overrides) a();
        _fields.Clear();
        _overrides.Clear();
    }

    /// <summary>
    /// Extends a place text for messages. Parent object "A" and name B give object "A/B"; a parent
    /// that does not have that form, such as object "A", override 0, gives object "A", override 0,
    /// object "B".
    /// </summary>
    private static string Join(string? parent, string name) => string.IsNullOrEmpty(parent) ? $"object \"{name}\"" : parent.EndsWith('"') && parent.StartsWith("object \"", StringComparison.Ordinal)
        ? parent[..^1] + "/" + name + "\""
        : $"{parent}, object \"{name}\"";

    private SceneObject BuildObject(JsonElement json, Transform? parent, string? parentPlace, string? defaultName)
    {
        string file = _file.Path;
        LevelJson.Object(json, file, parentPlace, "an object");
        bool isInstance = json.TryGetProperty("instance", out var instanceJson);
        string? name = json.TryGetProperty("name", out var nameJson) ? LevelJson.Name(nameJson, file, parentPlace, "\"name\"") : null;
        string? templateName = isInstance ? LevelJson.Name(instanceJson, file, parentPlace, "\"instance\"") : null;
        string shownName = name ?? templateName ?? defaultName ?? "Object";
        // The place is fixed before the template is known, so messages about an unnamed instance
        // show the template's name, even though the object then takes the name of the template's
        // root.
        string place = Join(parentPlace, shownName);
        // The allowed keys depend on the kind of object: "overrides" is refused on one without
        // "instance".
        LevelJson.CheckKeys(json, file, place, isInstance ? InstanceKeys : ObjectKeys);

        // The object itself counts as level 1 and each ancestor adds one, so a grandchild of a
        // root is at depth 3. Children added inside a copied template are counted the same way,
        // through the copy's parents.
        int depth = 1;
        for (var t = parent; t is not null; t = t.Parent) depth++;
        if (depth > LevelLibrary.MaxObjectDepth)
            throw new LevelLoadException(file, place, $"objects are nested more than {LevelLibrary.MaxObjectDepth} deep");
        SceneObject o;
        if (templateName is not null)
        {
            var template = _library.Template(_file, templateName, place, forInstance: true);
            // The template's root takes this object's own level, hence the minus one: at depth 3,
            // a template 4 levels high reaches 2 + 4 = 6. Testing before the copy avoids building
            // a tree that would be refused.
            if (depth - 1 + _library.HeightOf(template) > LevelLibrary.MaxObjectDepth)
                throw new LevelLoadException(file, place, $"objects are nested more than {LevelLibrary.MaxObjectDepth} deep with template \"{templateName}\"'s {_library.HeightOf(template)} levels");
            o = ObjectCloner.CopyDetached(template);
            // An instance without a name of its own keeps its template root's name ("Main Camera", not "CameraRig").
            if (name is null) shownName = template.Name;
        }
        else
        {
            o = new SceneObject(shownName, _library.Engine, null) { IsTemplate = true };
        }
        o.Name = shownName;
        if (parent is not null) o.Transform.SetParentForCopy(parent);

        if (json.TryGetProperty("id", out var idJson))
        {
            string id = LevelJson.Name(idJson, file, place, "\"id\"");
            // ResolveObject cuts a reference at its first slash, so an id "a/b" could not be
            // found: it would be read as id "a" and path "b".
            if (id.Length == 0 || id.Contains('/')) throw new LevelLoadException(file, place, $"id {LevelJson.Describe(id)} must be non-empty and contain no '/'");
            if (!_ids.TryAdd(id, o)) throw new LevelLoadException(file, place, $"duplicate id \"{id}\"");
        }
        ReadPose(o, json, place);

        if (json.TryGetProperty("components", out var comps))
        {
            LevelJson.Array(comps, file, place, "\"components\"");
            int i = 0;
            foreach (var cj in comps.EnumerateArray()) AddComponent(o, cj, place, i++);
        }
        if (json.TryGetProperty("children", out var children))
        {
            LevelJson.Array(children, file, place, "\"children\"");
            foreach (var child in children.EnumerateArray()) BuildObject(child, o.Transform, place, null);
        }
        if (isInstance && json.TryGetProperty("overrides", out var overrides))
        {
            LevelJson.Array(overrides, file, place, "\"overrides\"");
            int i = 0;
            foreach (var ov in overrides.EnumerateArray())
            {
                int index = i++;
                string op = $"{place}, override {index}";
                LevelJson.Object(ov, file, op, "an override");
                LevelJson.CheckKeys(ov, file, op, OverrideKeys);
                // New components and children are attached now, while the override's other changes
                // wait for Finish. Overrides of instances among this object's "children" are
                // already queued by this point, so this outer override runs after them and wins
                // where both change the same thing.
                AddToInstancePart(o, ov, op);
                _overrides.Add(() => ApplyOverride(o, ov, op));
            }
        }
        return o;
    }

    // An override's "components" and "children" are added to the object at its path in the first pass,
    // like the instance's own, so their ids and fields take part in the scope.
    private void AddToInstancePart(SceneObject root, JsonElement ov, string place)
    {
        bool comps = ov.TryGetProperty("components", out var compsJson);
        bool children = ov.TryGetProperty("children", out var childrenJson);
        if (!comps && !children) return;
        string file = _file.Path;
        var target = OverrideTarget(root, ov, place);
        if (comps)
        {
            LevelJson.Array(compsJson, file, place, "\"components\"");
            // Numbering goes on from the components already there, so with 3 in the list a mistake
            // in the first added one is reported as component 3.
            int i = target.ComponentList.Count;
            foreach (var cj in compsJson.EnumerateArray()) AddComponent(target, cj, place, i++);
        }
        if (children)
        {
            LevelJson.Array(childrenJson, file, place, "\"children\"");
            foreach (var child in childrenJson.EnumerateArray()) BuildObject(child, target.Transform, place, null);
        }
    }

    /// <summary>
    /// A missing or empty path means the instance's root. Other paths start below the root, so the
    /// root's own name is not part of them.
    /// </summary>
    private SceneObject OverrideTarget(SceneObject root, JsonElement ov, string place)
    {
        if (!ov.TryGetProperty("path", out var pathJson)) return root;
        string path = LevelJson.String(pathJson, _file.Path, place, "\"path\"");
        if (path.Length == 0) return root;
        return root.Transform.Find(path)?.SceneObject
            ?? throw new LevelLoadException(_file.Path, place, $"no object at path \"{path}\" below \"{root.Name}\"");
    }

    /// <summary>
    /// Applies only the keys that are present, so an instance or override target keeps its other
    /// values. Position and scale are checked before they are assigned, number by number: [0,
    /// 100001, 0] is refused as a position because y alone is past 100,000.
    /// </summary>
    private void ReadPose(SceneObject o, JsonElement json, string place)
    {
        string file = _file.Path;
        if (json.TryGetProperty("tag", out var tag))
        {
            var t = LevelJson.Name(tag, file, place, "\"tag\"");
            if (t.Length == 0) throw new LevelLoadException(file, place, "\"tag\" must not be empty");
            o.Tag = t;
        }
        if (json.TryGetProperty("layer", out var layer)) o.Layer = (int)LevelJson.Integer(layer, file, place, "\"layer\"", 0, 31);
        if (json.TryGetProperty("active", out var active)) o.SetActiveSilently(LevelJson.Bool(active, file, place, "\"active\""));
        if (json.TryGetProperty("position", out var pos))
        {
            var p = LevelJson.Vec3(pos, file, place, "\"position\"");
            PhysicalRanges.CheckPose(p, PhysicalRanges.MaxPosition, file, place, "\"position\"");
            o.Transform.LocalPosition = p;
        }
        if (json.TryGetProperty("euler", out var euler)) o.Transform.LocalEulerAngles = LevelJson.Vec3(euler, file, place, "\"euler\"");
        if (json.TryGetProperty("scale", out var scale))
        {
            var s = LevelJson.Vec3(scale, file, place, "\"scale\"");
            PhysicalRanges.CheckPose(s, PhysicalRanges.MaxScale, file, place, "\"scale\"");
            o.Transform.LocalScale = s;
        }
    }

    /// <summary>
    /// The index serves only for messages, until the type is resolved and its name can take over.
    /// </summary>
    private void AddComponent(SceneObject o, JsonElement cj, string place, int index)
    {
        string file = _file.Path;
        string cp = $"{place}, component {index}";
        LevelJson.Object(cj, file, cp, "a component");
        LevelJson.CheckUnique(cj, file, cp);
        if (!cj.TryGetProperty("type", out var typeJson)) throw new LevelLoadException(file, cp, "a component needs a \"type\"");
        string typeName = LevelJson.Name(typeJson, file, cp, "\"type\"");
        var type = ComponentTypes.Resolve(typeName, out var problem) ?? throw new LevelLoadException(file, cp, problem!);
        cp = $"{place}, component {type.Name}";
        Component c;
        // A non-public parameterless constructor is accepted. Reflection wraps an exception thrown
        // by the constructor, so the inner one carries the useful message.
        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) { throw new LevelLoadException(file, cp, $"could not create the component: {(ex.InnerException ?? ex).Message}"); }
        if (cj.TryGetProperty("enabled", out var en)) c.SetEnabledSilently(LevelJson.Bool(en, file, cp, "\"enabled\""));
        // No lifecycle runs here, since the field values from the JSON are not set until Finish.
        o.Attach(c, runLifecycle: false);
        // Unknown fields are caught now; values (which may reference anything in the scope) in the second pass.
        foreach (var p in cj.EnumerateObject())
            if (p.Name is not ("type" or "enabled")) FindMember(type, p.Name, cp);
        _fields.Add(() => SetFields(c, cj, cp, "type", "enabled"));
    }

    private LevelMember FindMember(Type type, string name, string place) =>
        ComponentType.Of(type).Field(name, out var problem) ?? throw new LevelLoadException(_file.Path, place, problem!);

    /// <summary>
    /// The skipped names are keys that share the JSON object with the fields, as in a component
    /// entry. An override's "set" holds fields only and passes none. Members are looked up on the
    /// component's runtime type, so an override that names a base type can still set a subclass's
    /// fields.
    /// </summary>
    private void SetFields(Component c, JsonElement json, string place, params string[] skip)
    {
        var type = c.GetType();
        foreach (var p in json.EnumerateObject())
        {
            if (Array.IndexOf(skip, p.Name) >= 0) continue;
            var member = FindMember(type, p.Name, place);
            string fp = $"{place}, field \"{member.Name}\"";
            var value = _values.Read(p.Value, member.Type, fp);
            // Checked between reading and setting, so a value out of range never reaches the
            // member's setter.
            PhysicalRanges.CheckField(member.Member, value, _file.Path, fp);
            try { member.Set(c, value); }
            catch (Exception ex) { throw new LevelLoadException(_file.Path, fp, $"could not set the value: {(ex.InnerException ?? ex).Message}"); }
        }
    }

    private void ApplyOverride(SceneObject root, JsonElement ov, string place)
    {
        string file = _file.Path;
        // The path is followed again here, after earlier overrides have run, so it meets any names
        // they have changed.
        var target = OverrideTarget(root, ov, place);
        if (ov.TryGetProperty("name", out var n)) target.Name = LevelJson.Name(n, file, place, "\"name\"");
        ReadPose(target, ov, place);
        bool hasComponent = ov.TryGetProperty("component", out var compJson);
        if (!hasComponent)
        {
            // Without "component" these keys have nothing to act on, so they are refused rather
            // than ignored.
            foreach (var k in new[] { "index", "enabled", "set" })
                if (ov.TryGetProperty(k, out _)) throw new LevelLoadException(file, place, $"\"{k}\" needs \"component\" to say which component");
            return;
        }
        string typeName = LevelJson.Name(compJson, file, place, "\"component\"");
        var type = ComponentTypes.Resolve(typeName, out var problem) ?? throw new LevelLoadException(file, place, problem!);
        int index = ov.TryGetProperty("index", out var ij) ? (int)LevelJson.Integer(ij, file, place, "\"index\"", 0, 1000) : 0;
        Component? c = null;
        int seen = 0;
        // The index counts only components that match the type, subclasses included. For a box, a
        // sphere and a box collider, BoxCollider with index 1 picks the third: the sphere does not
        // advance the count.
        foreach (var x in target.ComponentList)
            if (type.IsInstanceOfType(x) && seen++ == index) { c = x; break; }
        if (c is null) throw new LevelLoadException(file, place, $"\"{target.Name}\" has no {type.Name} component" + (index > 0 ? $" at index {index}" : ""));
        string cp = $"{place}, component {type.Name}";
        if (ov.TryGetProperty("enabled", out var en)) c.SetEnabledSilently(LevelJson.Bool(en, file, cp, "\"enabled\""));
        if (ov.TryGetProperty("set", out var set))
        {
            LevelJson.Object(set, file, cp, "\"set\"");
            LevelJson.CheckUnique(set, file, cp);
            SetFields(c, set, cp);
        }
    }

    // ----- references, used by the value reader -----

    /// <summary>{"ref": "id/Child/Sub"}: an object of this scope, or one below it by child names.</summary>
    public SceneObject ResolveObject(string reference, string place)
    {
        // For "cam/Lens/Glass" the id is "cam" and the path below it "Lens/Glass". Without a slash
        // the whole text is the id.
        int slash = reference.IndexOf('/');
        string id = slash < 0 ? reference : reference[..slash];
        if (!_ids.TryGetValue(id, out var o))
            throw new LevelLoadException(_file.Path, place, $"no object with id \"{id}\"" + (_scope is null ? " in this scene" : $" in {_scope}"));
        if (slash < 0) return o;
        string path = reference[(slash + 1)..];
        return o.Transform.Find(path)?.SceneObject
            ?? throw new LevelLoadException(_file.Path, place, $"no object at path \"{path}\" below id \"{id}\"");
    }

    public SceneObject ResolveTemplate(string name, string place) => _library.Template(_file, name, place);

    public object ResolveAsset(string key, string name, string place) => _library.MakeAsset(_file, key, name, place);
}
