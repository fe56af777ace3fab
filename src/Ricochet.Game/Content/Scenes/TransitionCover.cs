/*
 * Creates a canvas with a stretched image and attaches the controller that receives this image and
 * the materials to cover it with.
 */
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>Builds the transition cover on a canvas over every screen: a black fade and a soft wipe.</summary>
public static class TransitionCover
{
    public static SceneTransitionsController Build(Transform parent, int sortOrder)
    {
        var canvas = Widgets.Canvas("TransitionCanvas", sortOrder, parent);
        var cover = FlowStyle.Stretch("Cover", canvas.Transform).AddComponent<Image>();
        cover.Shape = ImageShape.Rectangle;
        var controller = canvas.AddComponent<SceneTransitionsController>();
        controller._mCoverImage = cover;
        // Order matters to code that picks by index: fade is 0, wipe is 1. The wipe forces the
        // panel colour's alpha to 1, so that it covers opaquely.
        controller._Materials = new[]
        {
            new CoverMaterial(FlowStyle.CoverBlack, CoverMaterial.kCoverage.Fade),
            new CoverMaterial(FlowStyle.Panel with { A = 1f }, CoverMaterial.kCoverage.Wipe),
        };
        return controller;
    }
}
