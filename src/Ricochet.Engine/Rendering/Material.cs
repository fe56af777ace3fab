using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Rendering;

/// <summary>A surface: base colour, optional emitted colour (drawn regardless of light), and named float parameters.</summary>
public sealed class Material
{
    private Dictionary<string, float>? _floats;

    public Material() { }

    public Material(Rgba color, Rgba? emission = null)
    {
        Color = color;
        Emission = emission;
    }

    public string Name { get; set; } = "Material";
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba? Emission { get; set; }

    /// <summary>Drawn in its flat colour, ignoring the light.</summary>
    public bool Unlit { get; set; }

    public void SetFloat(string name, float value) => (_floats ??= new())[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats != null && _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats?.ContainsKey(name) == true;

    public Material Clone()
    {
        var m = new Material(Color, Emission) { Name = Name, Unlit = Unlit };
        if (_floats != null) m._floats = new Dictionary<string, float>(_floats);
        return m;
    }
}
