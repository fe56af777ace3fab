namespace App.Game.Const;

/// <summary>Guide-line style; indexes the guide-line styles.</summary>
public enum kGuideLine
{
    Short = 0,
    Long = 1,
    Straight = 2,
    None = 3,
}
