using Ricochet.Engine.Core;

namespace MorvaLib;

/// <summary>The fullscreen switch of the desktop's settings: shows the window's state and asks for the other one on click.</summary>
public class BtnFullscreenView : BtnToggleView
{
    protected override void StartUp()
    {
        Engine.Application.FullscreenChanged += Redraw;
        Redraw(Engine.Application.IsFullscreen);
        base.StartUp();
    }

    public override void Click() => Engine.Application.RequestFullscreen(!Engine.Application.IsFullscreen);

    protected override void OnDestroy()
    {
        Engine.Application.FullscreenChanged -= Redraw;
        base.OnDestroy();
    }
}
