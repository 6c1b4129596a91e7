using System.Reflection;
using Jitter2.Collision;

namespace Quorvel.Engine.Physics.Internal;

/// <summary>
/// Starts the broad phase's set of potential pairs small. The library keeps those pairs in an open-addressing table of
/// at least 16384 slots and scans every slot in each step's narrow phase, whatever the world holds: about 25 µs a step
/// on the build machine, for a level whose broad phase holds about 40 pairs (under 300 at its busiest). The table
/// still grows on its own (to the library's size) once it is half full, so a crowded world loses only the saving.
/// </summary>
/// <remarks>
/// The table is internal to the library, so this reaches it by name. If a later version renames it, nothing changes
/// and the world keeps the library's size (<see cref="Apply"/> returns false, and a test says so).
/// </remarks>
internal static class PairSetSize
{
    /// <summary>Slots to start with: room for 512 pairs before the table grows.</summary>
    public const int Slots = 1024;

    static readonly FieldInfo? SetField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly MethodInfo? Resize = SetField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>Resizes the empty pair table of <paramref name="tree"/> to <see cref="Slots"/>; false when the library offers no such table.</summary>
    public static bool Apply(DynamicTree tree)
    {
        if (Resize is null || SetField!.GetValue(tree) is not { } set) return false;
        try { Resize.Invoke(set, [Slots]); }
        catch (TargetInvocationException) { return false; }
        return tree.HashSetInfo.TotalSize == Slots;
    }
}
