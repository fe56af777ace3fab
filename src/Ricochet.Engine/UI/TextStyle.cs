using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.UI;

/// <summary>The look of a stretch of rich text. A null colour means the label's own colour.</summary>
public readonly record struct TextStyle(float Size, Rgba? Color, bool Bold, bool Underline, string? Link, float? LineHeight);

/// <summary>A stretch of text with one style; it may contain line feeds.</summary>
public readonly record struct TextRun(string Text, TextStyle Style);
