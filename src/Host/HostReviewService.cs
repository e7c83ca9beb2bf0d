using Platform.Services;

namespace Host;

/// <summary>
/// The in-app review service, in-process. Scripted by "Review.requestReviewFlow" and
/// "Review.launchReviewFlow"; the error mode's text names the error code (default ErrorUnknown).
/// Operations finish on the main thread in a later frame; a launch shows the review prompt and finishes
/// when the person leaves it (at once with the script's autoClose).
/// </summary>
public sealed class HostReviewService : IInAppReviewService, IReviewClient
{
    private readonly HostApplication _host;
    private static readonly int[] NoSecrets = Array.Empty<int>();
    private int _infoCount;

    internal HostReviewService(HostApplication host)
    {
        _host = host;
    }

    public IReviewClient CreateClient()
    {
        _host.Record("Review", "createClient", Array.Empty<object?>(), NoSecrets);
        return this;
    }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        _host.Record("Review", "requestReviewFlow", Array.Empty<object?>(), NoSecrets);
        var answer = _host.PlanInProcess(HostServices.ReviewRequest);
        var operation = new ReviewOperation<ReviewInfo>();
        _host.DeliverOnMainThread(answer, () =>
        {
            if (answer.Fails)
            {
                operation.Fail(ErrorCode(answer.Error));
                return;
            }

            var id = answer.Text($"review-info-{Interlocked.Increment(ref _infoCount)}");
            operation.Succeed(id is null ? null! : new ReviewInfo(id));
        });
        return operation;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        _host.Record("Review", "launchReviewFlow", new object?[] { info?.Id }, NoSecrets);
        var answer = _host.PlanInProcess(HostServices.ReviewLaunch);
        var operation = new ReviewOperation();
        _host.DeliverOnMainThread(answer, () =>
        {
            if (answer.Fails)
            {
                operation.Fail(ErrorCode(answer.Error));
                return;
            }

            if (info is null)
            {
                operation.Fail(ReviewErrorCode.InvalidRequest);
                return;
            }

            var prompt = _host.Screen.Show(new ReviewPromptOverlay());
            prompt.Finished += () => operation.Succeed();
            if (_host.Script.AutoClose)
            {
                prompt.NotNow();
            }
        });
        return operation;
    }

    private static ReviewErrorCode ErrorCode(string? name) =>
        Enum.TryParse<ReviewErrorCode>(name, ignoreCase: false, out var code) && code != ReviewErrorCode.NoError
            ? code
            : ReviewErrorCode.ErrorUnknown;
}
