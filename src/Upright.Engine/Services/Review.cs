namespace Upright.Engine;

/// <summary>What the review service hands back from a request: enough to launch the rating dialog.</summary>
public sealed record ReviewInfo(int RequestNumber);

public enum ReviewErrorCode { NoError, PlayStoreNotFound, Invalid, InternalError }

/// <summary>A request or launch of the in-app review service; finishes on its own, read on the main loop.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    internal void Finish(T? result, ReviewErrorCode error) { Result = result; Error = error; IsDone = true; }
}

/// <summary>The in-app review service: request a review flow, then launch it. The app never learns whether the player rated.</summary>
public interface IReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Puts the rating card on screen; <c>onClosed</c> runs when the player dismisses it.</summary>
public interface IRatingCardPresenter
{
    void Present(Action onClosed);
}

/// <summary>A review service that shows the game's own rating card; settings make either step fail.</summary>
public sealed class SimulatedReviewService : IReviewService
{
    public ReviewErrorCode RequestError { get; set; }
    public ReviewErrorCode LaunchError { get; set; }
    public IRatingCardPresenter? Presenter { get; set; }
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        Requests++;
        if (RequestError != ReviewErrorCode.NoError) op.Finish(null, RequestError);
        else op.Finish(new ReviewInfo(Requests), ReviewErrorCode.NoError);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<bool>();
        Launches++;
        if (LaunchError != ReviewErrorCode.NoError) { op.Finish(false, LaunchError); return op; }
        if (Presenter == null) { op.Finish(true, ReviewErrorCode.NoError); return op; }
        Presenter.Present(() => op.Finish(true, ReviewErrorCode.NoError));
        return op;
    }
}

public static class ReviewService
{
    public static IReviewService For(GameHost host) => host.GetOrAddSystem<IReviewService>(() => new SimulatedReviewService());
    /// <summary>Registers one before the game asks (tests, tools); an earlier registration wins.</summary>
    public static IReviewService Use(GameHost host, IReviewService service) => host.GetOrAddSystem(() => service);
}
