using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Game.View;

/// <summary>A numeric counter label.</summary>
public class LifeView : Component
{
    /// <summary>The label; the text on the object when not set.</summary>
    internal Text? _text;

    private IDisposable? _subscription;

    /// <summary>Shows every value of <paramref name="counts"/> for the component's lifetime.</summary>
    public void SetObservable(Observable<int> counts)
    {
        _subscription?.Dispose();
        _subscription = counts.Subscribe(SetText);
    }

    /// <summary>Shows <paramref name="count"/> in decimal.</summary>
    public void SetText(int count)
    {
        var text = _text ??= GetComponent<Text>();
        if (text != null) text.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnDestroy() => _subscription?.Dispose();
}
