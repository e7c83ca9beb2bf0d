/*
 * Drives GooglePlayReviewManager against the scripted host and checks when it fetches review
 * information, when it launches a prompt and what it reports. The callbacks write short texts into
 * _outcomes, Run steps the engine loop until enough of them have arrived, and the host's call
 * record then shows how many fetches and launches were made. The rule under test is that held
 * information serves one prompt and is then dropped, whether the launch worked or not.
 */
using Host;
using Platform.Engine;
using ShellTests.Host;

namespace ShellTests.GooglePlayReview;

[Collection("Engine")]
public sealed class ReviewManagerTests : HostTestBase
{
    private readonly List<string> _outcomes = new();

    /// <summary>
    /// Success and error callbacks both write here, so one list shows the order of all outcomes,
    /// and an unexpected error breaks the comparison.
    /// </summary>
    private void Ok(string what) => _outcomes.Add(what);

    private int Fetches => Host.Calls.Count("Review.requestReviewFlow");

    private IReadOnlyList<object?> Launches => Host.Calls.Of("Review.launchReviewFlow").Select(c => c[0]).ToArray();

    /// <summary>
    /// The number is the total since the test began, not the number of new outcomes, so successive
    /// calls pass 1, 2, 3.
    /// </summary>
    private void Run(int expectedOutcomes) =>
        Assert.True(EngineLoop.StepUntil(() => _outcomes.Count >= expectedOutcomes), "the review routine did not finish");

    [Fact]
    public void A_preloaded_information_serves_the_first_prompt_and_the_next_prompt_fetches_anew()
    {
        Install(new HostScript { AutoClose = true });

        GooglePlayReviewManager.Instance.PreloadReviewInfo(() => Ok("preloaded"), e => Ok("error " + e));
        Run(1);
        GooglePlayReviewManager.Instance.RequestReview(() => Ok("done"), e => Ok("error " + e));
        Run(2);
        // Still one fetch: the prompt used the information from the preload.
        Assert.Equal(1, Fetches);

        GooglePlayReviewManager.Instance.RequestReview(() => Ok("done"), e => Ok("error " + e));
        Run(3);

        Assert.Equal(new[] { "preloaded", "done", "done" }, _outcomes);
        Assert.Equal(2, Fetches);
        Assert.Equal(new object?[] { "review-info-1", "review-info-2" }, Launches);
        Assert.True(Log.Contains("[GooglePlayReview] ReviewInfo 预加载成功", LogLevel.Info));
        Assert.True(Log.Contains("[GooglePlayReview] 评价流程完成", LogLevel.Info));
    }

    [Fact]
    public void A_failed_fetch_inside_a_prompt_names_the_error_code_and_launches_nothing()
    {
        // The fetch itself is scripted to fail, so the routine has nothing to launch with and ends
        // in the error callback.
        Install(new HostScript().Set(HostServices.ReviewRequest, ServiceScript.Failing("NetworkUnavailable")));

        GooglePlayReviewManager.Instance.RequestReview(() => Ok("done"), e => Ok(e));
        Run(1);

        Assert.Equal(new[] { "RequestReviewFlow 失败: NetworkUnavailable" }, _outcomes);
        Assert.Empty(Launches);
        Assert.True(Log.Contains("[GooglePlayReview] RequestReviewFlow 失败: NetworkUnavailable", LogLevel.Error));
    }

    [Fact]
    public void A_failed_launch_still_drops_the_held_information()
    {
        Install(new HostScript().Set(HostServices.ReviewLaunch, ServiceScript.Failing("ErrorUnknown")));
        GooglePlayReviewManager.Instance.PreloadReviewInfo(() => Ok("preloaded"));
        Run(1);

        GooglePlayReviewManager.Instance.RequestReview(onError: e => Ok(e));
        Run(2);
        // The first prompt used up the preloaded information even though its launch failed. This
        // one must fetch again, which makes two fetches in all.
        GooglePlayReviewManager.Instance.RequestReview(onError: e => Ok(e));
        Run(3);

        Assert.Equal(new[] { "preloaded", "LaunchReviewFlow 失败: ErrorUnknown", "LaunchReviewFlow 失败: ErrorUnknown" }, _outcomes);
        Assert.Equal(2, Fetches);
    }

    [Fact]
    public void Without_a_host_the_service_is_unavailable_and_the_preload_reports_it()
    {
        // No host was installed before this call, so the request fails with ServiceUnavailable and
        // still reaches the error callback.
        GooglePlayReviewManager.Instance.PreloadReviewInfo(() => Ok("preloaded"), e => Ok(e));
        Run(1);

        Assert.Equal(new[] { "RequestReviewFlow 失败: ServiceUnavailable" }, _outcomes);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_stays()
    {
        var first = GooglePlayReviewManager.Instance;
        Assert.Equal(GooglePlayReviewManager.ObjectName, first.Owner.Name);
        Assert.True(first.Owner.IsPersistent);

        var other = new SceneObject("other");
        // The manager notices the existing instance while it is being added, so its object is
        // already destroyed when AddComponent returns, with no loop step between.
        var second = other.AddComponent<GooglePlayReviewManager>();

        Assert.True(other.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GooglePlayReviewManager.Instance);
    }
}
