namespace Ricochet.Engine.Physics;

/// <summary>An unordered pair of ids, stored smaller first.</summary>
internal readonly record struct PairKey(long A, long B)
{
    public static PairKey Of(long x, long y) => x <= y ? new PairKey(x, y) : new PairKey(y, x);
}
