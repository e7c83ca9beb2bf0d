using Platform.Engine;
using Platform.Tasks;

namespace MXPASdk;

/// <summary>
/// The game's part in a cash-out of a fixed amount: asks for the channel configuration when there is none,
/// waits for it and its icons, then calls the cash-out entry, which opens the cash-out scene. A request that
/// ends without a configuration (it failed and nothing is stored, or its answer had none) is shown as failed
/// at once; a wait that goes on past a time-out ends the same way. A verified account is kept and the entry is
/// called again with it, so the confirm panel follows the bind form. Each step is told to <c>show</c> as one
/// line. <see cref="Update"/> runs once a frame on the main thread.
/// </summary>
public sealed class CashOutFlow
{
    /// <summary>The publisher's configuration time-out and a little more.</summary>
    private const double ConfigurationWaitSeconds = 35;

    internal const string FailedLine = "提现渠道失败 no cash-out channels";

    private readonly string money;
    private readonly Action<string> show;
    private MXPAWDAccountInfo? bound;
    private double? waitingSince;

    /// <summary>Counts the waits, so that a request's end is taken only by the wait that asked for it.</summary>
    private int wait;

    public CashOutFlow(string money, Action<string> show)
    {
        this.money = money;
        this.show = show;
    }

    private static bool SceneOpen => SceneRegistry.LoadedScenes.Contains(MXPAWDScene.SceneName);

    /// <summary>Opens the screens, or asks for the configuration first; does nothing while they are open or awaited.</summary>
    public void Start()
    {
        if (SceneOpen || waitingSince is not null)
        {
            return;
        }

        waitingSince = GameClock.RealTime;
        var thisWait = ++wait;
        var manager = MXPASdkMgr.Instance;
        if (manager.WDChannelsData is null)
        {
            show("提现渠道 cash-out channels: asking " + MXPASdkMgr.SDK_WD_URL);
            manager.InitWD(() => OnRequestEnded(thisWait));
        }

        Update();
    }

    /// <summary>Opens the screens once the configuration and its icons have arrived, or gives up after the time-out.</summary>
    public void Update()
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
            show($"提现渠道 {channels.Length} cash-out channels");
            Open();
        }
        else if (GameClock.RealTime - since > ConfigurationWaitSeconds)
        {
            GiveUp();
        }
    }

    /// <summary>The configuration request of wait <paramref name="ofWait"/> has been handled: without a configuration, nothing more will come.</summary>
    private void OnRequestEnded(int ofWait)
    {
        if (ofWait == wait && waitingSince is not null && MXPASdkMgr.Instance.WDChannelsData?.channel_list is null)
        {
            GiveUp();
        }
    }

    private void GiveUp()
    {
        waitingSince = null;
        show(FailedLine);
    }

    private void Open() =>
        MXPASdkMgr.Instance.ShowWD(
            bound,
            money,
            account =>
            {
                bound = account;
                show($"绑定成功 bound to {account.show_channel}");
                // The scene unloads in this task step; open it again with the account after that.
                MainThreadTasks.Post(Open);
            },
            error => show("验证失败 verification failed: " + error),
            () => show("提现确认 cash-out of " + money + " confirmed"),
            () =>
            {
                if (!SceneOpen)
                {
                    MXPAWDSceneAsset.Load();
                }
            });
}
