namespace Ricochet.Engine.Services;

/// <summary>
/// The remote values of the product-analytics SDK: text values by key, tuned from outside without a new release.
/// </summary>
/// <remarks>
/// <see cref="Updated"/> is raised on the main thread whenever a fresh set of values has arrived, and when
/// <see cref="RaiseUpdated"/> asks for it. <see cref="IsReady"/> is true once any set of values is available (a copy
/// kept from an earlier launch counts). Until then <see cref="GetValue"/> returns the caller's default.
/// </remarks>
public interface IRemoteValues
{
    event Action? Updated;

    bool IsReady { get; }

    /// <summary>Raises <see cref="Updated"/> now, when values are ready; does nothing otherwise.</summary>
    void RaiseUpdated();

    /// <summary>The value under <paramref name="key"/> as text, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetValue(string key, string defaultValue);
}
