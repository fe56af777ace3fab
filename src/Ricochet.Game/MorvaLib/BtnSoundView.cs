using R3;

namespace MorvaLib;

/// <summary>The sound button: shows the sound setting, starts or stops the music with it, and toggles it on click.</summary>
public class BtnSoundView : BtnToggleView
{
    private IDisposable? _subscription;

    protected override void StartUp()
    {
        var sound = SoundManager.I;
        if (sound != null)
        {
            _subscription = sound.ObservableEnable.Subscribe(value =>
            {
                Redraw(value);
                if (value) sound.PlayBgm();
                else sound.StopBgm();
            });
        }
        base.StartUp();
    }

    public override void Click() => SoundManager.Toggle();

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        base.OnDestroy();
    }
}
