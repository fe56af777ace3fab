namespace MorvaLib.Extensions;

/// <summary>Times of day.</summary>
public static class DateTimeExtensions
{
    /// <summary>Milliseconds since midnight of <paramref name="dt"/>.</summary>
    public static long GetMillSecond(this DateTime dt) =>
        dt.Hour * 3_600_000L + dt.Minute * 60_000L + dt.Second * 1_000L + dt.Millisecond;
}
