using System.Globalization;
using R3;
using Ricochet.Engine.Services;

namespace MorvaLib;

/// <summary>
/// Fronts the remote values of the product-analytics SDK (<see cref="IRemoteValues"/>). At boot it waits until the
/// SDK has delivered its values or <see cref="WaitSeconds"/> have passed, whichever comes first, and then calls
/// <see cref="DelegateDidLoad"/> once. Without the SDK service the wait always ends by the time limit and every value
/// is its default.
/// </summary>
public sealed class RemoteConfigManager : SingletonComponent<RemoteConfigManager>
{
    public enum kStatus
    {
        None = 0,
        Loading = 1,
        DidLoad = 2,
    }

    /// <summary>Longest wait for the SDK's values, in game seconds.</summary>
    public const float WaitSeconds = 5f;

    /// <summary>Configuration name of development builds.</summary>
    public const string DevelopmentConfigName = "development";

    public const string ConfigNameKey = "config_name";
    public const string DefaultConfigName = "def";

    /// <summary>Called once when the wait ends; its handlers are removed afterwards.</summary>
    public Action? DelegateDidLoad;

    private kStatus _status = kStatus.None;
    private IRemoteValues? _sdk;
    private IDisposable? _fallback;

    /// <summary>The wait has ended.</summary>
    public bool DidLoaded { get; private set; }

    public bool Loading => _status == kStatus.Loading;

    public bool Loaded => _status == kStatus.DidLoad;

    /// <summary>Starts the wait (only once): listens for the SDK's values and ends the wait after <see cref="WaitSeconds"/> at the latest.</summary>
    public override void Setup()
    {
        if (_status != kStatus.None) return;
        _status = kStatus.Loading;
        _sdk = Engine.GetService<IRemoteValues>();
        if (_sdk != null) _sdk.Updated += Completed;
        _fallback = Observable.Timer(TimeSpan.FromSeconds(WaitSeconds), Engine.TimeProvider).Subscribe(_ => FailedFetched());
        if (_sdk is { IsReady: true }) _sdk.RaiseUpdated();
    }

    /// <summary>The SDK announced its values.</summary>
    public void Completed() => Finish();

    /// <summary>The time limit passed.</summary>
    public void FailedFetched() => Finish();

    /// <summary>"development" in development builds, otherwise the remote "config_name" ("def" without one).</summary>
    public string GetConfigName() =>
        Engine.Application.IsDevelopmentBuild ? DevelopmentConfigName : GetString(ConfigNameKey, DefaultConfigName);

    public string GetString(string key, string def) => Sdk?.GetValue(key, def) ?? def;

    public int GetInt(string key, int def) =>
        int.TryParse(GetString(key, def.ToString(CultureInfo.InvariantCulture)), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : def;

    public bool GetBool(string key, bool def) => bool.TryParse(GetString(key, def ? "true" : "false"), out var value) ? value : def;

    protected override void OnDestroy()
    {
        if (_sdk != null) _sdk.Updated -= Completed;
        _fallback?.Dispose();
        _fallback = null;
        base.OnDestroy();
    }

    private IRemoteValues? Sdk => _sdk ?? Engine.GetService<IRemoteValues>();

    private void Finish()
    {
        if (DidLoaded) return;
        DidLoaded = true;
        _fallback?.Dispose();
        _fallback = null;
        var handlers = DelegateDidLoad;
        handlers?.Invoke();
        DelegateDidLoad = null;
    }
}
