using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace MorvaLib;

/// <summary>Burns a character: every renderer below it, except on objects named in the ignore list, takes the burnt material.</summary>
public class Charred : Component
{
    /// <summary>Names of objects whose renderers keep their materials.</summary>
    internal string[] _IgnoreRendererNames = Array.Empty<string>();

    /// <summary>The burnt material.</summary>
    internal Material _CharredMaterial = new(new Ricochet.Engine.Mathematics.Rgba(0.1f, 0.09f, 0.08f)) { Name = "Charred" };

    /// <summary>Replaces every material slot of every renderer on an active object of the hierarchy with the burnt material.</summary>
    public void Execute()
    {
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
        {
            if (Array.IndexOf(_IgnoreRendererNames, renderer.Name) >= 0) continue;
            var slots = new Material[renderer.Materials.Length];
            Array.Fill(slots, _CharredMaterial);
            renderer.Materials = slots;
        }
    }
}
