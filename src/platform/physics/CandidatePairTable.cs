using System.Reflection;
using Jitter2.Collision;

namespace Platform;

/// <summary>
/// The physics library keeps its candidate pairs in an open-addressed table of at least 16,384 slots and
/// walks every slot at every step: about 20 µs a step (a sixth of a level's physics) for the few hundred
/// pairs a level holds. The world starts each level with a smaller table instead; the library still grows
/// it when more than half of it fills. The table is the library's own (version 2.13), reached by name: if it is
/// not found the library's size stays, and the physics tests say so.
/// </summary>
internal static class CandidatePairTable
{
    /// <summary>Slots of a fresh world's table: room for 2,048 candidate pairs before the library grows it.</summary>
    public const int StartSlots = 4096;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Gives an empty tree a smaller table; false when the tree is not empty or its table is not found.</summary>
    public static bool Shrink(DynamicTree tree, int slots = StartSlots)
    {
        if (tree.HashSetInfo.Count != 0) return false;
        var set = typeof(DynamicTree).GetField("potentialPairs", Instance)?.GetValue(tree);
        var field = set?.GetType().GetField("Slots", Instance);
        if (field?.GetValue(set) is not Array current || current.Length <= slots) return false;
        field.SetValue(set, Array.CreateInstance(current.GetType().GetElementType()!, slots));
        return true;
    }
}
