using Assets.Other.MXPASdk;
using Platform.Engine;
using Platform.Java;

namespace MXPASdk;

/// <summary>
/// Push messaging and the notification permission: each request goes to the host's push or notification
/// class with a fresh callback object; the results the game needs come back through
/// <see cref="OnFirebaseTokenReceived"/> and <see cref="OnNotificationPermissionResult"/>, always on the
/// main thread. In the editor, where there is no host, each request simulates a successful answer at once.
/// The push token is handed to the game only, never written to the log.
/// </summary>
public partial class MXPASdkMgr
{
    /// <summary>The token the editor hands to the game in place of the host's answer.</summary>
    public const string EditorPushToken = "editor-push-token";

    public void GetFirebaseToken()
    {
        if (AppInfo.IsEditor)
        {
            EngineLog.Info("编辑器模式下模拟获取token成功");
            OnFirebaseTokenReceived?.Invoke(true, EditorPushToken);
        }
        else if (IsAndroid)
        {
            EngineLog.Info("GetFirebaseToken");
            JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.GetToken, JavaBridge.CurrentActivity, new TokenCallback());
        }
    }

    public void DeleteFirebaseToken()
    {
        if (AppInfo.IsEditor)
        {
            EngineLog.Info("编辑器模式下模拟删除token成功");
        }
        else if (IsAndroid)
        {
            JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.DeleteToken, JavaBridge.CurrentActivity, new TokenCallback());
        }
    }

    public void SetFirebaseTopic(string topic)
    {
        if (AppInfo.IsEditor)
        {
            EngineLog.Info("编辑器模式下模拟订阅主题成功：" + topic);
        }
        else if (IsAndroid)
        {
            JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.SubscribeToTopic, JavaBridge.CurrentActivity, topic, new TopicCallback());
        }
    }

    public void DeleteFirebaseTopic(string topic)
    {
        if (AppInfo.IsEditor)
        {
            EngineLog.Info("编辑器模式下模拟取消订阅主题成功：" + topic);
        }
        else if (IsAndroid)
        {
            JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.UnsubscribeFromTopic, JavaBridge.CurrentActivity, topic, new TopicCallback());
        }
    }

    public void CheckAndRequestNotificationPermission()
    {
        if (AppInfo.IsEditor)
        {
            EngineLog.Info("编辑器模式下模拟获取通知权限成功");
            OnNotificationPermissionResult?.Invoke(true);
        }
        else if (IsAndroid)
        {
            EngineLog.Info("CheckAndRequestNotificationPermission");
            JavaBridge.CallStatic(
                HostBridgeNames.NotificationUtils.Class,
                HostBridgeNames.NotificationUtils.CheckAndRequestNotificationPermission,
                JavaBridge.CurrentActivity,
                new NotificationPermissionCallback());
        }
    }

    /// <summary>The push start: the host's string command "tornvaleFirebaseInit"; its answer is not used.</summary>
    public void InitFireBaseData() => GameCallMessage<string>(new object[] { "tornvaleFirebaseInit", string.Empty });

    private static bool IsAndroid => AppInfo.Platform == RuntimePlatformKind.Android;

    /// <summary>
    /// Base of the callback objects: made on the main thread with the request, so the dispatcher that
    /// carries their effects to the main thread exists before the host answers on its own threads.
    /// </summary>
    public abstract class MainThreadCallback : JavaProxy
    {
        private readonly NativeDispatcher _dispatcher = NativeDispatcher.Instance;

        protected MainThreadCallback(string interfaceName)
            : base(interfaceName)
        {
        }

        /// <summary>Runs the action in the dispatcher's next drain on the main thread.</summary>
        protected void OnMainThread(Action action) => _dispatcher.Enqueue(action);
    }

    public sealed class TokenCallback : MainThreadCallback
    {
        public TokenCallback()
            : base(HostBridgeNames.FcmManager.TokenCallback)
        {
        }

        public void onSuccess(string json)
        {
            EngineLog.Info("获取token成功onSuccess========== (token handed to the game)");
            OnMainThread(() => Instance.OnFirebaseTokenReceived?.Invoke(true, json));
        }

        public void onFailure(string msg)
        {
            EngineLog.Info("获取token失败onFailure========== " + msg);
            OnMainThread(() => Instance.OnFirebaseTokenReceived?.Invoke(false, msg));
        }

        public void onDelSuccess() => EngineLog.Info("删除token成功onDelSuccess==========");

        public void onDelFailure(string msg) => EngineLog.Error("error:" + msg);
    }

    public sealed class TopicCallback : JavaProxy
    {
        public TopicCallback()
            : base(HostBridgeNames.FcmManager.TopicCallback)
        {
        }

        public void onSuccess() => EngineLog.Info("订阅成功onSuccess==========");

        public void onFailure(string msg) => EngineLog.Error("error:" + msg);

        public void onDelSuccess() => EngineLog.Info("取消订阅成功onDelSuccess==========");

        public void onDelFailure(string msg) => EngineLog.Error("error:" + msg);
    }

    public sealed class NotificationPermissionCallback : MainThreadCallback
    {
        public NotificationPermissionCallback()
            : base(HostBridgeNames.NotificationUtils.PermissionCallback)
        {
        }

        public void onPermissionResult(bool granted)
        {
            EngineLog.Info("获取到通知权限==========" + (granted ? "True" : "False"));
            OnMainThread(() => Instance.OnNotificationPermissionResult?.Invoke(granted));
        }
    }
}
