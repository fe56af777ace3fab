using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>The style without a guide line: every operation shows nothing.</summary>
public class GuideNoneLineView : Component, IGuideLineView
{
    public void SetMaterial(Material material) { }

    public void SetColor(Rgba color) { }

    public void SetSize(float size) { }

    public void Draw(Vector3[] path) { }

    public void Hide() { }
}
