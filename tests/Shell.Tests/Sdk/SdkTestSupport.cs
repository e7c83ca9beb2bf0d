using System.Globalization;
using MXPASdk;
using Platform.Engine;
using SDK;
using ShellTests.Host;

namespace ShellTests.Sdk;

/// <summary>A binding that records every operation (name and arguments) and answers from its settings.</summary>
public sealed class RecordingBinding : ISDKHelper
{
    public List<(string Name, object?[] Args)> Calls { get; } = new();

    public string ClientInfoJson { get; set; } = """{"device_id":"dev-1","version_name":"2.3.4","channel_name":"google","oaid":"oa-1"}""";

    /// <summary>What <see cref="getMiddleConfig"/> does; nothing by default (a binding that never answers).</summary>
    public Action? OnGetMiddleConfig { get; set; }

    public Action? OnInitOtherSdk { get; set; }

    public string HSToken { get; set; } = string.Empty;

    public string DeviceStatus { get; set; } = string.Empty;

    public int ActivityNum { get; set; }

    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public int Count(string name) => Calls.Count(c => c.Name == name);

    public (string Name, object?[] Args) Last(string name) => Calls.Last(c => c.Name == name);

    public void initOtherSDK()
    {
        Record(nameof(initOtherSDK));
        OnInitOtherSdk?.Invoke();
    }

    public void initWd() => Record(nameof(initWd));

    public string getClientInfo()
    {
        Record(nameof(getClientInfo));
        return ClientInfoJson;
    }

    public void setUserInfo(string userInfo) => Record(nameof(setUserInfo), userInfo);

    public string getVersionName()
    {
        Record(nameof(getVersionName));
        return AppInfo.Version;
    }

    public void reportData(string info) => Record("reportData(string)", info);

    public void reportData(ReportData data) => Record(nameof(reportData), data);

    public void reportCoreData(string info) => Record("reportCoreData(string)", info);

    public void reportCoreData(ReportData data) => Record(nameof(reportCoreData), data);

    /// <summary>What <see cref="showRewardVideoAd"/> does after it is recorded; nothing by default.</summary>
    public Action? OnShowRewardVideoAd { get; set; }

    public void showRewardVideoAd(bool isForce, string extra)
    {
        Record(nameof(showRewardVideoAd), isForce, extra);
        OnShowRewardVideoAd?.Invoke();
    }

    public void showAppScoreView() => Record(nameof(showAppScoreView));

    public void getMiddleConfig()
    {
        Record(nameof(getMiddleConfig));
        OnGetMiddleConfig?.Invoke();
    }

    public string getDeviceStatus()
    {
        Record(nameof(getDeviceStatus));
        return DeviceStatus;
    }

    /// <summary>What the two toasts do after they are recorded (a host that cannot show one throws); nothing by default.</summary>
    public Action<string>? OnToast { get; set; }

    public void showToast(string content)
    {
        Record(nameof(showToast), content);
        OnToast?.Invoke(content);
    }

    public void showForceToastNew(string title, string content, string bottomDesc)
    {
        Record(nameof(showForceToastNew), title, content, bottomDesc);
        OnToast?.Invoke(content);
    }

    public string getHSToken()
    {
        Record(nameof(getHSToken));
        return HSToken;
    }

    public void ysdkLogin() => Record(nameof(ysdkLogin));

    public string requestTDId() => string.Empty;

    public void requestSMId() => Record(nameof(requestSMId));

    public void openWebViewDialog(string title, string url, int type, string mKefuInfo) => Record(nameof(openWebViewDialog), title, url, type, mKefuInfo);

    public void loadSplashAd(int bottom) => Record(nameof(loadSplashAd), bottom);

    public void wxLogin() => Record(nameof(wxLogin));

    public void InitMaxSdk() => Record(nameof(InitMaxSdk));

    public void closeSplash() => Record(nameof(closeSplash));

    public int getActivityNumByDate(string date)
    {
        Record(nameof(getActivityNumByDate), date);
        return ActivityNum;
    }

    public void setVibrator(int duration) => Record(nameof(setVibrator), duration);

    public void showShortcutInfo(string info) => Record(nameof(showShortcutInfo), info);

    public void reportRefer() => Record(nameof(reportRefer));

    private void Record(string name, params object?[] args) => Calls.Add((name, args));
}

/// <summary>A fresh runtime (and, when a test installs one, a fresh host) with the receiver in the launch scene.</summary>
public abstract class FacadeTestBase : HostTestBase
{
    /// <summary>The launch scene's receiver, made under another name as the scene holds it.</summary>
    protected static SdkCallGame AddReceiver() => new SceneObject("SdkRoot").AddComponent<SdkCallGame>();

    /// <summary>A string message from the host, delivered in the next frame.</summary>
    protected static void Message(string method, string? argument = null)
    {
        EngineLoop.SendMessage(SdkCallGame.ListenName, method, argument);
        EngineLoop.Step(Frame);
    }
}

/// <summary>Runs the enclosed code under another current culture ("" for the invariant one).</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
