using AES;
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Json;
using Servers.Publisher;
using Shell;

namespace ServersTests;

/// <summary>
/// A fresh engine, host and SDK manager talking to a real publisher server on a free loopback port.
/// Frames are stepped on the virtual clock while the server answers in real time.
/// </summary>
public abstract class LoopbackTestBase : ServerTestBase
{
    protected LoopbackTestBase()
        : base("publisher-tests-")
    {
    }

    protected PublisherServer Server { get; } = new();

    public override async Task InitializeAsync()
    {
        ResetRuntime();
        await Server.StartAsync(new PublisherServerOptions { DataFolder = Path.Combine(DataFolder, "server") });
        UseServer();
        StartSdk();
    }

    protected override Task StopServersAsync() => Server.StopAsync();

    /// <summary>A fresh runtime over the same store file, as after a restart of the program (which points the SDK at the server again).</summary>
    protected void ResetRuntime() => FreshRuntime(() =>
    {
        if (Server.BaseUrl.Length > 0)
        {
            UseServer();
        }

        HostApplication.Install();
    });

    private void UseServer()
    {
        ShellSettings.SdkServerOrigin = Server.BaseUrl;
        MXPASdkMgr.ApplyBuildSettings();
    }

    /// <summary>What the start-up does before any request: the manager, its host handle and the request-URL builder.</summary>
    protected static MXPASdkMgr StartSdk()
    {
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject ??= JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        manager.netUrl = new NetUrl();
        manager.netUrl.Init();
        return manager;
    }

    /// <summary>Steps frames until the condition holds; the server answers meanwhile on its own threads.</summary>
    internal static bool Pump(Func<bool> condition, float frameSeconds = 1f / 60f, double wallSeconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            EngineLoop.Step(frameSeconds);
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Posts a text body once, as reports and the failed-report queue do, and waits for the outcome.</summary>
    protected static PublisherPostResult PostOnce(string url, string body)
    {
        PublisherPostResult? result = null;
        MidCenterMgr.instance.StartRoutine(PublisherPost.Send(url, body, r => result = r));
        Assert.True(Pump(() => result is not null), "the post did not finish");
        return result!;
    }

    /// <summary>An encrypted report body like the report sender's: one payload entry and the signed query of route "".</summary>
    protected static string ReportBody(string eventName, string? eventId = null)
    {
        var query = MidCenterMgr.ConvertLocalDataToMid(MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(string.Empty));
        var entry = new Dictionary<string, string?>
        {
            ["event_name"] = eventName,
            ["event_id"] = eventId ?? Guid.NewGuid().ToString(),
            ["device_id"] = MXPASdkMgr.Instance.GetDeviceId(),
        };
        return AESTools.Encrypt(JsonMapper.ToJson(new Dictionary<string, object?>
        {
            ["payload"] = new[] { entry },
            ["query"] = query,
        }));
    }

    /// <summary>Queues "first" and "third" on the app route and "second" between them on the core route, which fails with HTTP 500.</summary>
    protected void QueueThreeWithTheSecondFailing()
    {
        var queue = FailReportManager.Instance!;
        queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("first"));
        queue.Enqueue(MXPASdkMgr.CORE_REPORT_URL, ReportBody("second"));
        queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("third"));
        Server.Faults.Set(PublisherRoutes.CoreReport, PublisherFault.Status500);
    }

    protected static string Url(string route) => MXPASdkMgr.SDK_CONFIG_URL.Replace(PublisherRoutes.RemoteConfig, route, StringComparison.Ordinal);
}
