using System.Numerics;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Tasks;
using Platform.Ui;

namespace Desktop;

/// <summary>
/// Plays the game's part in a cash-out, until a game does: one button asks for the channel configuration and
/// calls the cash-out entry, which opens the cash-out scene. A verified account is kept and the entry is called
/// again with it, so the confirm panel follows the bind form. Results go to the demo screen's lines.
/// </summary>
public sealed class CashOutDemo
{
    private const string Money = "10";
    private const double ConfigurationWaitSeconds = 35;

    private readonly DemoScreen screen;
    private MXPAWDAccountInfo? bound;
    private double? waitingSince;

    private CashOutDemo(DemoScreen screen)
    {
        this.screen = screen;
    }

    /// <summary>Adds the cash-out button to the screen, below the demo screen's buttons.</summary>
    public static CashOutDemo Attach(UiRoot root, DemoScreen screen)
    {
        var demo = new CashOutDemo(screen);
        var canvas = root.AddCanvas(new Canvas("CashOutDemo") { SortingOrder = 1 });
        canvas.AddScaler().MatchWidthOrHeight = 0.5f;
        var button = canvas.Add(new Button("m_btnCashOut") { Color = new UiColor(242, 140, 40) });
        button.Place(new Vector2(0.5f, 0f), new Vector2(0, 840), new Vector2(540, 74), new Vector2(0.5f, 0f));
        button.Add(new Label("Caption", "提现 " + Money + " Cash out") { FontSize = 28, Alignment = TextAlignment.MiddleCenter }).Stretch();
        button.OnClick.AddListener(demo.Start);
        EngineLoop.AddPhaseHandler(FramePhase.WindowUpdate, demo.Update);
        return demo;
    }

    private static bool SceneOpen => SceneRegistry.LoadedScenes.Contains(MXPAWDScene.SceneName);

    private void Start()
    {
        if (SceneOpen || waitingSince is not null)
        {
            return;
        }

        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject ??= JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        if (manager.netUrl is null)
        {
            manager.netUrl = new NetUrl();
            manager.netUrl.Init();
        }

        if (manager.WDChannelsData is null)
        {
            screen.Show("提现渠道 cash-out channels: asking " + MXPASdkMgr.SDK_WD_URL);
            manager.InitWD();
            waitingSince = GameClock.RealTime;
            return;
        }

        Open();
    }

    /// <summary>Opens the screens once the configuration and its icons have arrived, or gives up after the publisher's time-out and a little more.</summary>
    private void Update()
    {
        if (waitingSince is not { } since)
        {
            return;
        }

        // The icons are put on the toggles when the form opens, so the screens wait for their downloads.
        var manager = MXPASdkMgr.Instance;
        var channels = manager.WDChannelsData?.channel_list;
        if (channels is not null && manager.WDSprites is { } icons && icons.All(icon => icon.IsDone))
        {
            waitingSince = null;
            screen.Show($"提现渠道 {channels.Length} cash-out channels");
            Open();
        }
        else if (GameClock.RealTime - since > ConfigurationWaitSeconds)
        {
            waitingSince = null;
            screen.Show("提现渠道失败 no cash-out channels");
        }
    }

    private void Open() =>
        MXPASdkMgr.Instance.ShowWD(
            bound,
            Money,
            account =>
            {
                bound = account;
                screen.Show($"绑定成功 bound to {account.show_channel}");
                // The scene unloads in this task step; open it again with the account after that.
                MainThreadTasks.Post(Open);
            },
            error => screen.Show("验证失败 verification failed: " + error),
            () => screen.Show("提现确认 cash-out of " + Money + " confirmed"),
            () =>
            {
                if (!SceneOpen)
                {
                    MXPAWDSceneAsset.Load();
                }
            });
}
