using System.Reflection;
using BenchmarkDotNet.Attributes;
using Game;
using GameMain;
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Tasks;
using Platform.Ui;

namespace Bench;

/// <summary>
/// One steady-state frame of each screen the player waits on, once it is shown: the loading window, the sample
/// game's screen and the two cash-out screens (the bind form and the confirmation of a bound account). A frame is
/// what the program runs headless each frame (the engine frame and the UI update) and what its renderer reads of
/// every drawn widget: the screen rectangle, the colour and the text runs of labels. In a steady state nothing
/// should be allocated.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBenchmarks
{
    /// <summary>Eleven seconds at 60 frames a second: the loading window's first bar run takes ten.</summary>
    private const int SettleFrames = 660;

    private UiRoot root = null!;

    [Params("LoadingWindow", "GameScreen", "CashOutBind", "CashOutConfirm")]
    public string Screen { get; set; } = "LoadingWindow";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        MainThreadTasks.Install();
        var host = HostApplication.Install(new HostScript());
        root = new UiRoot(1080, 2400);
        UiModule.Attach(root);
        HostView.Attach(host, root);
        switch (Screen)
        {
            case "LoadingWindow":
                UILoadMgr.Initialize();
                UILoadMgr.Show(UIDefine.UILoadUpdate, "初始化资源中...");
                break;
            case "GameScreen":
                WindowModule.ShowWindow<GameWindow>(new object?[] { Array.Empty<Assembly>() });
                break;
            default:
                var manager = MXPASdkMgr.Instance;
                manager.WDChannelsData = new WDChannels { channel_list = new[] { Channel("pix_cpf", "cpf", "email"), Channel("bank", "bank_code", "account") } };
                manager.WDAccountInfo = Screen == "CashOutConfirm"
                    ? new MXPAWDAccountInfo { channel = "ch_pix_cpf", show_channel = "pix_cpf", account = "a@example.org", cpf = "12345678901" }
                    : null;
                MXPAWDSceneAsset.Load(root);
                break;
        }

        // The screen opens, lays itself out and settles (the loading window's bar runs for its first ten seconds);
        // measured frames are the frames after that.
        for (var i = 0; i < SettleFrames; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark]
    public float Frame()
    {
        EngineLoop.Step(1f / 60f);
        root.Update();
        var order = root.GetDrawOrder();
        var sum = 0f;
        for (var i = 0; i < order.Count; i++)
        {
            var widget = order[i];
            sum += widget.ScreenRect.Width;
            if (widget is Label label)
                sum += label.Runs.Count + label.DrawColor.A;
            else if (widget is Graphic graphic)
                sum += graphic.DrawColor.A;
        }

        return sum;
    }

    private static WDChannel Channel(string show, params string[] fields) => new()
    {
        channel = "ch_" + show,
        sub_channel = "sub_" + show,
        show_channel = show,
        need_field = fields.Select(f => new WDChanelField
        {
            field_value = f,
            field_desc = "desc " + f,
            fail_desc = "fail " + f,
            field_value_translate = "name " + f,
            show_list = f == "bank_code" ? new[] { new WDBankInfo { code = "001", name = "Alpha" } } : null,
        }).ToArray(),
    };
}
