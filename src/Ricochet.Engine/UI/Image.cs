namespace Ricochet.Engine.UI;

/// <summary>A picture: a plain or rounded panel, a simple icon shape, or a named texture, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle in the widget's units.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Outline width for rings and stroke icons.</summary>
    public float LineWidth { get; set; } = 6f;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Share of the picture shown, 0 to 1, along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Name of a texture the backend loads from the content folder; null draws the shape.</summary>
    public string? TextureName { get; set; }
}
