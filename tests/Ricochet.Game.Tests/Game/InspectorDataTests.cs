/*
 * Pins down how layer names turn into indexes and bit masks through the engine's layer table, and
 * the exact enum names and values that other code relies on.
 */
using App.Game.Const;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Game;

public sealed class InspectorDataTests
{
    [Fact]
    public void Layer_queries_look_names_up_in_the_layer_table_and_an_unknown_name_masks_to_bit_31()
    {
        using var host = TestHost.Create();
        var layers = host.Engine.Layers;
        layers.Define(8, "Hittable");
        layers.Define(9, "Boundable");
        layers.Define(10, "Skin");

        Assert.Equal(1 << 8, InspectorData.Layer.BitHittable);
        Assert.Equal(1 << 9, InspectorData.Layer.BitBoundable);
        Assert.Equal(9, InspectorData.Layer.Boundable);
        Assert.Equal(10, InspectorData.Layer.Skin);
        Assert.Equal(-1, InspectorData.Layer.SkinGet);
        // No "Enemy" layer is defined yet. An int shift uses only the low five bits of its count,
        // so an index of -1 shifts by 31.
        Assert.Equal(1 << 31, InspectorData.Layer.BitEnemy);

        // Defining the layer afterwards changes the mask, so it must not be cached at first read.
        layers.Define(11, "Enemy");
        Assert.Equal(1 << 11, InspectorData.Layer.BitEnemy);
    }

    [Fact]
    public void Names_that_reach_text_keep_their_spelling()
    {
        Assert.Equal("Solider", kPlayerType.Solider.ToString());
        Assert.Equal("Soldier", ((kEnemyType)0).ToString());
        Assert.Equal(-1, (int)App.Core.Const.Define.kSkinBody.None);
        Assert.Equal(5, (int)App.Core.Const.Define.kSkinBody.__END__);
    }
}
