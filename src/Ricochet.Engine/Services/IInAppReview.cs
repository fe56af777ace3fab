namespace Ricochet.Engine.Services;

/// <summary>
/// The platform's in-app review service: first ask for a review flow, then launch it with the information obtained.
/// Both steps finish asynchronously; callers poll <see cref="ReviewOperation{T}.IsDone"/> from a frame routine.
/// </summary>
public interface IInAppReview
{
    /// <summary>Asks for a review flow; on success the operation carries the <see cref="ReviewInfo"/> to launch it with.</summary>
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the review flow; done when the player has closed it.</summary>
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>What a successful review request hands to the launch.</summary>
public sealed record ReviewInfo(string Id);

/// <summary>A pending step of the review flow.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }

    /// <summary>Null when the step succeeded.</summary>
    public string? Error { get; private set; }

    public T? Result { get; private set; }

    public void Succeed(T result)
    {
        if (IsDone) return;
        Result = result;
        IsDone = true;
    }

    public void Fail(string error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
    }
}
