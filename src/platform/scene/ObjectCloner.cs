using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>Source-to-copy mapping of one copy operation; references inside the copied tree point to the copy.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object or component of the copied tree, or the reference itself when it is outside.</summary>
    public T? Remap<T>(T? original) where T : class
    {
        switch (original)
        {
            case null: return null;
            case EngineObject e: return Map.TryGetValue(e, out var c) ? (T)(object)c : original;
            case Transform t: return Map.TryGetValue(t.SceneObject, out var o) ? (T)(object)((SceneObject)o).Transform : original;
            default: return original;
        }
    }
}

/// <summary>Copies object trees (templates and scene objects), remapping internal references.</summary>
internal static class ObjectCloner
{
    public static SceneObject Instantiate(SceneObject original, Vec3? position, Quat? rotation, Transform? parent, bool worldPose)
    {
        if (original.IsDestroyed) throw new DestroyedObjectException(original.DisplayName);
        var engine = Engine.Current;
        var copy = engine.Reserve.Take(original) ?? BuildCopy(original, engine);
        return Place(copy, position, rotation, parent, worldPose);
    }

    /// <summary>Puts a quiet copy into the scene (its parent's, or the one new objects join) and wakes it.</summary>
    public static SceneObject Place(SceneObject copy, Vec3? position, Quat? rotation, Transform? parent, bool worldPose)
    {
        if (copy.IsDestroyed) throw new DestroyedObjectException(copy.DisplayName);
        var engine = Engine.Current;
        var scene = parent?.SceneObject.Scene ?? engine.Scenes.SceneForNewObjects;
        copy.MoveToScene(scene);
        if (parent is not null) copy.Transform.SetParent(parent, false);
        if (worldPose)
        {
            copy.Transform.Position = position!.Value;
            copy.Transform.Rotation = rotation!.Value;
        }
        copy.MarkTemplateRecursive(false);
        if (copy.IsLive) Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>A copy's tree and members, named as a copy, still quiet: placing it in a scene wakes it.</summary>
    internal static SceneObject BuildCopy(SceneObject original, Engine engine)
    {
        var map = RentMap();
        var copy = CopyTree(original, map, engine);
        copy.Name = CloneName(original.Name);
        CopyFields(map);
        ReturnMap(map);
        return copy;
    }

    /// <summary>A copy that stays a detached template (no scene, same name): level loading builds instances with it.</summary>
    internal static SceneObject CopyDetached(SceneObject original)
    {
        var map = RentMap();
        var copy = CopyTree(original, map, original.Engine);
        CopyFields(map);
        ReturnMap(map);
        return copy;
    }

    private const int MaxCachedNames = 4096; // copies of copies make new names without end
    // The maps of finished copies, kept for the next (a copy made while another is being made takes its own).
    [ThreadStatic] private static Stack<CloneMap>? _spareMaps;
    [ThreadStatic] private static Dictionary<string, string>? _cloneNames;

    private static CloneMap RentMap() => _spareMaps is { Count: > 0 } spare ? spare.Pop() : new CloneMap();

    private static void ReturnMap(CloneMap map)
    {
        map.Map.Clear();
        (_spareMaps ??= new Stack<CloneMap>()).Push(map);
    }

    /// <summary>A copy's name: the original's with "(Clone)", made once per name.</summary>
    private static string CloneName(string name)
    {
        var names = _cloneNames ??= new Dictionary<string, string>();
        if (names.TryGetValue(name, out var cloneName)) return cloneName;
        cloneName = name + "(Clone)";
        if (names.Count < MaxCachedNames) names[name] = cloneName;
        return cloneName;
    }

    public static Component MatchingComponent(Component original, SceneObject copyRoot)
    {
        // The original sits on the copied root: same index among the components.
        var origRoot = original.SceneObject;
        int compIndex = -1;
        for (int i = 0; i < origRoot.ComponentList.Count; i++) if (ReferenceEquals(origRoot.ComponentList[i], original)) compIndex = i;
        return copyRoot.ComponentList[compIndex];
    }

    private static SceneObject CopyTree(SceneObject src, CloneMap map, Engine engine)
    {
        var dst = new SceneObject(src.Name, engine, null)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            IsTemplate = true, // quiet until the whole tree is built
        };
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map.Map[src] = dst;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.SetEnabledSilently(c.Enabled);
            dst.Attach(cc, runLifecycle: false);
            map.Map[c] = cc;
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var cd = CopyTree(child.SceneObject, map, engine);
            cd.Transform.SetParentForCopy(dst.Transform);
        }
        return dst;
    }

    private static void CopyFields(CloneMap map)
    {
        foreach (var (src, dst) in map.Map)
        {
            if (src is not Component sc) continue;
            var dc = (Component)dst;
            ComponentType.Of(sc.GetType()).CopyFields(sc, dc, map);
            dc.RunCopyFrom(sc, map);
        }
    }

    /// <summary>Copies one field value: engine references are remapped, collections and data classes copied.</summary>
    internal static object? CopyValue(object? value, CloneMap map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject or Transform: return map.Remap<object>(value);
            case string: return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (depth < 8 && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            }
            return copy;
        }
        return value; // shared: materials, meshes, controllers and other assets
    }
}
