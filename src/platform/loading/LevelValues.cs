/*
 * Converts parsed JSON into objects that can be assigned to fields, guided by the declared type of
 * each field. The private Read tests the type in a fixed order and calls itself for list elements
 * and for the fields of data classes, counting depth as it goes. References to objects, templates
 * and assets are resolved through the ObjectBuilder given at construction, which also supplies the
 * file name for messages. Bad input ends in a LevelLoadException whose place grows with the
 * nesting, such as "waves[2].Delay".
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Turns a JSON value into a field value of a declared type: numbers, booleans, strings, vectors,
/// colours, enums by name or number, arrays and lists, references and data classes. Anything else is a
/// clear error naming the place.
/// </summary>
internal sealed class LevelValues(ObjectBuilder builder)
{
    /// <summary>
    /// Elements of lists and fields of data classes each add one level. A value at depth 16 is
    /// still read; one at 17 is refused.
    /// </summary>
    private const int MaxDepth = 16;

    private string File => builder.File.Path;

    public object? Read(JsonElement j, Type type, string place) => Read(j, type, place, 0);

    private object? Read(JsonElement j, Type type, string place, int depth)
    {
        if (depth > MaxDepth) throw Error(place, "values are nested too deeply");
        // A nullable type takes null as it is; any other value is read as the underlying type. So
        // null suits an int? field but is an error for an int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (j.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        if (j.ValueKind == JsonValueKind.Null)
        {
            // Components read their lists without a null check: a list is given empty, never as null.
            bool list = type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
            // What remains may be null: strings, references, assets and data classes. This holds
            // for list elements too, so a list of strings may contain null.
            if (type.IsValueType || list) throw Error(place, $"expected {Expected(type)}, found null");
            return null;
        }
        // These exact type tests must stay ahead of IsDataType, which accepts any struct that is
        // neither primitive nor an enum; a vector struct that got that far would be read as an
        // object with named fields.
        if (type == typeof(string)) return LevelJson.String(j, File, place, "the value");
        if (type == typeof(bool)) return LevelJson.Bool(j, File, place, "the value");
        if (type.IsEnum) return ReadEnum(j, type, place);
        if (type == typeof(float)) return LevelJson.Float(j, File, place, "the value");
        if (type == typeof(double)) return LevelJson.Number(j, File, place, "the value");
        // The limits passed are those of the target type, so the narrowing cast loses nothing. The
        // cast also matters for boxing: adding a boxed long to a List<int> through IList throws.
        if (type == typeof(int)) return (int)LevelJson.Integer(j, File, place, "the value", int.MinValue, int.MaxValue);
        if (type == typeof(long)) return LevelJson.Integer(j, File, place, "the value", long.MinValue, long.MaxValue);
        if (type == typeof(short)) return (short)LevelJson.Integer(j, File, place, "the value", short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return (byte)LevelJson.Integer(j, File, place, "the value", byte.MinValue, byte.MaxValue);
        if (type == typeof(uint)) return (uint)LevelJson.Integer(j, File, place, "the value", uint.MinValue, uint.MaxValue);
        if (type == typeof(Vec3)) return LevelJson.Vec3(j, File, place, "the value");
        if (type == typeof(Vec2)) return LevelJson.Vec2(j, File, place, "the value");
        if (type == typeof(Vector4)) { var f = LevelJson.Floats(j, File, place, "the value", 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rgba)) return LevelJson.Color(j, File, place, "the value");
        if (type == typeof(Quat))
        {
            // Euler degrees [x, y, z], or the four components [x, y, z, w].
            var f = LevelJson.Floats(j, File, place, "the value", 3, 4);
            // Four components are scaled to unit length, so [0, 0, 0, 2] gives the same rotation
            // as [0, 0, 0, 1].
            return f.Length == 3 ? EulerAngles.ToQuaternion(new Vec3(f[0], f[1], f[2])) : Quat.Normalize(new Quat(f[0], f[1], f[2], f[3]));
        }
        // EngineObject is matched exactly, so a field of some other type derived from it goes on
        // to the asset and data tests below.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type == typeof(EngineObject))
            return ReadReference(j, type, place);
        // Only one-dimensional arrays are read here; an array of arrays works because each element
        // comes back through Read.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            LevelJson.Array(j, File, place, "the value");
            var arr = Array.CreateInstance(et, j.GetArrayLength());
            int i = 0;
            foreach (var e in j.EnumerateArray()) { arr.SetValue(Read(e, et, $"{place}[{i}]", depth + 1), i); i++; }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            LevelJson.Array(j, File, place, "the value");
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList.
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var e in j.EnumerateArray()) list.Add(Read(e, et, $"{place}[{i++}]", depth + 1));
            return list;
        }
        // Tested before data classes, so an object with a property named exactly like an asset
        // kind is read as an asset reference. Keep those names in mind when adding fields to a
        // data class.
        if (j.ValueKind == JsonValueKind.Object && TryAssetKey(j, out var key))
            return ReadAsset(j, key, type, place);
        // Data types are structs, and concrete classes marked Serializable that have a public
        // parameterless constructor.
        if (IsDataType(type)) return ReadData(j, type, place, depth);
        throw Error(place, "this field cannot be set from level data");
    }

    private LevelLoadException Error(string place, string problem) => new(File, place, problem);

    /// <summary>What a field of the type takes, in the words of a level file rather than the code's type names.</summary>
    internal static string Expected(Type t)
    {
        // A nullable type is described by its underlying type, so int? reads "a whole number".
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)) return "a whole number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a string";
        if (t == typeof(Vec3)) return "three numbers [x, y, z]";
        if (t == typeof(Vec2)) return "two numbers [x, y]";
        if (t == typeof(Vector4)) return "four numbers";
        if (t == typeof(Rgba)) return "a colour";
        if (t == typeof(Quat)) return "a rotation";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(SceneObject) || t == typeof(EngineObject) || t == typeof(Transform)) return "a reference to an object";
        if (typeof(Component).IsAssignableFrom(t)) return $"a reference to a {t.Name} component";
        // Calls itself for the element type: float[][] gives "a list of values, each a list of
        // values, each a number".
        if (t.IsArray) return $"a list of values, each {Expected(t.GetElementType()!)}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"a list of values, each {Expected(t.GetGenericArguments()[0])}";
        // Asset types are recognised by the product their maker declares, compared exactly; a type
        // no maker declares falls through to its own name.
        foreach (var key in LevelAssets.Keys)
            if (LevelAssets.Get(key) is { } maker && maker.Product == t) return $"a {key} reference";
        return $"a {t.Name} object";
    }

    // ----- enums -----

    private object ReadEnum(JsonElement j, Type type, string place)
    {
        // Flags enums may combine values, which loosens both forms: a number need not be a defined
        // value, and a string may hold several names.
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (j.ValueKind == JsonValueKind.Number)
        {
            long v = LevelJson.Integer(j, File, place, "the value", long.MinValue, long.MaxValue);
            var value = Enum.ToObject(type, v);
            // With values 0, 1 and 2 defined, 3 is refused for a plain enum but accepted for a
            // flags enum, where it means 1 and 2 together.
            if (!flags && !Enum.IsDefined(type, value))
                throw Error(place, $"{v} is not one of the values ({string.Join(", ", Enum.GetNames(type))})");
            return value;
        }
        if (j.ValueKind != JsonValueKind.String) throw Error(place, $"expected {Expected(type)}, found {LevelJson.KindName(j)}");
        var s = j.GetString()!;
        // Names only (a number inside a string is not a name), or "A|B" for flags.
        long bits = 0;
        // A plain enum keeps the string whole, so "A|B" fails there as one unknown name.
        var parts = flags ? s.Split('|', ',') : [s];
        foreach (var raw in parts)
        {
            var part = raw.Trim();
            string? match = null;
            // An exact match goes first, so names that differ only in case can still be told
            // apart; the second pass ignores case and takes the first hit. An empty piece, as in
            // "A|", matches nothing and is an error.
            foreach (var n in Enum.GetNames(type)) if (n == part) { match = n; break; }
            if (match is null) foreach (var n in Enum.GetNames(type)) if (string.Equals(n, part, StringComparison.OrdinalIgnoreCase)) { match = n; break; }
            if (match is null) throw Error(place, $"\"{s}\" is not one of the values ({string.Join(", ", Enum.GetNames(type))})");
            // Joins the pieces bit by bit: names worth 1 and 4 give 5. A plain enum has one piece,
            // so its value passes through unchanged.
            bits |= Convert.ToInt64(Enum.Parse(type, match), System.Globalization.CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(type, bits);
    }

    // ----- references -----

    private static readonly string[] RefKeys = ["ref", "component"];
    /// <summary>
    /// Neither key list holds the other's main key, so CheckKeys turns down an object that gives
    /// both "ref" and "template".
    /// </summary>
    private static readonly string[] TemplateKeys = ["template", "component"];

    /// <summary>
    /// Finds the target object first, by id or as a template, then picks what the field takes from
    /// it: the object, its transform or one of its components. A target that lacks the component is
    /// an error, not a null field.
    /// </summary>
    private object? ReadReference(JsonElement j, Type type, string place)
    {
        if (j.ValueKind != JsonValueKind.Object)
            throw Error(place, $"expected {Expected(type)} ({{\"ref\": \"id\"}} or {{\"template\": \"name\"}}), found {LevelJson.KindName(j)}");
        SceneObject target;
        if (j.TryGetProperty("ref", out var r))
        {
            LevelJson.CheckKeys(j, File, place, RefKeys);
            var s = LevelJson.Name(r, File, place, "\"ref\"");
            target = builder.ResolveObject(s, place);
        }
        else if (j.TryGetProperty("template", out var t))
        {
            LevelJson.CheckKeys(j, File, place, TemplateKeys);
            target = builder.ResolveTemplate(LevelJson.Name(t, File, place, "\"template\""), place);
        }
        else throw Error(place, $"expected {Expected(type)} ({{\"ref\": \"id\"}} or {{\"template\": \"name\"}})");

        // Stays null when no component is named; the declared type of the field then decides what
        // is returned.
        Type? wanted = null;
        if (j.TryGetProperty("component", out var cj))
        {
            var name = LevelJson.Name(cj, File, place, "\"component\"");
            wanted = ComponentTypes.Resolve(name, out var problem) ?? throw Error(place, problem!);
        }
        if (wanted is null)
        {
            if (type == typeof(SceneObject) || type == typeof(EngineObject)) return target;
            if (type == typeof(Transform)) return target.Transform;
            // A component field without a "component" key looks for its own declared type on the
            // target.
            wanted = type;
        }
        // For SceneObject and Transform fields a named component is only a condition: the target
        // must have it, but the object or its transform is what gets returned. Other fields
        // receive the component itself, so its type must fit.
        if (!type.IsAssignableFrom(wanted) && type != typeof(SceneObject) && type != typeof(Transform))
            throw Error(place, $"a {wanted.Name} does not fit here: the field takes {Expected(type)}");
        var c = target.GetComponent(wanted) ?? throw Error(place, $"\"{target.Name}\" has no {wanted.Name} component");
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        return c;
    }

    // ----- assets -----

    private static bool TryAssetKey(JsonElement j, out string key)
    {
        // Needs a JSON object, since TryGetProperty throws on other kinds; the caller checks that
        // first. The first kind in LevelAssets.Keys order wins, and ReadAsset then allows no other
        // key beside it.
        foreach (var k in LevelAssets.Keys)
            if (j.TryGetProperty(k, out _)) { key = k; return true; }
        key = "";
        return false;
    }

    private object ReadAsset(JsonElement j, string key, Type type, string place)
    {
        LevelJson.CheckKeys(j, File, place, key);
        var name = LevelJson.Name(j.GetProperty(key), File, place, $"\"{key}\"");
        var asset = builder.ResolveAsset(key, name, place);
        // The asset is resolved before its type is compared, so an unknown name is reported ahead
        // of a misfit.
        if (!type.IsInstanceOfType(asset))
        {
            // Without a maker the misfit comes from the missing kind, not from the choice of
            // asset, so it gets its own message.
            if (LevelAssets.Get(key) is null) throw Error(place, $"{key} references cannot be used in fields yet: no {key} kind is available");
            throw Error(place, $"a {key} does not fit here: the field takes {Expected(type)}");
        }
        return asset;
    }

    // ----- data classes -----

    private static bool IsDataType(Type type) =>
        (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
            && !typeof(Delegate).IsAssignableFrom(type))
        || (type.IsValueType && !type.IsPrimitive && !type.IsEnum);

    /// <summary>
    /// Lists the fields level data may set: public ones, and non-public ones marked with
    /// LevelFieldAttribute. GetFields does not return private fields of base classes, so a marked
    /// private field counts only on the type that declares it.
    /// </summary>
    private static List<FieldInfo> DataFields(Type type)
    {
        var list = new List<FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Skips readonly fields, fields marked NonSerialized, and the hidden backing fields of
            // automatic properties.
            if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
            if (f.IsPublic || f.IsDefined(typeof(LevelFieldAttribute))) list.Add(f);
        }
        return list;
    }

    /// <summary>
    /// Creates the object, then sets the fields the JSON names; fields left out keep what the
    /// constructor gave them.
    /// </summary>
    private object ReadData(JsonElement j, Type type, string place, int depth)
    {
        if (j.ValueKind != JsonValueKind.Object) throw Error(place, $"expected {Expected(type)}, found {LevelJson.KindName(j)}");
        // Without this a repeated property would be applied twice, the later value silently
        // replacing the earlier.
        LevelJson.CheckUnique(j, File, place);
        var fields = DataFields(type);
        // Held as object so that a struct stays in one box: SetValue writes into that box, whereas
        // an unboxed copy would lose the change.
        object target;
        // Activator wraps an exception thrown by the constructor, so the inner one carries the
        // useful message.
        try { target = Activator.CreateInstance(type)!; }
        catch (Exception ex) { throw Error(place, $"could not create {Expected(type)}: {(ex.InnerException ?? ex).Message}"); }
        foreach (var p in j.EnumerateObject())
        {
            var field = NameMatch.Find(fields, static f => f.Name, p.Name, out _);
            if (field is null)
            {
                var names = new List<string>();
                foreach (var f in fields) names.Add(f.Name);
                throw Error(place, $"unknown field \"{p.Name}\" (its fields: {string.Join(", ", names)})");
            }
            // The place uses the declared field name, not the spelling in the JSON.
            field.SetValue(target, Read(p.Value, field.FieldType, $"{place}.{field.Name}", depth + 1));
        }
        // Must come after the loop, as the JSON may give target and method in either order.
        CheckMethodBinding(target, fields, place);
        return target;
    }

    /// <summary>
    /// A data object with a component Target and a string Method is a binding that calls that method by
    /// name (button clicks): the method must be a parameterless method of the target's type.
    /// </summary>
    private void CheckMethodBinding(object data, List<FieldInfo> fields, string place)
    {
        FieldInfo? targetField = null, methodField = null;
        foreach (var f in fields)
        {
            if (f.Name == "Target" && typeof(Component).IsAssignableFrom(f.FieldType)) targetField = f;
            if (f.Name == "Method" && f.FieldType == typeof(string)) methodField = f;
        }
        // Both fields must be there with these exact names and fitting types; any other data class
        // is left alone.
        if (targetField is null || methodField is null) return;
        var target = targetField.GetValue(data) as Component;
        var method = methodField.GetValue(data) as string;
        // Once a type has this shape, an object of it must be complete: "{}" fails here, while
        // null in place of the whole object never reaches this check.
        if (target is null) throw Error(place, "a method binding needs a \"target\" component");
        if (string.IsNullOrEmpty(method)) throw Error(place, "a method binding needs a \"method\" name");
        // Looks at the run-time type of the target, so a method that only a derived component has
        // is found even when the field is declared with the base type.
        if (ComponentType.Of(target.GetType()).Method(method) is null)
            throw Error(place, $"{target.GetType().Name} has no parameterless method \"{method}\"");
    }
}
