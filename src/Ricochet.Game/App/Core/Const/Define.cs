namespace App.Core.Const;

/// <summary>Game-flow constants.</summary>
public static class Define
{
    /// <summary>Coins paid for a cleared stage before any roulette multiplier.</summary>
    public static readonly int ClearCoin = 10;

    /// <summary>Status of the current stage.</summary>
    public enum kInGameStatus
    {
        Title = 0,
        PlayStart = 1,
        Playing = 2,
        CantTouchPlaying = 3,
        WillClear = 4,
        Clear = 5,
        WillGameOver = 6,
        GameOver = 7,
        Retry = 8,
        Rewind = 9,
    }

    /// <summary>Sound effects; the value indexes the sound manager's clip table.</summary>
    public enum kSe
    {
        Clear = 0,
        DamageMan = 1,
        DeadMan = 2,
        Shoot = 3,
        Cannon = 4,
        Coin = 5,
        SkinGet = 6,
        DamageWoman = 7,
        DeadWoman = 8,
        Ignition = 9,
    }

    /// <summary>Body part a skin applies to; walk from <see cref="Player"/> up to, not including, <see cref="__END__"/>.</summary>
    public enum kSkinBody
    {
        None = -1,
        Player = 0,
        Handle = 1,
        Line = 2,
        Particle = 3,
        Flag = 4,
        __END__ = 5,
    }

    public enum kSkinStatus
    {
        Lock = 0,
        CanUnlock = 1,
        Unlock = 2,
    }

    public enum kSkinSubType
    {
        Normal = 0,
        Special = 1,
        Vip = 2,
    }

    public enum kSkinLockType
    {
        None = 0,
        Reward = 1,
        Coin = 2,
        StageProgress = 3,
        Purchase = 4,
    }

    public enum kAcquiredSkinTiming
    {
        SkinList = 0,
        StagePlay = 1,
    }
}
