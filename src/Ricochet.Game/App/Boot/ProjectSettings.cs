/*
 * Apply hands the layer table to the engine and sets a target of 60 frames per second.
 */
using Ricochet.Engine.Core;

namespace App.Boot;

/// <summary>Project-wide engine settings: the named physics layers and the frame rate.</summary>
public static class ProjectSettings
{
    /// <summary>
    /// Both halves of a pair reach Define unchanged, so a new layer needs only an entry here.
    /// </summary>
    public static readonly (int Index, string Name)[] Layers =
    {
        (8, "Touchable"),
        (9, "Hittable"),
        (10, "Player"),
        (11, "Enemy"),
        (12, "Obstacle"),
        (13, "SkinGet"),
        (14, "Skin"),
        (15, "Boundable"),
    };

    public static void Apply(EngineContext engine)
    {
        foreach (var (index, name) in Layers) engine.Layers.Define(index, name);
        engine.Application.TargetFrameRate = 60;
    }
}
