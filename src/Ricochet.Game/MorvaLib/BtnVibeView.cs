using MorvaLib.Helper;
using R3;

namespace MorvaLib;

/// <summary>The vibration button: shows the vibration setting and toggles it on click.</summary>
public class BtnVibeView : BtnToggleView
{
    private IDisposable? _subscription;

    protected override void StartUp()
    {
        _subscription = VibeHelper.I.ObservableEnable.Subscribe(Redraw);
        base.StartUp();
    }

    public override void Click() => VibeHelper.Toggle();

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        base.OnDestroy();
    }
}
