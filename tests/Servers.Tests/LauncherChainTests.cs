/*
 * Boots the launcher in-process against two loopback servers and a scripted host, then checks
 * which procedure it reaches, what its windows show and what the servers recorded. A test first
 * sets server options, faults and the host script, then calls Boot directly or through BootToGame
 * or BootWithoutConfiguration. Boot either wires four procedures that end at ProcedureInitPackage,
 * or leaves the wiring to LauncherProcedures.Start, which leads on to the game. After that nothing
 * moves unless frames are stepped: Pump steps until a condition holds while the servers answer in
 * real time, and Advance steps a span of the game's clock. The engine, settings and procedure
 * state is static, so each boot goes through FreshRuntime and the class sits in the "Engine"
 * collection, whose tests xUnit runs one after another.
 */
using GameMain;
using Host;
using Main;
using Newtonsoft.Json.Linq;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Ui;
using SDK;
using Servers.HotUpdate;
using Servers.Publisher;
using Shell;

namespace ServersTests;

/// <summary>
/// The first launcher procedures against the stand-in host, the publisher server and the hot-update server:
/// the launch with its loading window, the SDK's start-up behind the consent gate, the launcher's report, the
/// language from the server's region and the system configuration, up to the package initialisation.
/// </summary>
[Collection("Engine")]
public sealed class LauncherChainTests : ServerTestBase
{
    private readonly PublisherServer _publisher = new();
    private readonly HotUpdateServer _hotUpdate = new();

    public LauncherChainTests()
        : base("launcher-chain-")
    {
    }

