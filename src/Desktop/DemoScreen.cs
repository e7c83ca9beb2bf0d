using System.Globalization;
using System.Numerics;
using Assets.Other.MXPASdk;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Ui;

namespace Desktop;

/// <summary>
/// The screen shown until the launcher has screens of its own, on a 720 x 1280 design: Chinese and English text,
/// a progress bar that fills by itself, an input field, and buttons that ask the stand-in host for a rewarded
/// video, a splash ad, a toast and the help page, and one that asks the publisher server for the remote
/// configuration. Host callbacks are handed to the main thread through the dispatcher; every callback and result
/// is shown on the screen and written to the log.
/// </summary>
public sealed class DemoScreen
{
    private const int MaxLines = 9;

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    private readonly UiRoot root;
    private readonly CanvasScaler scaler;
    private readonly Image fill;
    private readonly Label percent;
    private readonly Label lines;
    private readonly Label footer;
    private readonly List<string> shown = new();
    private float progress = 0.35f;

    private DemoScreen(UiRoot root)
    {
        this.root = root;
        var canvas = root.AddCanvas(new Canvas("DemoCanvas"));
        scaler = canvas.AddScaler();
        canvas.Add(new Image("Background") { Color = new UiColor(24, 34, 52) }).Stretch();

        var title = canvas.Add(new Label("Title", "托恩谷 演示 Torn Vale demo") { FontSize = 52, Alignment = TextAlignment.MiddleCenter });
        title.Place(Top, new Vector2(0, 80), new Vector2(680, 80), Middle);
        var subtitle = canvas.Add(new Label("Subtitle", "<color=#FFD166>提示</color> Tip: 点击按钮，或在下面输入文字。Tap a button or type below.")
        {
            FontSize = 26,
            Color = new UiColor(200, 210, 225),
            Alignment = TextAlignment.UpperCenter,
        });
        subtitle.Place(Top, new Vector2(0, 130), new Vector2(620, 70), Top);

        var bar = canvas.Add(new Image("ProgressBar") { Color = new UiColor(60, 72, 96) });
        bar.Place(Top, new Vector2(0, 230), new Vector2(600, 32), Middle);
        fill = bar.Add(new Image("ProgressFill") { Color = new UiColor(80, 200, 120), Type = ImageType.Filled, RaycastTarget = false });
        fill.Stretch(4, 4, 4, 4);
        percent = canvas.Add(new Label("Percent") { FontSize = 26, Alignment = TextAlignment.MiddleCenter });
        percent.Place(Top, new Vector2(0, 275), new Vector2(300, 40), Middle);

        AddInput(canvas);

        var top = 410f;
        foreach (var (name, caption, action) in new (string, string, Action)[]
        {
            ("m_btnRewardVideo", "看视频 Watch rewarded video", ShowRewardedVideo),
            ("m_btnSplash", "开屏广告 Splash ad", ShowSplashAd),
            ("m_btnToast", "提示 Toast", ShowToast),
            ("m_btnHelp", "帮助 Help page", ShowHelpPage),
            ("m_btnRemoteConfig", "远程配置 Remote configuration", RequestRemoteConfiguration),
        })
        {
            AddButton(canvas, name, caption, top, action);
            top += 86;
        }

        lines = canvas.Add(new Label("m_textCallbacks") { FontSize = 22, Color = new UiColor(200, 210, 225), Alignment = TextAlignment.UpperLeft });
        lines.Place(Bottom, new Vector2(0, -70), new Vector2(660, 290), Bottom);
        footer = canvas.Add(new Label("Footer") { FontSize = 20, Color = new UiColor(140, 150, 170), Alignment = TextAlignment.MiddleCenter });
        footer.Place(Bottom, new Vector2(0, -30), new Vector2(680, 36), Middle);
        Refresh();
    }

    /// <summary>The lines shown on the screen, oldest first.</summary>
    public IReadOnlyList<string> Lines => shown;

    /// <summary>Builds the screen on the root; it refreshes itself in the engine's window-update step.</summary>
    public static DemoScreen Attach(UiRoot root)
    {
        var screen = new DemoScreen(root);
        EngineLoop.AddPhaseHandler(FramePhase.WindowUpdate, screen.Refresh);
        return screen;
    }

    /// <summary>Shows a line on the screen and writes it to the log; main thread only.</summary>
    public void Show(string line)
    {
        EngineLog.Info("[Demo] " + line);
        shown.Add(line);
        if (shown.Count > MaxLines)
        {
            shown.RemoveAt(0);
        }
    }

