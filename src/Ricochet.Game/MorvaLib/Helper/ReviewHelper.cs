using Ricochet.Engine.Core;
using Ricochet.Engine.Services;

namespace MorvaLib.Helper;

/// <summary>Whether the platform's in-app review service can be used.</summary>
public static class ReviewHelper
{
    /// <summary>True when the running engine offers an in-app review service (the desktop and the phones do).</summary>
    public static bool CanUseReviewController() => EngineContext.HasCurrent && EngineContext.Current.GetService<IInAppReview>() != null;
}
