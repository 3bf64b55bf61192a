using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Platform;

/// <summary>
/// Puts a moved shape back into the physics library's broad-phase tree the way the library's own step
/// puts back the shapes it moved: with room around the shape's box (a tenth of a unit, more ahead of a
/// moving body), so the small moves that follow stay inside and need no refit. The library's public
/// update puts a shape back with no room at all, so a body shifted a little every frame (the web
/// strand's resting links, carried up with the hero) would be refitted every frame. The pairs the step
/// tests are the same either way: the tree keeps every pair whose boxes with room overlap, and the step
/// tests those whose bare boxes do. The pairs the shape's old box met are dropped first, as the public
/// update does (left for the library to prune, they slow every step's walk). The members are the
/// library's own (version 2.13), reached by name: if they are not found the public update is used, and
/// the physics tests say so.
/// </summary>
internal static class BroadPhaseRefit
{
    private static bool _missing;

    /// <summary>False once the library's members were not found (the public update is used from then on).</summary>
    public static bool WithRoom => !_missing;

    /// <summary>Puts the shape (its world box already brought up to date) back into the tree.</summary>
    public static void Refit(DynamicTree tree, IDynamicTreeProxy shape)
    {
        if (!_missing)
        {
            try
            {
                // As the public update does: the shape's pairs go, and those its new box meets come back.
                RemovePairs(tree, Root(tree), shape.NodePtr);
                ReinsertWithRoom(tree, shape);
                AddPairs(tree, Root(tree), shape.NodePtr);
                return;
            }
            catch (MissingMemberException)
            {
                _missing = true;
            }
        }
        tree.Update(shape);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddRemoveProxy")]
    private static extern void ReinsertWithRoom(DynamicTree tree, IDynamicTreeProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckRemove")]
    private static extern void RemovePairs(DynamicTree tree, int index, int node);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    private static extern void AddPairs(DynamicTree tree, int index, int node);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "root")]
    private static extern ref int Root(DynamicTree tree);
}
