using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Input;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The desktop keys of the in-game scene: R retries while the retry button is shown. Escape quits when the scene runs
/// on its own; beside the main scene, the main scene's keys handle it.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    /// <summary>The overlay whose retry button R presses.</summary>
    public UIOutGameView? Overlay;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape) && Engine.Scenes.SceneCount == 1)
        {
            Engine.Application.Quit();
            return;
        }
        if (PauseMenu.IsPaused(Engine)) return;
        if (input.GetKeyDown(Key.R) && Overlay != null && Overlay.IsShown && Overlay.IsRetryShown) Overlay.OnClickRetry();
    }
}
