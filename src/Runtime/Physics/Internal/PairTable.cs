using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// The engine's table of candidate pairs, made small while a world is new.
/// </summary>
/// <remarks>
/// The engine keeps the pairs whose boxes may overlap in an open-addressed table of at least 16,384 slots and
/// walks every slot each engine step. A track holds a few dozen pairs, so on a ride that walk of empty slots took
/// nearly a third of the frame. The table grows by itself once it is half full (straight to the engine's own
/// size), so a small start costs a busy scene one resize and nothing else. Which pairs are tested, and so every
/// contact and pose, does not depend on the table's size, only the order they are visited in: the island solver
/// sorts contacts by their pair before it solves them, and the contact events read a pair's engine pairs in the
/// order of their keys. The table is not reachable through the engine's interface: when a later engine keeps it
/// differently, a world keeps the engine's own table, and the tests say so.
/// </remarks>
internal static class PairTable
{
    /// <summary>The slots a new world starts with: 8 KB, room for 512 pairs before the table grows.</summary>
    public const int StartSlots = 1024;

    /// <summary>Gives an empty table <paramref name="slots"/> slots (a power of two); false when it could not.</summary>
    [DynamicDependency("potentialPairs", typeof(DynamicTree))]
    [DynamicDependency("Slots", "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "both fields are kept by the dependencies above")]
    public static bool Resize(World world, int slots)
    {
        var tree = world.DynamicTree;
        if (tree.HashSetInfo.Count != 0 || slots <= 0 || (slots & (slots - 1)) != 0)
        {
            return false;
        }
        var table = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
        var field = table?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
        if (field?.GetValue(table) is not Array old || old.Length != tree.HashSetInfo.TotalSize || old.GetType().GetElementType() is not { } pair)
        {
            return false;
        }
        field.SetValue(table, Array.CreateInstance(pair, slots));
        return tree.HashSetInfo.TotalSize == slots;
    }
}
