namespace Platform.Services;

/// <summary>
/// The platform services the shell uses in-process. The host application installs its own; without a host
/// the attribution service ignores every call and review operations fail with
/// <see cref="ReviewErrorCode.ServiceUnavailable"/>.
/// </summary>
public static class PlatformServices
{
    public static IAttributionService Attribution { get; set; } = UnavailableAttributionService.Instance;

    public static IInAppReviewService Review { get; set; } = UnavailableReviewService.Instance;

    public static void ResetForTests()
    {
        Attribution = UnavailableAttributionService.Instance;
        Review = UnavailableReviewService.Instance;
    }

    private sealed class UnavailableAttributionService : IAttributionService
    {
        public static readonly UnavailableAttributionService Instance = new();

        public void Start(AttributionConfig config)
        {
        }

        public void AddGlobalCallbackParameter(string key, string value)
        {
        }

        /// <summary>
        /// Drops the callback without invoking it, not even with null, so a caller must not block
        /// its progress on the answer.
        /// </summary>
        public void GetDeviceId(Action<string?> callback)
        {
        }

        public void TrackAdRevenue(AdRevenueRecord record)
        {
        }
    }

    private sealed class UnavailableReviewService : IInAppReviewService, IReviewClient
    {
        public static readonly UnavailableReviewService Instance = new();

        public IReviewClient CreateClient() => this;

        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            // Each call needs a new operation because one can finish only once; it is returned
            // with IsDone already true.
            var operation = new ReviewOperation<ReviewInfo>();
            operation.Fail(ReviewErrorCode.ServiceUnavailable);
            return operation;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            // Finishes at once without reading info.
            var operation = new ReviewOperation();
            operation.Fail(ReviewErrorCode.ServiceUnavailable);
            return operation;
        }
    }
}
