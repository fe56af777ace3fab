namespace Ricochet.Engine.Core;

/// <summary>The project's named physics layers: 32 slots, each with a name or empty.</summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];

    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>The index of the named layer, or −1 when the table has no such name.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < _names.Length; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public string LayerToName(int index) => index is >= 0 and < 32 ? _names[index] ?? "" : "";

    public void Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        _names[index] = name;
    }

    /// <summary>A bit mask of the named layers; unknown names are ignored.</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
