using System.Globalization;
using System.Numerics;
using System.Reflection;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;
using SDK;

namespace Game;

/// <summary>
/// The sample game's one screen: a title, the hot-update assemblies it was started with, a counter button, and
/// what a game does through the SDK: a rewarded video, a game report and the cash-out screens, each with a
/// result line.
/// </summary>
[Window(WindowLayer.UI, fromResources: true, location: "GameWindow", fullScreen: true)]
public sealed class GameWindow : Window
{
    /// <summary>The event name of the game's report.</summary>
    public const string ReportEvent = "game_tap";

    /// <summary>The report's parameter: the taps so far.</summary>
    public const string ReportTapsKey = "tap_count";

    private const string CashOutMoney = "10";

    private readonly CashOutFlow _cashOut;
    private Label? _assemblies;
    private Label? _taps;
    private Label? _video;
    private Label? _report;
    private Label? _cashOutLine;
    private int _tapCount;
    private int _rewards;

    public GameWindow()
    {
        _cashOut = new CashOutFlow(CashOutMoney, line => Show(_cashOutLine, line));
    }

    protected override void BuildAsset()
    {
        var canvas = Canvas!;
        canvas.Add(new Image("Background") { Color = new UiColor(30, 60, 48) }).Stretch();
        var title = canvas.Add(new Label("m_textTitle", "托恩谷 Torn Vale") { FontSize = 56, Alignment = TextAlignment.MiddleCenter });
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(680, 90));
        _assemblies = canvas.Add(new Label("m_textAssemblies") { FontSize = 24, Alignment = TextAlignment.UpperCenter, Color = new UiColor(210, 230, 215) });
        _assemblies.Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(640, 180));

        AddButton(canvas, "m_btnTap", "点我 Tap", new UiColor(90, 170, 110), 480, OnTap);
        _taps = AddLine(canvas, "m_textTaps", 545);
        AddButton(canvas, "m_btnVideo", "看视频 Watch video", new UiColor(70, 130, 200), 640, OnWatchVideo);
        _video = AddLine(canvas, "m_textVideo", 705);
        AddButton(canvas, "m_btnReport", "上报 Report", new UiColor(150, 110, 190), 800, OnReport);
        _report = AddLine(canvas, "m_textReport", 865);
        AddButton(canvas, "m_btnCashOut", "提现 " + CashOutMoney + " Cash out", new UiColor(242, 140, 40), 960, _cashOut.Start);
        _cashOutLine = AddLine(canvas, "m_textCashOut", 1025);
    }

    protected override void OnShow()
    {
        var assemblies = UserData.Length > 0 && UserData[0] is IEnumerable<Assembly> list ? list.ToArray() : Array.Empty<Assembly>();
        _assemblies!.Text = $"热更新程序集 Hot-update assemblies ({assemblies.Length}):\n"
            + string.Join("\n", assemblies.Select(a => a.GetName().Name));
        ShowTaps();
    }

    protected override void OnUpdate() => _cashOut.Update();

    private static void AddButton(Canvas canvas, string name, string caption, UiColor color, float y, Action onClick)
    {
        var button = canvas.Add(new Button(name) { Color = color });
        button.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(460, 80));
        button.Add(new Label("Caption", caption) { FontSize = 30, Alignment = TextAlignment.MiddleCenter }).Stretch();
        button.OnClick.AddListener(onClick);
    }

    private static Label AddLine(Canvas canvas, string name, float y)
    {
        var line = canvas.Add(new Label(name) { FontSize = 24, Alignment = TextAlignment.MiddleCenter, Color = new UiColor(230, 240, 232) });
        line.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(680, 40));
        return line;
    }

    /// <summary>Puts a result on its line and in the log, so unattended runs can follow it.</summary>
    private static void Show(Label? line, string text)
    {
        if (line is not null)
        {
            line.Text = text;
        }

        EngineLog.Info("[Game] " + text);
    }

    private void OnTap()
    {
        _tapCount++;
        ShowTaps();
    }

    private void ShowTaps() => _taps!.Text = _tapCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A rewarded video. A refusal comes back before the request returns (a request within the pacing time),
    /// a failed video later; a video closed before its end gives no reward.
    /// </summary>
    private void OnWatchVideo()
    {
        var asking = true;
        Show(_video, "视频请求中 asking for a video");
        ADManager.ShowAd(
            () => Show(_video, $"奖励已发放 reward granted ({++_rewards})"),
            closedEarly => Show(_video, closedEarly
                ? "未看完 no reward: the video was closed early"
                : asking ? "太频繁 too soon: wait a moment" : "没有视频 no reward: no video to show"));
        asking = false;
    }

    private void OnReport()
    {
        var taps = _tapCount.ToString(CultureInfo.InvariantCulture);
        SdkManager.ReportData(ReportEvent, new Dictionary<string, string> { [ReportTapsKey] = taps });
        Show(_report, $"已上报 reported {ReportEvent} ({ReportTapsKey} {taps})");
    }
}
