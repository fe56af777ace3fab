using R3;

namespace Ricochet.Engine.UI;

/// <summary>
/// A drop-down list: a click opens the list of <see cref="Options"/> below it, a click on an option chooses it
/// (publishing the new index when it changed), a click elsewhere closes it. The caption label shows the choice.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly Subject<int> _changed = new();
    private int _value;

    public List<string> Options { get; } = new();

    /// <summary>The label that shows the chosen option (optional).</summary>
    public Text? CaptionText { get; set; }

    public bool IsExpanded { get; private set; }

    public Observable<int> OnValueChanged => _changed;

    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            RefreshCaption();
            _changed.OnNext(v);
        }
    }

    /// <summary>Sets the value without notifying.</summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshCaption();
    }

    public void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Value = _value < Options.Count ? Options[_value] : "";
    }

    public void Show() => IsExpanded = Interactable && Options.Count > 0;
    public void Hide() => IsExpanded = false;

    /// <summary>The rectangle of option <paramref name="index"/> in world space (game-frame pixels), below the widget.</summary>
    public LayoutRect GetOptionRect(int index)
    {
        var r = RectTransform.WorldRect;
        return new LayoutRect(r.X, r.Y - r.Height * (index + 1), r.Width, r.Height);
    }

    /// <summary>The option under a world point while open, or −1.</summary>
    public int OptionAt(System.Numerics.Vector2 point)
    {
        if (!IsExpanded) return -1;
        for (var i = 0; i < Options.Count; i++)
        {
            if (GetOptionRect(i).Contains(point)) return i;
        }
        return -1;
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Start() => RefreshCaption();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        IsExpanded = false;
    }

    internal override void Press()
    {
        if (IsExpanded) Hide();
        else Show();
    }

    internal void Choose(int index)
    {
        IsExpanded = false;
        Value = index;
    }

    protected internal override void OnDestroy() => _changed.Dispose();
}
