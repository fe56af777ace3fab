using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Jitter2.Collision;

namespace Ricochet.Engine.Physics;

/// <summary>
/// Sizes the broad phase's table of candidate pairs to the pairs it holds.
/// <para>Jitter2 keeps the shape pairs whose padded boxes overlap in an open-addressing table of never fewer than
/// 16,384 slots, and walks every slot at the start of each step to find the pairs to test. A stage holds a few hundred
/// pairs: walking the empty slots was a fifth of a live step. <see cref="Fit"/> rehashes the table, with Jitter2's own
/// rehash, into four slots per pair at the most the tree has held (never fewer than <see cref="MinimumSlots"/>), so the
/// table stays Jitter2's in every other respect. When the pairs grow past half of it Jitter2 grows it back to its own
/// size by itself, and the next <see cref="Fit"/> shrinks it to the new high-water mark: the table changes size only on
/// a new high, so a world that has seen its busiest moment allocates nothing more here. Which slot a pair sits in
/// changes only the order in which pairs are tested, and the world's deterministic solve mode orders contacts by their
/// shapes, not by the order they were found in.</para>
/// <para>The table and its rehash are private to Jitter2's tree; if a later Jitter2 names them otherwise, nothing is
/// fitted and the step is Jitter2's unchanged.</para>
/// <para>When the broad phase's rule for a pair of shapes already in the tree changes (two bodies joined or parted),
/// <see cref="Forget"/> and <see cref="Restore"/> take their pair out of the table or put it back, in place: the tree
/// and every other pair stay as they are; <see cref="Purge"/> drops what a shape that left the tree leaves behind.
/// Without access to the table they rebuild it whole, with Jitter2's own rebuild.</para>
/// </summary>
internal sealed class PairTable
{
    public const int MinimumSlots = 1024;

    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    // Jitter2's own rehash into a table of the given number of slots (a power of two).
    private static readonly MethodInfo? ResizeMethod = PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    private static readonly Type? PairType = PairsField?.FieldType.GetNestedType("Pair", BindingFlags.Public | BindingFlags.NonPublic);

    // The table's own add, remove and look-up of one pair, made on first use: called with no allocation.
    private static PairEdit? s_add, s_remove, s_contains;

    private delegate bool PairEdit(object pairs, int nodeA, int nodeB);

    private readonly DynamicTree _tree;
    private int _peak;

    public PairTable(DynamicTree tree) => _tree = tree;

    /// <summary>Whether this Jitter2 lets the table be fitted.</summary>
    public static bool Supported => ResizeMethod != null;

    /// <summary>The slots the table should have for the pairs the tree has held at the most.</summary>
    public int TargetSlots => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinimumSlots, 4 * _peak));

    /// <summary>Shrinks the table to <see cref="TargetSlots"/> if it is larger; cheap when it is not (call it before every step).</summary>
    public void Fit()
    {
        var (slots, count) = _tree.HashSetInfo;
        if (count > _peak) _peak = count;
        var target = TargetSlots;
        if (slots <= target || ResizeMethod == null || PairsField!.GetValue(_tree) is not { } pairs) return;
        ResizeMethod.Invoke(pairs, [target]);
    }

    /// <summary>Takes the pair of two shapes out of the table (the rule now refuses it); nothing if it is not there.</summary>
    public void Forget(IDynamicTreeProxy a, IDynamicTreeProxy b) => Edit(ref s_remove, "Remove", a.NodePtr, b.NodePtr);

    /// <summary>
    /// Puts the pair of two shapes in the table (the rule now accepts it), as if the broad phase had found it: a pair
    /// whose boxes lie apart is tested against its boxes at each step and dropped by Jitter2 in time, as any other.
    /// </summary>
    public void Restore(IDynamicTreeProxy a, IDynamicTreeProxy b) => Edit(ref s_add, "Add", a.NodePtr, b.NodePtr);

    /// <summary>
    /// Drops every pair that names the tree node a shape held before it left the tree. Jitter2 drops a leaving shape's
    /// pairs only where the boxes still overlap and the rule still accepts them; the others would stay, and name
    /// whatever shape takes the node next.
    /// </summary>
    public void Purge(int node)
    {
        if (node < 0) return;
        var proxies = _tree.Proxies.Elements;
        for (var i = 0; i < proxies.Length; i++)
        {
            if (!Edit(ref s_remove, "Remove", node, proxies[i].NodePtr)) return;
        }
    }

    /// <summary>Whether the table holds the pair of two shapes (tests, diagnostics).</summary>
    public bool Holds(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        int nodeA = a.NodePtr, nodeB = b.NodePtr;
        if (nodeA < 0 || nodeB < 0 || nodeA == nodeB || Compiled(ref s_contains, "Contains") is not { } contains
            || PairsField!.GetValue(_tree) is not { } pairs) return false;
        return contains(pairs, nodeA, nodeB);
    }

    // False when the table cannot be reached: it is then rebuilt whole, with Jitter2's own rebuild (setting its rule).
    private bool Edit(ref PairEdit? slot, string name, int nodeA, int nodeB)
    {
        if (nodeA < 0 || nodeB < 0 || nodeA == nodeB) return true;
        if (Compiled(ref slot, name) is not { } edit || PairsField!.GetValue(_tree) is not { } pairs)
        {
            _tree.Filter = _tree.Filter;
            return false;
        }
        edit(pairs, nodeA, nodeB);
        return true;
    }

    // Emitted rather than compiled from an expression: about a millisecond, once, at the first joint or removal, where
    // loading and running the expression compiler takes some twenty.
    private static PairEdit? Compiled(ref PairEdit? slot, string name)
    {
        if (slot != null || PairType == null) return slot;
        var ctor = PairType.GetConstructor([typeof(int), typeof(int)]);
        var method = PairsField!.FieldType.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [PairType]);
        if (ctor == null || method == null || method.ReturnType != typeof(bool)) return null;
        var edit = new DynamicMethod(name, typeof(bool), [typeof(object), typeof(int), typeof(int)], typeof(DynamicTree).Module, skipVisibility: true);
        var il = edit.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, PairsField.FieldType);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Callvirt, method);
        il.Emit(OpCodes.Ret);
        return slot = edit.CreateDelegate<PairEdit>();
    }
}
