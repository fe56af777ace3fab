using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.UI;

namespace MorvaLib;

/// <summary>The panel of the game's own interface behind the banner; its layout has a top-left anchor and pivot.</summary>
public sealed class MBBView : Component
{
    internal RectTransform? _layoutRect;

    protected override void Awake() => _layoutRect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>
    /// Covers the banner at <paramref name="rect"/> (density-independent units from the top-left) exactly in width and
    /// 4 units beyond it at the top and at the bottom.
    /// </summary>
    public void Adjust(AdRect rect, float density)
    {
        if (_layoutRect == null) return;
        _layoutRect.SizeDelta = new Vector2(rect.Width * density, rect.Height * density + 8f);
        _layoutRect.AnchoredPosition = new Vector2(rect.X * density, -(rect.Y * density - 4f));
    }
}
