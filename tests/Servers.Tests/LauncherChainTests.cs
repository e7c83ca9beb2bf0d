using GameMain;
using Host;
using Main;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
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
            ShellSettings.SdkServerOrigin = _publisher.BaseUrl;
            MXPASdkMgr.ApplyBuildSettings();
            GlobalSettings.ServerURL = _hotUpdate.BaseUrl;
            GlobalSettings.HostServerURL = _hotUpdate.ResourceUrl;
            GlobalSettings.FallbackHostServerURL = _hotUpdate.ResourceUrl;
            ResourceModule.CacheRoot = Path.Combine(DataFolder, "cache");
            AppInfo.Platform = RuntimePlatformKind.Android;
            HostApplication.Install(script ?? new HostScript());
        });
        new SceneObject("LaunchScene").AddComponent<SdkCallGame>();
        if (!configureChain)
        {
            return;
        }

        ProcedureModule.Initialize(
            typeof(ProcedureLaunch),
            new[] { typeof(ProcedureLaunch), typeof(ProcedureSplash), typeof(ProcedureInitSDK), typeof(ProcedureInitPackage) });
    }

    private bool Reported(string eventName) => _publisher.Store.Reports(eventName).Count > 0;

    private int SystemConfigRequests => _hotUpdate.Requests("/" + HotUpdateServer.SystemConfigRoute).Count;

    [Fact]
    public void The_chain_reaches_the_package_initialisation_with_the_reports_and_the_system_configuration_on_the_servers()
    {
        _publisher.Options.RemoteConfig = new NewConfig.NewConfigReceive { region = "BR", up_h = true };
        Boot();

        Assert.True(LoopbackTestBase.Pump(() => Current == typeof(ProcedureInitPackage)), "the chain stopped in " + Current?.Name);

        Assert.Equal(LogLevel.Error, EngineLog.MinimumLevel);
        Assert.True(WindowModule.HasWindow<UILoadUpdate>());
        Assert.False(WindowModule.HasWindow<UILoadTip>());
        Assert.NotNull(SceneObject.Find(SdkCallGame.ListenName));
        Assert.Equal("BR", Constant.region);
        Assert.Equal("Portuguese", FrameworkSettings.GetString(SettingKeys.Language));
        Assert.Equal(Language.Portuguese, Localization.Language);
        Assert.Equal(new[] { "accepted" }, _hotUpdate.Requests("/" + HotUpdateServer.SystemConfigRoute).Select(r => r.Outcome));
        foreach (var report in new[] { "ip_config", "gaid_get", "b_launch_app", "b_entry_page", "InitSDK" })
        {
            Assert.True(LoopbackTestBase.Pump(() => Reported(report)), report + " never arrived");
        }

        Assert.Single(_publisher.Store.Reports("InitSDK"));
        Assert.Equal(PublisherRoutes.AppReport, _publisher.Store.Reports("InitSDK")[0].Route);
    }

    [Fact]
    public void The_configured_chain_runs_from_the_launch_to_the_game_which_takes_the_launcher_windows_down()
    {
        Boot(configureChain: false);
        LauncherProcedures.Start();

        Assert.True(LoopbackTestBase.Pump(() => Current == typeof(ProcedureStartGame), wallSeconds: 30), "the chain stopped in " + Current?.Name);
        Assert.True(LoopbackTestBase.Pump(() => WindowModule.Windows.Any(w => w.GetType().Name == "GameWindow")), "the game showed nothing");

        Assert.False(WindowModule.HasWindow<UILoadUpdate>());
        Assert.Contains(_hotUpdate.Requests(), r => r.Path.StartsWith(HotUpdateServer.ContentPath + "/GameLogic.dll", StringComparison.Ordinal) && r.Outcome == "served");
        Assert.True(LoopbackTestBase.Pump(() => Reported("InitSDK")), "InitSDK never arrived");
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_an_advertising_id_the_gate_stays_shut_for_ten_seconds_of_game_time()
    {
        Boot(new HostScript().Set(HostServices.RequestGoogleAdId, ServiceScript.Never()));
        EngineLoop.Step(1f / 60f);
        Assert.Equal(typeof(ProcedureLaunch), Current);

        EngineLoop.Run(9.5f, 0.25f);
        Thread.Sleep(200);
        EngineLoop.Step(0.01f);
        Assert.Equal(typeof(ProcedureInitSDK), Current);
        Assert.Empty(_publisher.Store.Reports());
        Assert.Equal(0, SystemConfigRequests);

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

        Assert.True(EngineLoop.QuitRequested);
        Assert.Equal(typeof(ProcedureInitSDK), Current);
    }
}
