using App.Core.Controller;
using Ricochet.Engine.Core;
using Ricochet.Engine.Input;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The desktop keys of the main scene. R retries after a loss; Enter or Space moves on from a result; Escape closes
/// the open notice, prompt or panel and otherwise opens or closes the pause menu, which stops the game meanwhile and is
/// where the game is quit from.
/// </summary>
public sealed class MainKeys : Component
{
    public GameController? Controller;
    public ReviewPrompt? Review;
    public PauseMenu? Pause;

    protected override void Update()
    {
        var input = Engine.Input;
        var controller = Controller;
        if (controller == null) return;
        var outGame = controller.OutGame;
        if (input.GetKeyDown(Key.Escape))
        {
            if (Review != null && Review.IsOpen) Review.Close(false);
            else if (outGame?._offlineModal is { IsShown: true } offline) offline.OnClickOk();
            else if (Pause is { IsOpen: true } open) open.Back();
            else if (outGame?._titleController is { IsShown: true, IsShowSettings: true } title) title.OnClickSettings();
            else if (Pause != null) Pause.Open();
            else Engine.Application.Quit();
            return;
        }
        if (Pause is { IsOpen: true }) return;
        if (input.GetKeyDown(Key.R))
        {
            controller.RetryAfterLoss();
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            if (outGame?._resultController is { IsShown: true } result && result.ResultData.IsClear) result.Next();
            else if (outGame?._clearController is { IsShown: true } clear && clear._mBtnNext is { Interactable: true } next
                     && next.SceneObject.ActiveInHierarchy) clear.OnClickNext();
        }
    }
}
