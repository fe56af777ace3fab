using App.Game.Const;

namespace App.Game.View;

/// <summary>How a per-location list is indexed.</summary>
public static class LocationIndex
{
    /// <summary>The location value modulo <paramref name="count"/> (0 for an empty list).</summary>
    public static int Of(kLocation location, int count)
    {
        if (count <= 0) return 0;
        var i = (int)location % count;
        return i < 0 ? i + count : i;
    }
}
