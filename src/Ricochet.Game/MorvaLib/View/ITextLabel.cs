namespace MorvaLib.View;

/// <summary>A component that shows a line of text.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}
