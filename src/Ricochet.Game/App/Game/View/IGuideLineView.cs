using System.Numerics;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>One drawable guide-line style.</summary>
public interface IGuideLineView
{
    void SetMaterial(Material material);

    /// <summary>Sets the red, green and blue of both ends; each end keeps its own alpha.</summary>
    void SetColor(Rgba color);

    /// <summary>Sets the width of both ends.</summary>
    void SetSize(float size);

    /// <summary>Shows the line for <paramref name="path"/> (world points).</summary>
    void Draw(Vector3[] path);

    void Hide();
}