    private void Refresh()
    {
        // Narrow phones keep the design width; wider screens keep the design height.
        var aspect = root.ScreenHeight > 0 ? (float)root.ScreenWidth / root.ScreenHeight : 1f;
        scaler.MatchWidthOrHeight = aspect >= 0.6f ? 1f : 0f;

        progress = (progress + GameClock.DeltaTime * 0.1f) % 1f;
        fill.FillAmount = progress;
        percent.Text = string.Format(CultureInfo.InvariantCulture, "{0:f0}%", progress * 100);
        lines.Text = shown.Count == 0 ? "回调 Callbacks and results appear here" : string.Join("\n", shown);
        footer.Text = $"{root.ScreenWidth} × {root.ScreenHeight} · match {scaler.MatchWidthOrHeight:0}";
    }

    private void ShowRewardedVideo() =>
        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowRewardAd, JavaBridge.CurrentActivity,
            MXPASdkMgr._rewardSlotId, new CallbackToScreen(HostBridgeNames.AdUtils.RewardAdListener, this));

    private void ShowSplashAd() =>
        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowSplashAd, JavaBridge.CurrentActivity,
            string.Empty, new CallbackToScreen(HostBridgeNames.AdUtils.SplashAdCallback, this));

    private void ShowToast() => HostCommand("tornvaleAlert", "奖励已到账 Reward added");

    private void ShowHelpPage() => HostCommand("tornvaleHelp", MXPASdkMgr.HELP_CENTER_URL);

    private static void HostCommand(string word, string value) =>
        JavaBridge.NewObject(HostBridgeNames.HostActivityClass).CallStatic<string>(HostBridgeNames.CommandEntry, word, value);

    /// <summary>What the SDK's start-up has made before its first request, then one remote-configuration request.</summary>
    private void RequestRemoteConfiguration()
    {
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject ??= JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        if (manager.netUrl is null)
        {
            manager.netUrl = new NetUrl();
            manager.netUrl.Init();
        }

        Show("远程配置 remote configuration: asking " + MXPASdkMgr.SDK_CONFIG_URL);
        new NewConfig().Init(
            config => Show($"region {config.region}; switches on: {SwitchesOn(config)}"),
            () => Show("远程配置失败 remote configuration failed, none stored"));
    }

    private static string SwitchesOn(NewConfig.NewConfigReceive config)
    {
        var on = typeof(NewConfig.NewConfigReceive).GetFields()
            .Where(f => f.FieldType == typeof(bool) && (bool)f.GetValue(config)!)
            .Select(f => f.Name)
            .ToArray();
        return on.Length == 0 ? "none" : string.Join(", ", on);
    }

    private void AddInput(Canvas canvas)
    {
        var input = canvas.Add(new InputField("NameInput") { CharacterLimit = 24, Color = new UiColor(245, 245, 245) });
        input.Place(Top, new Vector2(0, 340), new Vector2(560, 64), Middle);
        var text = input.Add(new Label("Text") { FontSize = 28, Color = new UiColor(30, 30, 30), Alignment = TextAlignment.MiddleLeft, WrapText = false });
        text.Stretch(20, 0, 20, 0);
        var placeholder = input.Add(new Label("Placeholder", "在此输入 Type here…") { FontSize = 28, Color = new UiColor(150, 150, 150), Alignment = TextAlignment.MiddleLeft });
        placeholder.Stretch(20, 0, 20, 0);
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.OnEndEdit.AddListener(value => Show(value.Length == 0 ? "没有输入 Nothing typed" : $"输入 Typed: {value}"));
    }

    private void AddButton(Canvas canvas, string name, string caption, float top, Action onClick)
    {
        var button = canvas.Add(new Button(name) { Color = new UiColor(46, 120, 200) });
        button.Place(Top, new Vector2(0, top), new Vector2(540, 74), Top);
        button.Add(new Label("Caption", caption) { FontSize = 28, Alignment = TextAlignment.MiddleCenter }).Stretch();
        button.OnClick.AddListener(() =>
        {
            try
            {
                onClick();
            }
            catch (JavaBridgeException e)
            {
                // A host that fails the call (a scripted bridge error): the caller sees the error.
                Show("宿主错误 host error: " + e.Message);
            }
        });
    }

    /// <summary>A callback object for any host interface: each call, made on a host thread, is shown on the main thread.</summary>
    private sealed class CallbackToScreen(string interfaceName, DemoScreen screen) : JavaProxy(interfaceName)
    {
        public override object? Invoke(string methodName, params object?[] args)
        {
            var text = $"{methodName}({string.Join(", ", args.Select(a => a?.ToString() ?? "null"))})";
            NativeDispatcher.Instance.Enqueue(() => screen.Show(text));
            return null;
        }
    }
}
