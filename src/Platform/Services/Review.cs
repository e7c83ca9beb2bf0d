using Platform.Engine;

namespace Platform.Services;

/// <summary>The outcome code of an in-app review operation; 0 means success.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorUnknown = 1,
    ServiceUnavailable = 2,
    StoreNotFound = 3,
    NetworkUnavailable = 4,
    InvalidRequest = 5,
}

/// <summary>What the review service needs to open its prompt; fetched ahead and good for one prompt.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(string id)
    {
        Id = id;
    }

    public string Id { get; }

    public override string ToString() => $"ReviewInfo({Id})";
}

/// <summary>
/// An asynchronous review operation. A routine yields it and resumes once <see cref="IsDone"/>;
/// <see cref="Error"/> is <see cref="ReviewErrorCode.NoError"/> when it succeeded.
/// </summary>
public class ReviewOperation : IWaitCondition
{
    private volatile bool _done;

    public bool IsDone => _done;

    public ReviewErrorCode Error { get; private set; }

    public void Fail(ReviewErrorCode error)
    {
        if (error == ReviewErrorCode.NoError)
        {
            throw new ArgumentException("a failure needs an error code", nameof(error));
        }

        Finish(error);
    }

    public void Succeed() => Finish(ReviewErrorCode.NoError);

    protected void Finish(ReviewErrorCode error)
    {
        if (_done)
        {
            throw new InvalidOperationException("the review operation has already finished");
        }

        Error = error;
        _done = true;
    }
}

/// <summary>A review operation with a result.</summary>
public sealed class ReviewOperation<T> : ReviewOperation
{
    public T? Result { get; private set; }

    public void Succeed(T result)
    {
        Result = result;
        Finish(ReviewErrorCode.NoError);
    }
}

/// <summary>The review service's client: fetch review information, then launch the prompt with it.</summary>
public interface IReviewClient
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the prompt (the service decides whether it really appears); finishes with an error code only.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The platform's in-app review service.</summary>
public interface IInAppReviewService
{
    IReviewClient CreateClient();
}
