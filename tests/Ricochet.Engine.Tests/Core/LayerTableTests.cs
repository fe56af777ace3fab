/*
 * Checks that layer names are case-sensitive, that unknown names give -1, and that indices past 31
 * are refused.
 */
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Tests.Core;

public sealed class LayerTableTests
{
    [Fact]
    public void Names_map_to_indices_and_unknown_names_to_minus_one()
    {
        var t = new LayerTable();
        t.Define(9, "Enemy");
        Assert.Equal(0, t.NameToLayer("Default"));
        Assert.Equal(9, t.NameToLayer("Enemy"));
        Assert.Equal(-1, t.NameToLayer("enemy"));
        Assert.Equal(-1, t.NameToLayer("Nope"));
        // Bit 9 and bit 0 give 513; the unknown name adds no bit.
        Assert.Equal((1 << 9) | 1, t.GetMask("Enemy", "Default", "Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Define(32, "x"));
    }
}
