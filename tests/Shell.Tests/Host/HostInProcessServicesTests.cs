/*
 * Exercises the attribution and review services that the host runs inside the process, reached
 * through PlatformServices or directly through Host. A test installs a host, often with a script
 * that picks how a named service answers, then calls the service and uses Settle to let the host
 * thread deliver and one engine step run. Results are read after that step, because a callback or
 * a finished fetch is not there yet when the call returns. Install has to come before any use of
 * Host, which is null until then.
 */
using System.Collections;
using Host;
using Platform.Engine;
using Platform.Services;

namespace ShellTests.Host;

/// <summary>
/// The engine loop and PlatformServices are process-wide static state. xUnit runs the classes of
/// one collection one after another, so the shared name Engine keeps these tests from stepping or
/// resetting the loop under each other.
/// </summary>
[Collection("Engine")]
public sealed class HostInProcessServicesTests : HostTestBase
{
    [Fact]
    public void Installing_offers_the_hosts_services_to_the_platform()
    {
        Install();

        Assert.Same(Host.Attribution, PlatformServices.Attribution);
        Assert.Same(Host.Review, PlatformServices.Review);
    }

    [Fact]
    public void Attribution_callbacks_come_on_the_main_thread_in_a_later_frame_and_only_after_the_first_start()
    {
        Install();
        var changes = new List<(AttributionRecord? Record, int Thread)>();
        string? deviceId = null;
        var config = new AttributionConfig("token", AttributionEnvironment.Production, false)
        {
            AttributionChanged = r => changes.Add((r, Environment.CurrentManagedThreadId)),
            UrlStrategy = new AttributionUrlStrategy(new[] { AttributionDomains.India, AttributionDomains.Main }, true, false),
        };

        PlatformServices.Attribution.Start(config);
        PlatformServices.Attribution.GetDeviceId(id => deviceId = id);
        // No step has run yet, so both callbacks must still be waiting; an answer given inside
        // Start would fail here.
        Assert.Empty(changes);
        Assert.Null(deviceId);
        Settle();

        var change = Assert.Single(changes);
        Assert.Equal(EngineLoop.MainThreadId, change.Thread);
        Assert.Equal("Organic", change.Record!.Network);
        Assert.Equal(Host.Attribution.DeviceId, deviceId);

        // A second start is recorded, so Starts grows to 2, but the attribution callback is not
        // repeated and changes stays at one entry.
        PlatformServices.Attribution.Start(config);
        Settle();
        Assert.Single(changes);
        Assert.Equal(2, Host.Attribution.Starts.Count);
        // The call log keeps the domains in the order given to the strategy, joined by one space,
        // as the second argument of the start call.
        Assert.Equal(AttributionDomains.India + " " + AttributionDomains.Main, Host.Calls.Of("Attribution.start")[0][1]);
    }

    /// <summary>
    /// Null and Empty differ: Null calls back with no record or no network, while Empty calls back
    /// with a record whose Network is an empty string. Never and Null both expect a null network,
    /// so the bool is what tells them apart.
    /// </summary>
    public static TheoryData<ServiceScript, bool, string?> AttributionModes() => new()
    {
        { ServiceScript.Never(), false, null },
        { ServiceScript.Null(), true, null },
        { ServiceScript.Empty(), true, "" },
        { ServiceScript.Now("""{"Network":"Facebook Installs","Campaign":"spring"}"""), true, "Facebook Installs" },
    };

    [Theory]
    [MemberData(nameof(AttributionModes))]
    public void Attribution_result_follows_its_script(ServiceScript mode, bool called, string? network)
    {
        Install(new HostScript().Set(HostServices.AttributionResult, mode));
        var changes = new List<AttributionRecord?>();

        Host.Attribution.Start(new AttributionConfig("t", AttributionEnvironment.Production, false) { AttributionChanged = changes.Add });
        Settle();
        // Forty more seconds on the engine clock show that the Never script is not just a slow
        // answer, and that the others do not call back twice.
        Settle(40f);

        Assert.Equal(called, changes.Count == 1);
        // SingleOrDefault throws on more than one entry, so this line also catches a repeated
        // callback when called is false.
        Assert.Equal(network, changes.SingleOrDefault()?.Network);
    }

