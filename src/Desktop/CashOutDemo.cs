using System.Numerics;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Ui;

namespace Desktop;

/// <summary>
/// Plays the game's part in a cash-out on the demo screen, where the SDK has not started: one button sets up
/// the SDK manager's bridge and addresses and runs the cash-out flow. Results go to the demo screen's lines.
/// </summary>
public sealed class CashOutDemo
{
    private const string Money = "10";

    private readonly CashOutFlow flow;

    private CashOutDemo(DemoScreen screen)
    {
        flow = new CashOutFlow(Money, screen.Show);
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
        EngineLoop.AddPhaseHandler(FramePhase.WindowUpdate, demo.flow.Update);
        return demo;
    }

    private void Start()
    {
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject ??= JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        if (manager.netUrl is null)
        {
            manager.netUrl = new NetUrl();
            manager.netUrl.Init();
        }

        flow.Start();
    }
}
