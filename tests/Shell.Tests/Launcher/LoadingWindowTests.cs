using GameMain;
using Main;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using SDK;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class LoadingWindowTests : LauncherTestBase, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one its own cache folder.
    /// The folder exists only once CacheDefaultPackage has run, hence the check in Dispose.
    /// </summary>
    private readonly string _cacheRoot = Path.Combine(Path.GetTempPath(), "loading-window-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// This hides the base method instead of overriding it. The class names IDisposable again so
    /// that xUnit's call through the interface lands here; without that the cache folder could be
    /// left behind.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_cacheRoot))
        {
            Directory.Delete(_cacheRoot, recursive: true);
        }
    }

    /// <summary>The default package cached at <paramref name="version"/> and initialised from the cache.</summary>
    private string CacheDefaultPackage(string version)
    {
        var folder = Path.Combine(_cacheRoot, ResourceModule.DefaultPackageName);
        Directory.CreateDirectory(Path.Combine(folder, "Manifests"));
        File.WriteAllText(Path.Combine(folder, "PackageVersion.txt"), version);
        var manifest = System.Text.Encoding.UTF8.GetBytes(new PackageManifest { package = ResourceModule.DefaultPackageName, version = version }.ToJson());
        File.WriteAllBytes(Path.Combine(folder, "Manifests", version + ".json"), manifest);

        // Signed as the content server would, under a key of this test.
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var privateKey = Convert.ToBase64String(key.ExportPkcs8PrivateKey());
        File.WriteAllText(Path.Combine(folder, "Manifests", version + ".json" + ManifestSignature.FileExtension), ManifestSignature.Sign(privateKey, manifest));
        GlobalSettings.ManifestPublicKey = ManifestSignature.PublicKeyOf(privateKey);
        ResourceModule.CacheRoot = _cacheRoot;
        ResourceModule.PlayMode = ResourcePlayMode.Offline;
        var init = ResourceModule.InitPackage();
        Assert.True(EngineLoop.StepUntil(() => init.IsDone, maxFrames: 600, betweenFrames: () => Thread.Sleep(1)));
        Assert.Equal(version, ResourceModule.GetActiveVersion());
        return folder;
    }

    private static UILoadUpdate Open()
    {
        UILoadMgr.Initialize();
        return WindowModule.GetWindow<UILoadUpdate>()!;
    }

    /// <summary>The receiver on its object and the facade started with the no-SDK binding, which consents at once.</summary>
    private static void StartFacade()
    {
        // The receiver is added first so that it is already there when the binding consents during
        // start-up.
        new SceneObject("Launch").AddComponent(new SdkCallGame());
        SdkManager.Init(new NoSdk());
    }

    private static (float Bar, string Label) Progress(UILoadUpdate window) =>
        (window.m_scrollbarProgress!.Size, window.m_textPro!.Text);

    [Fact]
    public void Creation_hides_the_optional_parts_and_starts_at_zero()
    {
        var window = Open();

        Assert.False(window.m_btnClear!.ActiveSelf);
        Assert.False(window.m_textDesc!.ActiveSelf);
        Assert.False(window.m_btnWx!.ActiveSelf);
        Assert.False(window.m_tip!.ActiveSelf);
        Assert.False(window.m_vivoLoading!.ActiveSelf);
        Assert.True(window.m_scrollbarProgress!.ActiveSelf);
        Assert.Equal((0f, "0%"), Progress(window));
        Assert.True(window.isFakeProgressActive);
        Assert.Equal(10f, window.fakeProgressDuration);
        Assert.All(
            new object?[] { window.m_imgBackGround, window.m_btnPrivate, window.m_btnUser, window.m_btnYes, window.m_btnNo,
                window.m_textAppid, window.m_textResid, window.m_gameTip1, window.m_gameTip2, window.m_gameTip3, window.m_Toggle },
            Assert.NotNull);
    }

    [Fact]
    public void Fake_progress_climbs_over_ten_seconds_of_game_time_and_stops_at_99()
    {
        var window = Open();

        // A quarter of the ten seconds gives 0.99 * 2.5 / 10 = 0.2475, which the label rounds to
        // 25%.
        EngineLoop.Step(2.5f);
        var (bar, label) = Progress(window);
        Assert.Equal(0.2475f, bar, 4);
        Assert.Equal("25%", label);

        // 2.5 + 7.5 reaches the full ten seconds. The fake run ends at 0.99, so the bar does not
        // claim completion.
        EngineLoop.Step(7.5f);
        Assert.Equal((0.99f, "99%"), Progress(window));
        Assert.False(window.isFakeProgressActive);

        EngineLoop.Step(30f);
        Assert.Equal((0.99f, "99%"), Progress(window));
    }

    [Fact]
    public void Real_progress_replaces_the_fake_run_until_the_download_phase_ends()
    {
        var window = Open();
        EngineLoop.Step(1f);

        LoadUpdateLogic.Instance.DownProgressAction!(0.5f);
        // Frames keep running after the real value arrives; a fake run that was still active would
        // move the bar away from 0.5.
        EngineLoop.Run(5f, 0.5f);
        Assert.Equal((0.5f, "50%"), Progress(window));
        Assert.False(window.isFakeProgressActive);

        // The end of the download starts a new fake run of three seconds. The zero-length step
        // draws its first state, 0%, without using up any of that time.
        LoadUpdateLogic.Instance.DownloadCompleteAction!(1);
        EngineLoop.Step(0f);
        Assert.Equal((0f, "0%"), Progress(window));
        Assert.Equal(3f, window.fakeProgressDuration);
        EngineLoop.Step(3f);
        Assert.Equal((0.99f, "99%"), Progress(window));
        Assert.Contains("DownLoad_Complete", Log.AllText);
    }

    [Fact]
    public void Login_button_and_bar_take_turns_and_real_progress_brings_the_bar_back()
    {
        var window = Open();

        EventBus.Send(Constant.ShowWxLogin, true);
        Assert.True(window.m_btnWx!.ActiveSelf);
        Assert.False(window.m_scrollbarProgress!.ActiveSelf);

        // Real progress brings back the bar but does not hide the login button, so both are
        // visible until ShowWxLogin is sent with false.
        LoadUpdateLogic.Instance.DownProgressAction!(0.3f);
        Assert.True(window.m_scrollbarProgress.ActiveSelf);
        Assert.True(window.m_btnWx.ActiveSelf);

        EventBus.Send(Constant.ShowWxLogin, false);
        Assert.False(window.m_btnWx.ActiveSelf);
        Assert.True(window.m_scrollbarProgress.ActiveSelf);
    }

    [Fact]
    public void Login_needs_the_ticked_box_and_agreeing_ticks_it_and_logs_in_once()
    {
        var window = Open();
        var logins = 0;
        EventBus.AddListener(Constant.WxLogin, () => logins++);
        EventBus.Send(Constant.ShowWxLogin, true);
        var root = UiModule.Root;

        // With the box unticked, the press opens the agreement tip and sends no WxLogin.
        Assert.True(root.PressByName("m_btnWx"));
        Assert.True(window.m_tip!.ActiveSelf);
        Assert.Equal(0, logins);

        Assert.True(root.PressByName("m_btnNo"));
        Assert.False(window.m_tip.ActiveSelf);
        Assert.False(window.m_Toggle!.IsOn);

        // Agreeing closes the tip, ticks the box and sends the login itself, so the user need not
        // press the login button again.
        root.PressByName("m_btnWx");
        Assert.True(root.PressByName("m_btnYes"));
        Assert.False(window.m_tip.ActiveSelf);
        Assert.True(window.m_Toggle.IsOn);
        Assert.Equal(1, logins);

        // The box is still ticked, so this press logs in directly and the count goes from 1 to 2.
        root.PressByName("m_btnWx");
        Assert.Equal(2, logins);
    }

    [Fact]
    public void The_agreement_links_open_the_privacy_and_user_pages()
    {
        var handed = new List<Uri>();
        // The handler collects the addresses, so the test opens no browser.
        ExternalUrls.Handler = handed.Add;
        Open();
        StartFacade();
        EventBus.Send(Constant.ShowWxLogin, true);

        Assert.True(UiModule.Root.PressByName("m_btnPrivate"));
        Assert.True(UiModule.Root.PressByName("m_btnUser"));

        // Entries are compared in press order. Only the start is checked because the channel
        // name's value follows it; the two pages differ in the parameter "fd" against "rootfd".
        Assert.Collection(
            ExternalUrls.Opened,
            url => Assert.StartsWith(GlobalSettings.PrivacyURL + "&fd=0&channel_name=", url),
            url => Assert.StartsWith(GlobalSettings.UserAgreementURL + "&rootfd=0&channel_name=", url));
        // The program's handler (the browser, on the desktop) receives each address whole.
        Assert.Equal(ExternalUrls.Opened, handed.Select(u => u.OriginalString));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Versions_show_the_device_id_and_the_overlay_follows_the_review_state(bool review, bool overlay)
    {
        var window = Open();
        StartFacade();
        CacheDefaultPackage("12");
        AppInfo.Version = "1.0.3";
        // isVivo is true in both cases, so forbid_red_envelope alone decides whether the overlay
        // shows.
        Constant.isVivo = true;
        Constant.forbid_red_envelope = review;

        EventBus.Send("RefreshVersion");

        Assert.Equal(SdkManager.GetClientInfo().device_id, window.m_textAppid!.Text);
        Assert.False(string.IsNullOrEmpty(window.m_textAppid.Text));
        // The text joins the app version and, in brackets, the version of the cached package.
        Assert.Equal("1.0.3(12)", window.m_textResid!.Text);
        Assert.Equal(overlay, window.m_vivoLoading!.ActiveSelf);
    }

    [Theory]
    [InlineData("vivo", true)]
    [InlineData("oppo", false)]
    public void Consent_shows_the_channel_overlay_for_the_listed_channels(string channel, bool overlay)
    {
        var window = Open();
        StartFacade();
        Assert.False(window.m_vivoLoading!.ActiveSelf);
        // The channel argument only sets this flag. The channel name in the log line below comes
        // from the SDK's client info, whichever case runs.
        Constant.isVivo = channel == "vivo";

        EventBus.Send(SdkCallGame.OnAgreeAndEnterEvent);

        Assert.Equal(overlay, window.m_vivoLoading.ActiveSelf);
        // "loaidng" is how the log message is really spelt, so the two must change together.
        Assert.Contains("loaidng channel " + SdkManager.GetClientInfo().channel_name, Log.AllText);
    }

    /// <summary>
    /// The host's consent reaches the window before the SDK procedure has started the facade: nothing fails, and
    /// the overlay follows the channel once, in the first frame after the facade has started.
    /// </summary>
    [Theory]
    [InlineData("vivo", true)]
    [InlineData("google", false)]
    public void Consent_before_the_facade_has_started_is_acted_on_once_it_has(string channel, bool overlay)
    {
        const float frame = 1f / 60f;
        var window = Open();
        new SceneObject("Launch").AddComponent(new SdkCallGame());
        window.m_vivoLoading!.SetActive(!overlay);

        EngineLoop.SendMessage(SdkCallGame.ListenName, "onAgreeAlready", null);
        EngineLoop.Run(1f, frame);

        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(!overlay, window.m_vivoLoading.ActiveSelf);

        SdkManager.Init(new ShellTests.Sdk.RecordingBinding { ClientInfoJson = $$"""{"device_id":"dev-1","channel_name":"{{channel}}"}""" });
        EngineLoop.Step(frame);

        Assert.Equal(overlay, window.m_vivoLoading.ActiveSelf);
        EngineLoop.Run(0.5f, frame);
        Assert.Single(Log.Entries, e => e.Message == "loaidng channel " + channel && e.Level == LogLevel.Info);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_show_sets_the_status_text_only_from_a_first_datum_that_is_not_null()
    {
        var window = Open();

        UILoadMgr.Show(UIDefine.UILoadUpdate, "正在检查资源版本...");
        Assert.Equal("正在检查资源版本...", window.m_textDesc!.Text);

        // Neither a show without a datum nor one made directly through WindowModule may blank the
        // earlier status text.
        UILoadMgr.Show(UIDefine.UILoadUpdate);
        WindowModule.ShowWindow(typeof(UILoadUpdate));
        Assert.Equal("正在检查资源版本...", window.m_textDesc.Text);

        // A datum that is not a string is shown as its text form. Setting it does not activate the
        // label, which has been hidden since creation.
        UILoadMgr.Show(UIDefine.UILoadUpdate, 0.5);
        Assert.Equal("0.5", window.m_textDesc.Text);
        Assert.False(window.m_textDesc.ActiveSelf);
    }

    [Fact]
    public void Unpacking_calls_show_the_bar_and_their_texts()
    {
        var window = Open();
        // This hides the bar first, so finding it active below proves that the unpacking call
        // showed it.
        EventBus.Send(Constant.ShowWxLogin, true);

        window.Unpacked_Progress_Action(0.4f);
        Assert.True(window.m_scrollbarProgress!.ActiveSelf);
        Assert.Equal(0.4f, window.m_scrollbarProgress.Size);
        Assert.Equal(LoadText.Instance.Label_Load_Unpacking, window.m_textDesc!.Text);

        window.Unpacked_Complete_Action(true);
        Assert.Equal(LoadText.Instance.Label_Load_UnpackComplete, window.m_textDesc.Text);
    }

    [Fact]
    public void Clearing_the_cache_asks_first_cancel_keeps_running_and_ok_deletes_the_download_cache_and_quits()
    {
        var cache = CacheDefaultPackage("7");
        var window = Open();
        window.m_btnClear!.SetActive(true);
        var root = UiModule.Root;

        root.PressByName("m_btnClear");
        var box = WindowModule.GetWindow<UILoadTip>();
        Assert.Equal(LoadText.Instance.Label_Clear_Comfirm, box!.m_textInfo!.Text);
        root.PressByName("m_btnIgnore");
        Assert.False(WindowModule.HasWindow<UILoadTip>());
        Assert.False(EngineLoop.QuitRequested);
        Assert.True(Directory.Exists(cache));

        root.PressByName("m_btnClear");
        root.PressByName("m_btnUpdate");
        Assert.True(EngineLoop.QuitRequested);
        Assert.False(Directory.Exists(cache));
        Assert.Equal(string.Empty, ResourceModule.GetActiveVersion());
    }

    [Fact]
    public void Closing_the_window_takes_its_handlers_off_the_progress_delegates()
    {
        var logic = LoadUpdateLogic.Instance;
        var window = Open();
        // Without this check, the null assertions after Close would also pass for a window that
        // had never subscribed.
        Assert.NotNull(logic.DownProgressAction);

        window.Close();

        Assert.Null(logic.DownProgressAction);
        Assert.Null(logic.DownloadCompleteAction);
        Assert.Equal(0, EventBus.ListenerCount(UILoadUpdate.RefreshVersionEvent));
    }
}
