using System.Globalization;
using Ricochet.Engine.Core;
using Ricochet.Engine.Storage;

namespace MorvaLib.DataStore;

/// <summary>
/// Typed access to the engine's preference store shared by both copies of the saved-data helpers, so that values
/// they have in common are read and written the same way. Every write saves the store at once. Without a store (an
/// engine started without a data path) reads give their defaults and writes are dropped.
/// </summary>
internal static class PrefsAccess
{
    private const string LogPrefix = "[UserData] ";

    // Static by design, with no owner object: the store is the one of the running engine, if any.
    private static EngineContext? Engine => EngineContext.HasCurrent ? EngineContext.Current : null;

    public static Prefs? Store => Engine?.Prefs;

    public static bool HasKey(string key) => Store?.HasKey(key) ?? false;

    public static int GetInt(string key, int def) => Store is { } s ? s.GetInt(key, def) : def;

    public static float GetFloat(string key, float def) => Store is { } s ? s.GetFloat(key, def) : def;

    public static string GetString(string key, string def) => Store is { } s ? s.GetString(key, def) : def;

    public static void SetInt(string key, int value)
    {
        if (Store is not { } s) return;
        s.SetInt(key, value);
        s.Save();
    }

    public static void SetFloat(string key, float value)
    {
        if (Store is not { } s) return;
        s.SetFloat(key, value);
        s.Save();
    }

    public static void SetString(string key, string value)
    {
        if (Store is not { } s) return;
        s.SetString(key, value);
        s.Save();
    }

    /// <summary>True when the key holds 1; an absent key gives <paramref name="def"/>.</summary>
    public static bool GetFlag(string key, bool def) => GetInt(key, def ? 1 : 0) == 1;

    public static void SetFlag(string key, bool flg) => SetInt(key, flg ? 1 : 0);

    /// <summary>The local date-time stored as a decimal tick count; false when absent or not a valid tick count.</summary>
    public static bool TryGetDate(string key, out DateTime date)
    {
        date = default;
        if (Store is not { } s || !s.HasKey(key)) return false;
        var text = s.GetString(key, "");
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
        {
            date = new DateTime(ticks, DateTimeKind.Local);
            return true;
        }
        Engine?.Log.Warning(LogPrefix + "\"" + key + "\" in " + s.FilePath + " does not hold a tick count; treating it as absent");
        return false;
    }

    /// <summary>Stores <paramref name="date"/> as its tick count, written as a decimal integer string.</summary>
    public static void SetDate(string key, DateTime date) => SetString(key, date.Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>The current local date and time of the engine's clock.</summary>
    public static DateTime Now => Engine?.Clock.Now ?? DateTime.Now;

    /// <summary>The running application's version string.</summary>
    public static string AppVersion => Engine?.Application.Version ?? "";

    /// <summary>Stores the old value + 1 and returns the new value.</summary>
    public static int Increment(string key)
    {
        var next = GetInt(key, 0) + 1;
        SetInt(key, next);
        return next;
    }
}
