namespace Ricochet.Engine.Services.Ads;

/// <summary>Why an advertisement did not load or show. The names are what logs print.</summary>
public enum AdErrorCode
{
    Unspecified = -1,

    /// <summary>No network had an advertisement to serve.</summary>
    NoFill = 204,

    /// <summary>The network answered with an error.</summary>
    AdLoadFailed = -5001,

    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,

    /// <summary>Another full-screen advertisement is on screen.</summary>
    FullscreenAdAlreadyShowing = -23,

    /// <summary>Show was asked for before an advertisement of that unit had loaded.</summary>
    FullscreenAdNotReady = -24,

    /// <summary>The advertisement loaded but could not be displayed.</summary>
    DisplayFailed = -4205,

    /// <summary>A request was made before the SDK finished initialising.</summary>
    SdkNotInitialized = -5601,

    InvalidAdUnitId = -5603,
}
