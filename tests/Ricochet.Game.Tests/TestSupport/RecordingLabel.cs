using MorvaLib.View;
using Ricochet.Engine.Core;

namespace Ricochet.Game.Tests.TestSupport;

/// <summary>A text label that records every text it is given, with the frame it was given on.</summary>
internal sealed class RecordingLabel : Component, ITextLabel
{
    private string _text = "";

    public List<(long Frame, string Text)> Writes { get; } = new();

    public string Text
    {
        get => _text;
        set
        {
            _text = value;
            Writes.Add((Engine.Time.FrameCount, value));
        }
    }

    /// <summary>Sets the text without recording it.</summary>
    public void Preset(string text) => _text = text;

    public List<string> Texts => Writes.Select(w => w.Text).ToList();
}
