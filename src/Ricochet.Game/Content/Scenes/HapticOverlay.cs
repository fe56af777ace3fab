using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Services;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// Development builds only: a desktop has no vibration motor, so each haptic request the game makes is shown for a
/// moment in a corner label instead.
/// </summary>
public sealed class HapticOverlay : Component
{
    /// <summary>Seconds a request stays readable before it has faded out.</summary>
    public const float ShowSeconds = 0.9f;

    private static readonly string[] ImpactNames = { "light", "medium", "heavy" };
    private static readonly string[] NotificationNames = { "success", "warning", "error" };

    /// <summary>The label that shows the latest request.</summary>
    public Text? Label;

    private HapticEngine? _haptics;
    private float _shownFor = float.MaxValue;

    /// <summary>The text shown for the latest request.</summary>
    public string Shown => Label?.Value ?? "";

    protected override void Start()
    {
        _haptics = HapticPlugin.HapticManager.Device as HapticEngine;
        if (_haptics != null) _haptics.Requested += OnRequested;
        if (Label != null) Label.Color = Label.Color with { A = 0f };
    }

    protected override void Update()
    {
        if (Label == null || _shownFor >= ShowSeconds) return;
        _shownFor += Engine.Time.DeltaTime;
        Label.Color = Label.Color with { A = Math.Clamp(1f - _shownFor / ShowSeconds, 0f, 1f) };
    }

    protected override void OnDestroy()
    {
        if (_haptics != null) _haptics.Requested -= OnRequested;
    }

    /// <summary>The words shown for <paramref name="request"/>.</summary>
    public static string Describe(HapticRequest request) => request.Kind switch
    {
        HapticKind.Impact => "Haptic: impact " + StyleName(ImpactNames, request.Style),
        HapticKind.Notification => "Haptic: " + StyleName(NotificationNames, request.Style),
        _ => "Haptic: selection",
    };

    private static string StyleName(string[] names, int style) => (uint)style < (uint)names.Length ? names[style] : style.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void OnRequested(HapticRequest request)
    {
        if (Label == null) return;
        Label.Value = Describe(request);
        Label.Color = Label.Color with { A = 1f };
        _shownFor = 0f;
    }
}
