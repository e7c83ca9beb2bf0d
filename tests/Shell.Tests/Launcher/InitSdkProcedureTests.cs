/*
 * Drives the launcher's SDK start procedure with a recording binding in place of the real SDK.
 * Entering the procedure starts the facade; once consent is known, a continuation reports the
 * start, closes the splash, asks for the configuration, and then sets region, ad information and
 * language. FreshReceiver resets the static runtime but reopens the same store file, so a test can
 * act out a second start of the application. Enter then has to be called to set the procedure
 * going. Answers travel over EventBus, mostly from hooks on the binding.
 */
using GameMain;
using Main;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using SDK;
using Shell;
using ShellTests.Sdk;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class InitSdkProcedureTests : LauncherTestBase, IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The test framework creates a new instance for each test, so the random name keeps stores
    /// apart between tests while restarts within one test share the file.
    /// </summary>
    private readonly string _storeFile = Path.Combine(Path.GetTempPath(), "init-sdk-tests-" + Guid.NewGuid().ToString("N") + ".json");
    private RecordingBinding _binding = null!;

    /// <summary>
    /// Gives each test a default start with consent and region BR; tests that need something else
    /// replace it before calling Enter.
    /// </summary>
    public InitSdkProcedureTests() => Restart(region: "BR");

    /// <summary>
    /// A fresh process over the same store: the receiver in the launch scene and a binding that gives consent
    /// while it starts and answers the configuration request at once with <paramref name="region"/>.
    /// </summary>
    private void Restart(string region)
    {
        // Both hooks send their event from inside the binding's call, so consent and configuration
        // arrive before that call returns. In the raw string, doubled braces mark the inserted
        // value and single ones are JSON, giving {"region":"BR"} for BR.
        _binding = Fresh(new RecordingBinding
        {
            OnInitOtherSdk = () => EventBus.Send(SdkCallGame.OnAgreeAlreadyEvent),
            OnGetMiddleConfig = () => EventBus.Send(SdkCallGame.OnGetConfigSuccessEvent, $$"""{"region":"{{region}}"}"""),
        });
    }

    /// <summary>A fresh process over the same store whose facade starts with <paramref name="binding"/>; the receiver is in the scene.</summary>
    private SdkCallGame FreshReceiver(RecordingBinding binding)
    {
        // The reset comes first so that the store, receiver and facade start below belong to the
        // new run. The binding is only captured here and is first used when the procedure is
        // entered.
        ShellRuntime.ResetForTests();
        EngineStore.Open(_storeFile);
        var receiver = new SceneObject("Launch").AddComponent<SdkCallGame>();
        ProcedureInitSDK.StartFacade = () => SdkManager.Init(binding);
        UseUnreachableHotUpdateServer();
        return receiver;
    }

    /// <summary>
    /// Does not touch the _binding field: a test that calls this directly must check the returned
    /// binding.
    /// </summary>
    private RecordingBinding Fresh(RecordingBinding binding)
    {
        FreshReceiver(binding);
        return binding;
    }

    /// <summary>These tests end before the hot-update server's answer matters: nothing listens where the launcher asks.</summary>
    private static void UseUnreachableHotUpdateServer()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, so the
        // address is well formed but connections to it are refused.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        GlobalSettings.ServerURL = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The machine with the SDK initialisation as its entrance, entered at the end of one frame.</summary>
    private static void Enter()
    {
        ProcedureModule.Initialize(typeof(ProcedureInitSDK), new[] { typeof(ProcedureInitSDK), typeof(ProcedureInitPackage) });
        EngineLoop.Step(Frame);
    }

    private static Type? Current => ProcedureModule.CurrentProcedure?.GetType();

    /// <summary>
    /// Matches reportData calls whose single argument is a ReportData with the InitSDK event, so
    /// other reports do not count. It reads the _binding field and not a binding made inside a
    /// test.
    /// </summary>
    private int InitSdkReports => _binding.Calls.Count(c => c is { Name: "reportData", Args: [ReportData { eventName: "InitSDK" }] });

    [Fact]
    public void Known_consent_runs_the_continuation_during_entry_and_its_steps_one_frame_apart()
    {
        Enter();
        Assert.Equal(1, InitSdkReports);
        Assert.Equal(new[] { "initOtherSDK", "getClientInfo", "reportData", "closeSplash" }, _binding.Names);

        // The first frame after entry must not ask for the configuration yet; the second does. The
        // binding answers at once, so region and ad information are already set in that same
        // frame.
        EngineLoop.Step(Frame);
        Assert.Equal(0, _binding.Count("getMiddleConfig"));

        EngineLoop.Step(Frame);
        Assert.Equal(1, _binding.Count("getMiddleConfig"));
        Assert.Equal("BR", Constant.region);
        Assert.NotNull(ADManager.adInfo);
        Assert.Equal(typeof(ProcedureInitSDK), Current);
        Assert.True(ProcedureModule.GetProcedure<ProcedureInitSDK>().UseNativeDialog);
        Assert.Contains("初始化SDK流程", Log.AllText);
        Assert.Contains("归因成功 BR", Log.AllText);
    }

    [Fact]
    public void Without_consent_the_procedure_waits_and_the_consent_message_opens_the_gate()
    {
        // This binding has no hooks, so nothing announces consent. Sixty frames of half a second
        // must pass without a report, until the message sent to the receiver opens the gate.
        var binding = Fresh(new RecordingBinding());

        Enter();
        EngineLoop.Run(30f, 0.5f);
        Assert.Equal(typeof(ProcedureInitSDK), Current);
        Assert.Equal(0, binding.Count("reportData"));

        EngineLoop.SendMessage(SdkCallGame.ListenName, "onAgreeAndEnter", null);
        EngineLoop.Step(Frame);
        Assert.Equal(1, binding.Count("reportData"));
    }

    [Fact]
    public void Consent_seen_by_the_receiver_before_entry_runs_the_continuation_inside_the_facade_start()
    {
        var binding = new RecordingBinding();
        // Consent reaches the receiver before the procedure exists, and this binding sends no
        // consent event of its own. The procedure must therefore find it remembered, and the calls
        // come in the same order as with consent given during the start.
        FreshReceiver(binding).onAgreeAlready();

        Enter();

        Assert.Equal(new[] { "initOtherSDK", "getClientInfo", "reportData", "closeSplash" }, binding.Names);
    }

    [Fact]
    public void The_language_is_chosen_from_the_region_on_the_first_start_and_read_back_later()
    {
        Enter();
        EngineLoop.Run(0.1f);
        Assert.Equal("Portuguese", FrameworkSettings.GetString(SettingKeys.Language));
        Assert.Equal(Language.Portuguese, Localization.Language);
        Assert.Contains("Init language settings complete, current language is 'Portuguese'.", Log.AllText);

        // The region changes to US but the stored Portuguese stays in force, because the region
        // decides the language just when none is stored.
        Restart(region: "US");
        Assert.Equal("Portuguese", FrameworkSettings.GetString(SettingKeys.Language));
        Enter();
        EngineLoop.Run(0.1f);
        Assert.Equal("US", Constant.region);
        Assert.Equal(Language.Portuguese, Localization.Language);
    }

    /// <summary>
    /// The texts are wrong in letter case, a number, and a name with a leading blank. Enum.Parse
    /// would accept the last two, so the stored text has to be compared strictly with the member
    /// names.
    /// </summary>
    [Theory]
    [InlineData("portuguese")]
    [InlineData("36")]
    [InlineData(" English")]
    public void A_stored_text_that_is_no_member_name_is_logged_and_changes_nothing(string stored)
    {
        FrameworkSettings.SetString(SettingKeys.Language, stored);
        // German differs from what region BR would give, so a fallback to the region would be
        // noticed.
        Localization.Language = Language.German;

        Enter();
        EngineLoop.Run(0.1f);

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Init language error, reason ", StringComparison.Ordinal) && e.Message.Contains(stored, StringComparison.Ordinal));
        Assert.Equal(Language.German, Localization.Language);
        Assert.Equal(stored, FrameworkSettings.GetString(SettingKeys.Language));
    }

    [Fact]
    public void In_the_editor_simulation_without_an_editor_language_the_language_stays_and_nothing_is_logged()
    {
        // In this mode the region does not choose a language either: no setting is written, while
        // the continuation still runs on to the ad information.
        ResourceModule.PlayMode = ResourcePlayMode.EditorSimulation;
        Localization.Language = Language.Japanese;

        Enter();
        EngineLoop.Run(0.1f);

        Assert.False(FrameworkSettings.HasSetting(SettingKeys.Language));
        Assert.Equal(Language.Japanese, Localization.Language);
        Assert.DoesNotContain("Init language", Log.AllText);
        Assert.NotNull(ADManager.adInfo);
    }

    [Fact]
    public void A_failed_configuration_asks_and_ok_runs_the_whole_continuation_again()
    {
        var answers = 0;
        // The first request is answered with a failure and later ones with success. The hook is
        // replaced on the binding already in use, which works because nothing has entered the
        // procedure yet.
        _binding.OnGetMiddleConfig = () => EventBus.Send(
            ++answers == 1 ? SdkCallGame.OnGetConfigFailEvent : SdkCallGame.OnGetConfigSuccessEvent,
            """{"region":"DE"}""");

        Enter();
        EngineLoop.Run(0.1f);
        var box = WindowModule.GetWindow<UILoadTip>();
        Assert.Equal("Network Error", box!.m_textInfo!.Text);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "归因失败");
        Assert.Null(ADManager.adInfo);

        Assert.True(UiModule.Root.PressByName("m_btnUpdate"));
        // The second report is there before another frame runs, so the press itself restarts the
        // continuation from its first step and not just from the failed request.
        Assert.Equal(2, InitSdkReports);
        EngineLoop.Run(0.1f);

        Assert.Equal(2, _binding.Count("getMiddleConfig"));
        Assert.Equal("DE", Constant.region);
        Assert.NotNull(ADManager.adInfo);
    }

    [Fact]
    public void A_continuation_that_raises_an_error_opens_the_failure_box_and_ok_runs_it_again()
    {
        // Client information the facade cannot read makes the continuation's first step raise.
        _binding.ClientInfoJson = "<html>not a record</html>";

        Enter();
        EngineLoop.Run(0.1f);

        var box = WindowModule.GetWindow<UILoadTip>();
        Assert.Equal("Network Error", box!.m_textInfo!.Text);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "归因失败");
        Assert.Equal(0, _binding.Count("getMiddleConfig"));
        Assert.Null(ADManager.adInfo);

        // The text is replaced before OK is pressed, so the repeated run can read it. The single
        // InitSDK report below shows that the first run failed before reporting.
        _binding.ClientInfoJson = """{"device_id":"dev-1","version_name":"2.3.4","channel_name":"google"}""";
        Assert.True(UiModule.Root.PressByName("m_btnUpdate"));
        EngineLoop.Run(0.1f);

        Assert.Equal(1, InitSdkReports);
        Assert.Equal(1, _binding.Count("getMiddleConfig"));
        Assert.Equal("BR", Constant.region);
        Assert.NotNull(ADManager.adInfo);
    }

    /// <summary>
    /// The class names IDisposable again, so the test framework's call through the interface lands
    /// here and not in the base class. The base clean-up must be called explicitly, and it runs
    /// before the store file is deleted.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        File.Delete(_storeFile);
    }
}
