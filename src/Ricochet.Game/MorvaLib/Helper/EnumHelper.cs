namespace MorvaLib.Helper;

/// <summary>Integer look-ups on enumerations.</summary>
public static class EnumHelper
{
    /// <summary>True exactly when <paramref name="i"/> is one of <typeparamref name="T"/>'s declared values.</summary>
    public static bool Exist<T>(int i) where T : struct, Enum
    {
        foreach (var value in Enum.GetValuesAsUnderlyingType<T>())
        {
            if (Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) == i) return true;
        }
        return false;
    }

    /// <summary>The value of <typeparamref name="T"/> with number <paramref name="i"/>, declared or not.</summary>
    public static T Cast<T>(int i) where T : struct, Enum => (T)Enum.ToObject(typeof(T), i);
}