    /// <summary>
    /// Only the servers start here. The runtime is left to Boot, so a test can still change options
    /// and faults before the launcher makes its first request.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await _publisher.StartAsync(new PublisherServerOptions { DataFolder = Path.Combine(DataFolder, "server") });
        await _hotUpdate.StartAsync();
    }

    protected override async Task StopServersAsync()
    {
        await _hotUpdate.StopAsync();
        await _publisher.StopAsync();
    }

    /// <summary>
    /// Null while no procedure is current, so comparisons with a type simply fail and the failure
    /// messages use Current?.Name.
    /// </summary>
    private static Type? Current => ProcedureModule.CurrentProcedure?.GetType();

    /// <summary>
    /// A fresh program on the phone with the host (scripted or not) and both servers, the receiver in the launch
    /// scene and (unless the test configures the chain itself) the first procedures with the launch as
    /// entrance, entered at the end of the first frame.
    /// </summary>
    private void Boot(HostScript? script = null, bool configureChain = true)
    {
        FreshRuntime(() =>
        {
            // The origin has to be set before ApplyBuildSettings, which carries the shell settings
            // over to the SDK. In the other order the SDK would not be pointed at this test's
            // server.
            ShellSettings.SdkServerOrigin = _publisher.BaseUrl;
            ShellSettings.ManifestPublicKey = _hotUpdate.ManifestPublicKey;
            MXPASdkMgr.ApplyBuildSettings();
            GlobalSettings.ServerURL = _hotUpdate.BaseUrl;
            GlobalSettings.HostServerURL = _hotUpdate.ResourceUrl;
            // Main and fallback host are the same server, so a failed download cannot be rescued
            // by an address outside the test.
            GlobalSettings.FallbackHostServerURL = _hotUpdate.ResourceUrl;
            // The cache lies in the test's own data folder, so no package downloaded by another
            // test can be found in it.
            ResourceModule.CacheRoot = Path.Combine(DataFolder, "cache");
            AppInfo.Platform = RuntimePlatformKind.Android;
            HostApplication.Install(script ?? new HostScript());
        });
        // The receiver is created before the procedures are set up, so it is there for host
        // messages from the first frame on. Tests look it up by SdkCallGame.ListenName, not by the
        // name given here.
        new SceneObject("LaunchScene").AddComponent<SdkCallGame>();
        if (!configureChain)
        {
            // The caller must then call LauncherProcedures.Start itself, which leaves it room to
            // set things such as ResourceModule.Builtin first.
            return;
        }

        ProcedureModule.Initialize(
            typeof(ProcedureLaunch),
            new[] { typeof(ProcedureLaunch), typeof(ProcedureSplash), typeof(ProcedureInitSDK), typeof(ProcedureInitPackage) });
    }

    /// <summary>
    /// Reads the server's store anew at each call. Reports arrive on the server's threads, so an
    /// expected one is waited for inside Pump rather than asserted directly.
    /// </summary>
    private bool Reported(string eventName) => _publisher.Store.Reports(eventName).Count > 0;

    /// <summary>
    /// Counts requests whatever their outcome: one answered with a fault counts as much as an
    /// accepted one.
    /// </summary>
    private int SystemConfigRequests => _hotUpdate.Requests("/" + HotUpdateServer.SystemConfigRoute).Count;

    [Fact]
    public void The_chain_reaches_the_package_initialisation_with_the_reports_and_the_system_configuration_on_the_servers()
    {
        _publisher.Options.RemoteConfig = new NewConfig.NewConfigReceive { region = "BR", up_h = true };
        Boot();

        // Arguments are evaluated in order, so the message is built after Pump has given up and
        // names the procedure where the chain stood at that moment.
        Assert.True(LoopbackTestBase.Pump(() => Current == typeof(ProcedureInitPackage)), "the chain stopped in " + Current?.Name);

        Assert.Equal(LogLevel.Error, EngineLog.MinimumLevel);
        Assert.True(WindowModule.HasWindow<UILoadUpdate>());
        Assert.False(WindowModule.HasWindow<UILoadTip>());
        Assert.NotNull(SceneObject.Find(SdkCallGame.ListenName));
        Assert.Equal("BR", Constant.region);
        // The server's region "BR" must end up both as the stored language setting and as the
        // active localization; the next line checks the second.
        Assert.Equal("Portuguese", FrameworkSettings.GetString(SettingKeys.Language));
        Assert.Equal(Language.Portuguese, Localization.Language);
        Assert.Equal(new[] { "accepted" }, _hotUpdate.Requests("/" + HotUpdateServer.SystemConfigRoute).Select(r => r.Outcome));
        // Each report is waited for on its own, because reaching the last procedure does not mean
        // the posts are done. The order of arrival is not checked.
        foreach (var report in new[] { "ip_config", "gaid_get", "b_launch_app", "b_entry_page", "InitSDK" })
        {
            Assert.True(LoopbackTestBase.Pump(() => Reported(report)), report + " never arrived");
        }

        Assert.Single(_publisher.Store.Reports("InitSDK"));
        Assert.Equal(PublisherRoutes.AppReport, _publisher.Store.Reports("InitSDK")[0].Route);
    }

    /// <summary>The configured chain from the launch until the sample game's screen is up.</summary>
    private void BootToGame(HostScript? script = null)
    {
        Boot(script, configureChain: false);
        LauncherProcedures.Start();

        // The full chain also loads resources and the game assembly, so it gets 30 wall seconds
        // instead of Pump's default 15.
        Assert.True(LoopbackTestBase.Pump(() => Current == typeof(ProcedureStartGame), wallSeconds: 30), "the chain stopped in " + Current?.Name);
        // ProcedureStartGame being current does not yet mean a window is open, hence the second
        // wait. The window is matched by its type's name, so the test needs no reference to the
        // type itself.
        Assert.True(LoopbackTestBase.Pump(() => WindowModule.Windows.Any(w => w.GetType().Name == "GameWindow")), "the game showed nothing");
    }

    /// <summary>
    /// Fails the test, rather than returning null, when no widget has this name or when it is not
    /// exactly a Label.
    /// </summary>
    private static string LineText(string name) => Assert.IsType<Label>(UiModule.Root.FindWidget(name)).Text;

    [Fact]
    public void The_configured_chain_runs_from_the_launch_to_the_game_which_takes_the_launcher_windows_down()
    {
        BootToGame();

        Assert.False(WindowModule.HasWindow<UILoadUpdate>());
        // Matching by prefix accepts whatever follows ".dll" in the path. The outcome must be
        // "served", so a request that was refused or failed does not pass.
        Assert.Contains(_hotUpdate.Requests(), r => r.Path.StartsWith(HotUpdateServer.ContentPath + "/GameLogic.dll", StringComparison.Ordinal) && r.Outcome == "served");
        Assert.True(LoopbackTestBase.Pump(() => Reported("InitSDK")), "InitSDK never arrived");
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void In_the_game_the_video_button_plays_the_host_video_and_grants_the_reward_after_its_seconds()
    {
        BootToGame();
        var host = HostApplication.Current!;
        // Shows the host's screen inside the UI root. The overlay and its close button are then
        // found with FindWidget and PressByName, as the game's own widgets are.
        HostView.Attach(host, UiModule.Root);
        Assert.True(host.AdLayerStarted, "the game did not start the ads");

        Assert.True(UiModule.Root.PressByName("m_btnVideo"));
        // A second request inside the pacing time is refused at once.
        EngineLoop.Step(0.5f);
        Assert.True(UiModule.Root.PressByName("m_btnVideo"));
        Assert.Contains("too soon", LineText("m_textVideo"), StringComparison.Ordinal);

        // The refused second press must not have cancelled the first request: its video still has
        // to appear.
        Assert.True(LoopbackTestBase.Pump(() => UiModule.Root.FindWidget("HostVideo") is not null), "no video overlay");
        var video = host.Screen.Find<RewardedVideoOverlay>()!;
        // Checked while the video is showing, and the reward text is awaited only after the close
        // button is pressed. This pins the order: watched to the end, closed, then rewarded.
        Assert.DoesNotContain("reward granted", LineText("m_textVideo"), StringComparison.Ordinal);
        Assert.True(LoopbackTestBase.Pump(() => video.IsWatched), "the video never ended");
        Assert.True(UiModule.Root.PressByName("m_btnVideoClose"));

        Assert.True(LoopbackTestBase.Pump(() => LineText("m_textVideo").Contains("reward granted", StringComparison.Ordinal)), LineText("m_textVideo"));
        Assert.Null(host.Screen.Find<RewardedVideoOverlay>());
    }

    [Fact]
    public void In_the_game_a_video_closed_before_its_end_gives_no_reward()
    {
        BootToGame();
        var host = HostApplication.Current!;
        HostView.Attach(host, UiModule.Root);

        Assert.True(UiModule.Root.PressByName("m_btnVideo"));
        Assert.True(LoopbackTestBase.Pump(() => UiModule.Root.FindWidget("m_btnVideoClose") is not null), "no video overlay");
        // Guards the premise of the test: if the video had already run to its end, closing it
        // would rightly give a reward.
        Assert.False(host.Screen.Find<RewardedVideoOverlay>()!.IsWatched);
        Assert.True(UiModule.Root.PressByName("m_btnVideoClose"));

        Assert.True(LoopbackTestBase.Pump(() => LineText("m_textVideo").Contains("no reward", StringComparison.Ordinal)), LineText("m_textVideo"));
    }

    /// <summary>Lets the given real seconds pass frame by frame, with the host's threads done before each frame.</summary>
    private static void Advance(double seconds)
    {
        var host = HostApplication.Current!;
        // The seconds are those of GameClock, which moves with the stepped frames and not with the
        // wall clock. Advance(0.5) is about 30 frames of 1/60 s plus the closing one.
        var until = GameClock.RealTime + seconds;
        // The body runs before the test of the clock, so even zero or negative seconds step
        // frames.
        do
        {
            Assert.True(host.WaitForHostThread());
            EngineLoop.Step(1f / 60f);
        }
        while (GameClock.RealTime < until);

        // One more round, so that what the host's threads produced during the last frame is also
        // taken in by a frame before the caller asserts.
        Assert.True(host.WaitForHostThread());
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>Until the host has nothing left to deliver (repeats included) and no video shows.</summary>
    private static void UntilHostIdle()
    {
        var host = HostApplication.Current!;
        // Both conditions are needed: a video may still be on screen with no answer pending, and
        // an answer or its repeat may be pending after the video has gone.
        Assert.True(LoopbackTestBase.Pump(() => host.IsIdle && host.Screen.Find<RewardedVideoOverlay>() is null), "the host kept a video or an answer");
        Advance(0.1);
    }

    /// <summary>
    /// The game asks for videos of the host's ad layer. Steps: "A" or "B" asks with callbacks of that name,
    /// "shown" waits for the video, "close" presses its close button now (before its end: no reward), "end"
    /// waits until the host has delivered everything, a number lets that many real seconds pass.
    /// </summary>
    [Theory]
    [InlineData("overlap", "A shown 2 B end", 5.0, "now", 1, 0.0, "B:fail(False) A:success")]
    [InlineData("close twice", "A end", 1.0, "now", 2, 0.0, "A:success")]
    [InlineData("close again after the next request", "A shown close 1.6 B end", 2.0, "now", 2, 2.0, "A:fail(True) B:success")]
    [InlineData("early close, twice", "A shown close end", 5.0, "now", 2, 0.0, "A:fail(True)")]
    [InlineData("refused request", "A 0.5 B end", 1.0, "now", 1, 0.0, "B:fail(False) A:success")]
    [InlineData("error twice", "A end", 1.0, "error", 2, 0.0, "A:fail(False)")]
    [InlineData("request throws", "A end 2 A end", 1.0, "throw", 1, 0.0, "A:fail(False) A:fail(False)")]
    public void In_the_game_each_video_request_hears_one_outcome_from_the_host(string name, string steps, double videoSeconds, string mode, int repeat, double repeatDelay, string expected)
    {
        // Sets how the host answers each ShowRewardAd request. In the third row the answer to A's
        // early close is repeated after 2 seconds; B is asked for after 1.6, so the repeat falls
        // into B's request and must not be taken for B's outcome.
        var answer = new ServiceScript { Mode = Enum.Parse<AnswerMode>(mode, ignoreCase: true), Repeat = repeat, RepeatDelaySeconds = repeatDelay };
        BootToGame(new HostScript { VideoSeconds = videoSeconds, AutoClose = true }.Set(HostServices.ShowRewardAd, answer));
        var host = HostApplication.Current!;
        var outcomes = new List<string>();

        // Traced for "A shown 2 B end" with a 5 second video: A's video appears, 2 seconds pass, B
        // is refused at once because A is still playing, and A succeeds when its video ends. This
        // gives "B:fail(False) A:success".
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "A" or "B":
                    // The loop variable is new in each round, so callbacks that run late still
                    // record the name they were asked under. The flag passed on failure is True
                    // for a video closed early and False for a refusal or an error.
                    ADManager.ShowAd(() => outcomes.Add(step + ":success"), early => outcomes.Add($"{step}:fail({early})"));
                    break;
                case "shown":
                    Assert.True(LoopbackTestBase.Pump(() => host.Screen.Find<RewardedVideoOverlay>() is not null), name + ": no video");
                    break;
                case "close":
                    // Needs a "shown" step before it; without a video on screen this throws.
                    host.Screen.Find<RewardedVideoOverlay>()!.Close();
                    break;
                case "end":
                    UntilHostIdle();
                    break;
                default:
                    // Any word that is not a known step ends up here, so a misspelt one throws a
                    // FormatException. The invariant culture reads "1.6" alike on every machine.
                    Advance(double.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        // Longer than the largest repeat delay in the table, 2 seconds, so a late second callback
        // would be in the list before it is compared.
        Advance(3);
        // Compares order and number too, so an outcome heard twice fails just as a missing one
        // does.
        Assert.Equal(expected.Split(' '), outcomes);
        Assert.False(WindowModule.HasWindow<UILoadTip>());
    }

    [Fact]
    public void Consent_from_the_host_before_the_sdk_has_started_still_gives_the_launcher_the_servers_switches()
    {
        _publisher.Options.RemoteConfig = new NewConfig.NewConfigReceive { region = "JP", up_h = true };
        var script = new HostScript();
        // Due at second 0, so the consent message is there before the SDK's own start-up has run.
        script.Messages.Add(new TimedMessage { AtSeconds = 0, Method = "onAgreeAlready" });
        Boot(script);

        Assert.True(LoopbackTestBase.Pump(() => Current == typeof(ProcedureInitPackage)), "the chain stopped in " + Current?.Name);

        Assert.True(SceneObject.Find(SdkCallGame.ListenName)!.GetComponent<SdkCallGame>()!.IsInit);
        // The configuration sets only region and up_h; the two other switches have to come out
        // false.
        Assert.Equal(("JP", true, false, false), (Constant.region, Constant.up_h, Constant.forbid_red_envelope, Constant.forbid_pai));
        Assert.Equal("Japanese", FrameworkSettings.GetString(SettingKeys.Language));
        // The launcher's report, made before the SDK could sign it, went once it could.
        Assert.True(LoopbackTestBase.Pump(() => Reported("InitSDK")), "InitSDK never arrived");
        Assert.DoesNotContain(_publisher.Store.Requests(), r => r.Outcome == "rejected");
        Assert.Single(_publisher.Store.Reports("InitSDK"));
    }

    [Fact]
    public void A_configuration_failure_after_the_game_started_opens_no_box_and_a_video_still_rewards_once()
    {
        var script = new HostScript { VideoSeconds = 1, AutoClose = true };
        // Second 120 is meant to lie well after the game's start, which the assertion after
        // BootToGame confirms. Were the game later than that, the messages would hit the launcher
        // and the test would prove something else.
        script.Messages.Add(new TimedMessage { AtSeconds = 120, Method = "onGetConfigFailed" });
        script.Messages.Add(new TimedMessage { AtSeconds = 120, Method = "onGetConfig", Argument = "{not json" });
        script.Messages.Add(new TimedMessage { AtSeconds = 120, Method = "onGetConfigFailed" });
        BootToGame(script);
        // Remembered before the failures arrive, to show afterwards that the broken configuration
        // did not overwrite it.
        var region = Constant.region;
        Assert.True(GameClock.RealTime < 120, "the game started late");

        // Goes to second 121, one past the messages: a game that started at second 10 gets 111
        // more seconds.
        Advance(121 - GameClock.RealTime);

        Assert.False(WindowModule.HasWindow<UILoadTip>());
        Assert.False(EngineLoop.QuitRequested);
        Assert.Equal(typeof(ProcedureStartGame), Current);
        Assert.Equal(region, Constant.region);
        var rewards = 0;
        ADManager.ShowAd(() => rewards++, _ => { });
        UntilHostIdle();
        // The extra second gives a wrongly repeated reward time to show before the count is
        // compared with 1.
        Advance(1);
        Assert.Equal(1, rewards);
        Assert.Single(_publisher.Store.Reports("InitSDK"));
    }

    [Fact]
    public void In_the_game_the_report_button_makes_the_publisher_server_record_the_game_event_with_the_taps()
    {
        BootToGame();
        Assert.True(UiModule.Root.PressByName("m_btnTap"));
        Assert.True(UiModule.Root.PressByName("m_btnTap"));

        Assert.True(UiModule.Root.PressByName("m_btnReport"));

        // Checked without stepping a frame: the button's handler sets the text itself and does not
        // wait for the server.
        Assert.Contains("game_tap", LineText("m_textReport"), StringComparison.Ordinal);
        Assert.True(LoopbackTestBase.Pump(() => Reported("game_tap")), "game_tap never arrived");
        var report = Assert.Single(_publisher.Store.Reports("game_tap"));
        Assert.Equal(PublisherRoutes.AppReport, report.Route);
        // Two taps before the report give "2"; the server holds the parameter as a string.
        Assert.Equal("2", (string?)JObject.Parse(report.ParametersJson)["tap_count"]);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>A first start whose remote configuration fails five times: the SDK finishes with the hot update off.</summary>
    private void BootWithoutConfiguration(BuiltinPackage? builtin, PublisherFault fault = PublisherFault.Status500)
    {
        // Set before the boot, so that the very first configuration request already meets the
        // fault.
        _publisher.Faults.Set(PublisherRoutes.RemoteConfig, fault, times: 5);
        Boot(configureChain: false);
        // Comes after Boot has made the runtime fresh and before the procedures start, so the
        // resource steps find the package, or null for none, when they look for it.
        ResourceModule.Builtin = builtin;
        LauncherProcedures.Start();
    }

    private static bool GameShown() => WindowModule.Windows.Any(w => w.GetType().Name == "GameWindow");

    [Theory]
    [InlineData(PublisherFault.Status500)]
    [InlineData(PublisherFault.Refuse)]
    [InlineData(PublisherFault.EmptyBody)]
    [InlineData(PublisherFault.GarbageBody)]
    [InlineData(PublisherFault.DataNull)]
    public void A_first_start_whose_configuration_fails_five_times_takes_the_built_in_package_to_the_game(PublisherFault fault)
    {
        BootWithoutConfiguration(SampleGame.WriteBuiltin(Path.Combine(DataFolder, "builtin")), fault);

        Assert.True(LoopbackTestBase.Pump(GameShown, wallSeconds: 30), "the chain stopped in " + Current?.Name);

        Assert.Equal(typeof(ProcedureStartGame), Current);
        // Exactly five: the SDK gives up after the fifth failure, and a sixth request, which would
        // no longer meet the fault, is not made.
        Assert.Equal(5, _publisher.Store.Requests(PublisherRoutes.RemoteConfig).Count);
        Assert.False(Constant.up_h);
        // The package branch: everything came from what ships with the program, and the resource host was never asked.
        Assert.DoesNotContain(_hotUpdate.Requests(), r => r.Path.StartsWith(HotUpdateServer.ContentPath, StringComparison.Ordinal));
        Assert.Equal(SampleGame.Version, ResourceModule.GetActiveVersion());
        Assert.False(WindowModule.HasWindow<UILoadTip>());
    }

    [Fact]
    public void Without_any_game_files_the_launcher_says_so_in_a_retry_box_instead_of_stopping()
    {
        // No built-in package, and the hot update is off after the failed configuration, so
        // neither source can supply the game.
        BootWithoutConfiguration(builtin: null);

        Assert.True(LoopbackTestBase.Pump(() => WindowModule.HasWindow<UILoadTip>(), wallSeconds: 30), "no box; the chain is in " + Current?.Name);
        Assert.Equal(ProcedureLoadAssembly.MissingGameText, WindowModule.GetWindow<UILoadTip>()!.m_textInfo!.Text);
        Assert.True(Log.Contains("Main logic assembly missing.", LogLevel.Error));

        // OK runs the resource steps again; with still nothing to load the box comes back.
        Assert.True(UiModule.Root.PressByName("m_btnUpdate"));
        Assert.NotEqual(typeof(ProcedureStartGame), Current);
        // The second log entry is what proves the retry. An open box alone could be the first one,
        // still standing.
        Assert.True(LoopbackTestBase.Pump(() => Log.Entries.Count(e => e.Message == "Main logic assembly missing.") == 2), "the retry did not run the steps again");
        Assert.True(WindowModule.HasWindow<UILoadTip>());
        Assert.False(GameShown());

        UiModule.Root.PressByName("m_btnIgnore");
        Assert.True(EngineLoop.QuitRequested);
    }

    [Fact]
    public void Without_an_advertising_id_the_gate_stays_shut_for_ten_seconds_of_game_time()
    {
        Boot(new HostScript().Set(HostServices.RequestGoogleAdId, ServiceScript.Never()));
        // The entrance procedure is entered at the end of the first frame, so it is current only
        // after this step.
        EngineLoop.Step(1f / 60f);
        Assert.Equal(typeof(ProcedureLaunch), Current);

        // 9.5 seconds in frames of 0.25, which with the single steps around it makes about 9.53
        // seconds, still short of ten.
        EngineLoop.Run(9.5f, 0.25f);
        // Wall time only; the game's clock stands still. A request sent too early gets time to
        // reach the servers and would then fail the two checks for none.
        Thread.Sleep(200);
        EngineLoop.Step(0.01f);
        Assert.Equal(typeof(ProcedureInitSDK), Current);
        Assert.Empty(_publisher.Store.Reports());
        Assert.Equal(0, SystemConfigRequests);

        // Brings the game's clock to about 10.53 seconds, past the limit, and the chain goes on
        // without the advertising id.
        EngineLoop.Run(1f, 0.25f);
        Assert.True(LoopbackTestBase.Pump(() => Current == typeof(ProcedureInitPackage)), "the chain stopped in " + Current?.Name);
        Assert.True(LoopbackTestBase.Pump(() => Reported("InitSDK")), "InitSDK never arrived");
    }

    [Fact]
    public void A_system_configuration_that_fails_twice_asks_twice_and_hands_over_after_the_third_answer()
    {
        _hotUpdate.Faults.Add("/" + HotUpdateServer.SystemConfigRoute, PublisherFault.Status500, times: 2);
        Boot();

        for (var box = 1; box <= 2; box++)
        {
            Assert.True(LoopbackTestBase.Pump(() => WindowModule.HasWindow<UILoadTip>()), $"box {box} never opened");
            Assert.Equal("Network Error", WindowModule.GetWindow<UILoadTip>()!.m_textInfo!.Text);
            // Box 1 must follow request 1 and box 2 request 2. This also catches the first box
            // being seen again: the count would still be 1 in the second round.
            Assert.Equal(box, SystemConfigRequests);
            Assert.True(UiModule.Root.PressByName("m_btnUpdate"));
        }

        Assert.True(LoopbackTestBase.Pump(() => Current == typeof(ProcedureInitPackage)), "the chain stopped in " + Current?.Name);
        Assert.Equal(3, SystemConfigRequests);
        Assert.False(WindowModule.HasWindow<UILoadTip>());
        // Only the request is repeated: the launcher's report went once.
        Assert.True(LoopbackTestBase.Pump(() => Reported("InitSDK")));
        Assert.Single(_publisher.Store.Reports("InitSDK"));
    }

    [Fact]
    public void Cancel_in_the_system_configuration_box_quits_the_application()
    {
        _hotUpdate.Faults.Set("/" + HotUpdateServer.SystemConfigRoute, PublisherFault.Status500);
        Boot();

        Assert.True(LoopbackTestBase.Pump(() => WindowModule.HasWindow<UILoadTip>()), "the box never opened");
        UiModule.Root.PressByName("m_btnIgnore");

        // Holds right after the press, without another frame, and the chain has not moved past the
        // SDK procedure.
        Assert.True(EngineLoop.QuitRequested);
        Assert.Equal(typeof(ProcedureInitSDK), Current);
    }
}
