using Assets.Other.MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The install referrer: asked of the host once the remote configuration is in place, reported to the core
/// log, and its URL and server times kept for the request bodies.
/// </summary>
public partial class MXPASdkMgr
{
    /// <summary>Asks the host for the install referrer; every call makes a new request. Android only.</summary>
    public void FetchRefer()
    {
        if (!IsAndroid)
        {
            return;
        }

        EngineLog.Info("GetGoogleRefer");
        JavaBridge.CallStatic(
            HostBridgeNames.ReferrerManager.Class,
            HostBridgeNames.ReferrerManager.FetchReferrerData,
            JavaBridge.CurrentActivity,
            new ReferCallback());
    }

    /// <summary>
    /// The referrer answer on the main thread: read, reported as "get_referrer" and copied into the request
    /// data. A text that cannot be read fails the handler before anything is copied or reported.
    /// </summary>
    private static void OnReferrerData(string? json)
    {
        var refer = JsonMapper.ToObject<ReferData>(json ?? string.Empty)
            ?? throw new InvalidDataException("the install referrer answer holds no referrer");
        EngineLog.Info("referdata:" + json);
        // Absent texts stay absent (null) in the report.
        var values = new Dictionary<string, string>
        {
            ["appInstallServerTime"] = Decimal(refer.appInstallServerTime),
            ["appInstallTime"] = Decimal(refer.appInstallTime),
            ["referrerClickServerTime"] = Decimal(refer.referrerClickServerTime),
            ["referrerClickTime"] = Decimal(refer.referrerClickTime),
            ["referrerUrl"] = refer.referrerUrl!,
            ["installVersion"] = refer.installVersion!,
            ["instantExperienceLaunched"] = refer.instantExperienceLaunched ? "True" : "False",
        };
        NetUrlData.referrerUrl = refer.referrerUrl!;
        NetUrlData.referrerClickServerTime = refer.referrerClickServerTime;
        NetUrlData.appInstallServerTime = refer.appInstallServerTime;
        MidCenterMgr.instance.ReportCoreLog("get_referrer", values);
    }

    private static string Decimal(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The host's answer to one referrer request; runs on host threads and only logs and queues.</summary>
    public sealed class ReferCallback : JavaProxy
    {
        public ReferCallback()
            : base(HostBridgeNames.ReferrerManager.Listener)
        {
        }

        public void onDataSuccess(string? json)
        {
            EngineLog.Info("referdata:" + json);
            NativeDispatcher.Instance.Enqueue(() => OnReferrerData(json));
        }

        public void onDataError(string? msg) =>
            NativeDispatcher.Instance.Enqueue(() =>
                MidCenterMgr.instance.ReportCoreLog("get_referrer_error", new Dictionary<string, string> { ["errorMsg"] = msg! }));
    }
}
