using System.Reflection;
using Platform;

namespace Game.Tests.Core;

/// <summary>Delivers a trigger entry straight to a component, as the physics world does after a step.</summary>
internal static class TriggerContact
{
    private static readonly MethodInfo RunTriggerEnter =
        typeof(Component).GetMethod("RunTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("The engine's trigger-entry step was not found.");

    public static void Enter(Component trigger, Collider other) => RunTriggerEnter.Invoke(trigger, [other]);

    /// <summary>A body with a box collider, tagged as given.</summary>
    public static BoxCollider Body(string name, string tag, Vec3 position)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>A static trigger volume carrying the given component.</summary>
    public static T Volume<T>(string name, Vec3 position, Vec3 size) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o.AddComponent<T>();
    }
}
