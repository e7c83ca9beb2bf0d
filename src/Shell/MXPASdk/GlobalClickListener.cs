using Platform.Engine;

namespace MXPASdk;

/// <summary>
/// Repeats the behaviour-configuration request while the game is played: on a tap that comes at least one
/// interval after the last request, or when more than four intervals passed without one. Unarmed until
/// the first behaviour request of the process. A component on the persistent object "GlobalClickListener".
/// </summary>
public class GlobalClickListener : Component
{
    public const string ObjectName = "GlobalClickListener";
    internal const long DefaultInterval = 60;

    private static GlobalClickListener? instance;

    /// <summary>The interval in seconds, from the last behaviour answer.</summary>
    public static long time = DefaultInterval;

    /// <summary>Unix milliseconds of the last request made by the listener (or of arming).</summary>
    public static long last_click_time;

    /// <summary>Armed: the listener requests only when true.</summary>
    public static bool isStart;

    public static GlobalClickListener Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                var owner = new SceneObject(ObjectName);
                owner.AddComponent<GlobalClickListener>();
            }

            return instance!;
        }
    }

    /// <summary>Makes sure the listener exists; it starts unarmed.</summary>
    public static void Init() => _ = Instance;

    internal static void ResetForTests()
    {
        instance = null;
        time = DefaultInterval;
        last_click_time = 0;
        isStart = false;
    }

    protected override void OnWake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy(Owner);
            return;
        }

        instance = this;
        SceneObject.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnUpdate()
    {
        var tap = EngineInput.TouchCount > 0
            ? EngineInput.GetTouch(0).Phase == TouchPhase.Began
            : EngineInput.GetMouseButtonDown(0);
        if (tap)
        {
            checkClickInterval();
        }

        var now = MXPASdkTools.GetNowTimeFrom1970();
        if (isStart && now - last_click_time > time * 4000)
        {
            EngineLog.Info("requestAdjust  reveal" + now + "  " + last_click_time + " " + time);
            requestAdjust(now);
        }
    }

    private void checkClickInterval()
    {
        var now = MXPASdkTools.GetNowTimeFrom1970();
        if (isStart && now - last_click_time >= time * 1000)
        {
            EngineLog.Info("requestAdjust  click" + now + "  " + last_click_time + " " + time);
            requestAdjust(now);
        }
    }

    private void requestAdjust(long now)
    {
        last_click_time = now;
        MidCenterMgr.instance.ReqKeyBehaviorReport();
    }
}
