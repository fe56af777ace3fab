using System.Numerics;
using System.Reflection;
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
/// </summary>
internal sealed class PairTable
{
    public const int MinimumSlots = 1024;

    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    // Jitter2's own rehash into a table of the given number of slots (a power of two).
    private static readonly MethodInfo? ResizeMethod = PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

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
}