    [Fact]
    public void Attribution_start_that_throws_fails_in_the_caller_and_revenue_records_are_kept()
    {
        Install(new HostScript().Set(HostServices.AttributionStart, ServiceScript.Throwing("attribution not ready")));
        var record = new AdRevenueRecord("evtok1");
        record.AddPartnerParameter("k", "v");

        Assert.Equal("attribution not ready",
            Assert.Throws<InvalidOperationException>(() => Host.Attribution.Start(new AttributionConfig("t", AttributionEnvironment.Production, false))).Message);
        Host.Attribution.TrackAdRevenue(record);

        // The start that threw leaves no entry in Starts, yet the revenue record tracked after it
        // is kept.
        Assert.Empty(Host.Attribution.Starts);
        Assert.Equal("evtok1", Assert.Single(Host.Attribution.AdRevenueRecords).Source);
        Assert.Throws<ArgumentNullException>(() => record.AddPartnerParameter("k", null!));
    }

    [Fact]
    public void Review_fetch_then_launch_shows_the_prompt_and_finishes_when_the_person_leaves_it()
    {
        Install();
        var client = PlatformServices.Review.CreateClient();

        var fetch = client.RequestReviewFlow();
        Assert.False(fetch.IsDone);
        Settle();
        Assert.Equal((true, ReviewErrorCode.NoError), (fetch.IsDone, fetch.Error));

        var launch = client.LaunchReviewFlow(fetch.Result!);
        Settle();
        var prompt = Assert.IsType<ReviewPromptOverlay>(Host.Screen.Current);
        Assert.False(launch.IsDone);

        prompt.Rate(5);
        // There is no Settle between Rate and this check: rating completes the launch and clears
        // the screen within the call.
        Assert.Equal((true, ReviewErrorCode.NoError), (launch.IsDone, launch.Error));
        Assert.Null(Host.Screen.Current);
    }

    [Fact]
    public void Review_operations_can_be_yielded_by_a_routine()
    {
        // AutoClose takes the place of a person here; without it the launch would wait for a
        // rating and the routine would stop after its first step.
        Install(new HostScript { AutoClose = true });
        var runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        var steps = new List<string>();

        runner.StartRoutine(Flow(PlatformServices.Review.CreateClient(), steps));
        Assert.True(EngineLoop.StepUntil(() => steps.Count == 2, maxFrames: 10));

        Assert.Equal(new[] { "fetched NoError", "launched NoError" }, steps);
    }

    /// <summary>
    /// The error text is matched to a ReviewErrorCode by name. No text gives ErrorUnknown, and so
    /// does "NoError", because a failure must not be reported as a success.
    /// </summary>
    public static TheoryData<ServiceScript, ReviewErrorCode> ReviewFailures() => new()
    {
        { ServiceScript.Failing(), ReviewErrorCode.ErrorUnknown },
        { ServiceScript.Failing("NetworkUnavailable"), ReviewErrorCode.NetworkUnavailable },
        { ServiceScript.Failing("NoError"), ReviewErrorCode.ErrorUnknown },
    };

    [Theory]
    [MemberData(nameof(ReviewFailures))]
    public void Review_failures_finish_with_the_named_error_code(ServiceScript mode, ReviewErrorCode expected)
    {
        Install(new HostScript().Set(HostServices.ReviewRequest, mode).Set(HostServices.ReviewLaunch, mode));
        var client = Host.Review.CreateClient();

        var fetch = client.RequestReviewFlow();
        // The launch takes a hand-made ReviewInfo and does not wait for the fetch, so one step is
        // enough to finish both.
        var launch = client.LaunchReviewFlow(new ReviewInfo("old"));
        Settle();

        Assert.Equal((true, expected), (fetch.IsDone, fetch.Error));
        Assert.Equal((true, expected), (launch.IsDone, launch.Error));
        Assert.Null(Host.Screen.Current);
    }

    [Fact]
    public void Review_launch_without_information_is_an_invalid_request_and_a_silent_service_never_finishes()
    {
        Install(new HostScript().Set(HostServices.ReviewRequest, ServiceScript.Never()));
        var client = Host.Review.CreateClient();

        // The missing information decides the result, as the launch service itself has no script
        // here.
        var launch = client.LaunchReviewFlow(null!);
        var fetch = client.RequestReviewFlow();
        Settle(60f);

        Assert.Equal(ReviewErrorCode.InvalidRequest, launch.Error);
        Assert.False(fetch.IsDone);
    }

    /// <summary>
    /// Yielding an operation suspends the routine until that operation is done, so Error and Result
    /// are read after completion. The recorded texts therefore also prove the order of the two
    /// operations.
    /// </summary>
    private static IEnumerator Flow(IReviewClient client, List<string> steps)
    {
        var fetch = client.RequestReviewFlow();
        yield return fetch;
        steps.Add($"fetched {fetch.Error}");
        var launch = client.LaunchReviewFlow(fetch.Result!);
        yield return launch;
        steps.Add($"launched {launch.Error}");
    }

    private sealed class RoutineRunner : Component
    {
    }
}
