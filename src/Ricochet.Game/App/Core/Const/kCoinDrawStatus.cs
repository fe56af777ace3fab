namespace App.Core.Const;

/// <summary>How the coin counter is to redraw.</summary>
public enum kCoinDrawStatus
{
    None = 0,
    UpdateNoAnimation = 1,
    UpdateWithAnimation = 2,
}
