using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>What the polyline guide-line styles share: hidden from creation, look setters on the renderer.</summary>
public abstract class GuideLineViewBase : Component, IGuideLineView
{
    /// <summary>Draws the line; the one on the view's object when not set.</summary>
    internal PolylineRenderer? _renderer;

    /// <summary>The line's material, when one is set.</summary>
    public Material? Material { get; private set; }

    protected PolylineRenderer? Renderer => _renderer ??= GetComponent<PolylineRenderer>();

    protected override void Awake() => Hide();

    public void SetMaterial(Material material) => Material = material;

    public void SetColor(Rgba color)
    {
        var r = Renderer;
        if (r == null) return;
        r.StartColor = new Rgba(color.R, color.G, color.B, r.StartColor.A);
        r.EndColor = new Rgba(color.R, color.G, color.B, r.EndColor.A);
    }

    public void SetSize(float size)
    {
        var r = Renderer;
        if (r == null) return;
        r.StartWidth = size;
        r.EndWidth = size;
    }

    public abstract void Draw(Vector3[] path);

    public void Hide() => SceneObject.SetActive(false);

    protected void Show(ReadOnlySpan<Vector3> points)
    {
        SceneObject.SetActive(true);
        Renderer?.SetPositions(points);
    }
}
