/*
 * Registers the host's Java classes for the advertising id, install referrer, push token, topics
 * and notification permission. RegisterDeviceServices builds them, leaving push to RegisterPush
 * and its two topic methods to TopicMethod. The registered bodies share one path: check the
 * callback proxy, fix the scripted answer with Plan, hand the reply to Deliver and return null, so
 * an outcome reaches the caller through its callback on the host thread. Replies read the ids and
 * change the topics when they run, not when the call is made.
 */
using Newtonsoft.Json;
using Platform.Java;

namespace Host;

public sealed partial class HostApplication
{
    /// <summary>The advertising id the host hands out unless the script gives another.</summary>
    public string AdvertisingId { get; set; } = "6f1c2a9e-3b7d-4e58-9a0c-5d2e8b41f7a3";

    /// <summary>The push token the host hands out unless the script gives another (never logged).</summary>
    public string PushToken { get; set; } = "dT9x-host-push-token-3f8a1c";

    /// <summary>Topics the SDK is subscribed to.</summary>
    public IReadOnlyCollection<string> Topics
    {
        get
        {
            // The copy is taken under the lock the topic replies use on the host thread, so a
            // caller can go through it while topics change.
            lock (_topics)
            {
                return _topics.ToArray();
            }
        }
    }

    /// <summary>
    /// Guard each access with a lock on the set itself. Ordinal comparison keeps "News" and "news"
    /// as two topics.
    /// </summary>
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);

    /// <summary>The install referrer the host reports unless the script gives another JSON text.</summary>
    public static string DefaultReferrerJson => JsonConvert.SerializeObject(new
    {
        appInstallServerTime = 1_717_000_000_456L,
        appInstallTime = 1_717_000_000_000L,
        referrerClickServerTime = 1_716_999_940_123L,
        referrerClickTime = 1_716_999_940_000L,
        referrerUrl = "utm_source=google-play&utm_medium=organic",
        installVersion = "1.0.0",
        instantExperienceLaunched = false,
    });

    private void RegisterDeviceServices()
    {
        var google = new JavaClassDefinition(HostServices.Package + ".TornValeGoogleUtils");
        Static(google, "requestGoogleAdId", JavaSignature.Of(ActivityParameter, JavaParameter.Proxy(google.ClassName + "$TornValeGoogleCallback")),
            args =>
            {
                // Checked before Plan, so a null callback, or an argument that is no proxy, fails
                // in the caller whatever the script says.
                var callback = RequireProxy(args[1], "callback");
                var answer = Plan(HostServices.RequestGoogleAdId);
                // The callback interface has no failure method: a failing lookup never answers.
                if (!answer.Fails)
                {
                    // AdvertisingId is read inside the callback, so a value set during the
                    // answer's delay is the one sent.
                    Deliver(answer, "onDataReceived", () => Call(callback, "onDataReceived", answer.Text(AdvertisingId)));
                }

                return null;
            });
        JavaBridge.Register(google);

        var referrer = new JavaClassDefinition(HostServices.Package + ".TornValeReferrerManager");
        Static(referrer, "fetchReferrerData", JavaSignature.Of(ActivityParameter, JavaParameter.Proxy(referrer.ClassName + "$TornValeReferrerListener")),
            args =>
            {
                var listener = RequireProxy(args[1], "listener");
                var answer = Plan(HostServices.FetchReferrerData);
                // Failures pass through Deliver as well, so an error answer keeps its delay and
                // repeats; a silent answer calls neither listener method.
                Deliver(answer, "referrer", () =>
                {
                    if (answer.Fails)
                    {
                        Call(listener, "onDataError", answer.Error ?? "SERVICE_UNAVAILABLE");
                    }
                    else
                    {
                        Call(listener, "onDataSuccess", answer.Text(DefaultReferrerJson));
                    }
                });
                return null;
            });
        JavaBridge.Register(referrer);

        RegisterPush();

        var notifications = new JavaClassDefinition(HostServices.Package + ".NotificationUtils");
        Static(notifications, "checkAndRequestNotificationPermission",
            JavaSignature.Of(ActivityParameter, JavaParameter.Proxy(notifications.ClassName + "$NotificationPermissionCallback")),
            args =>
            {
                var callback = RequireProxy(args[1], "callback");
                var answer = Plan(HostServices.NotificationPermission);
                // No failure branch is needed because Flag turns an error into false. Without a
                // scripted value the permission is granted; "false", or text that is no boolean,
                // such as "yes", denies it.
                Deliver(answer, "onPermissionResult", () => Call(callback, "onPermissionResult", answer.Flag(true)));
                return null;
            });
        JavaBridge.Register(notifications);
    }

    private void RegisterPush()
    {
        var push = new JavaClassDefinition(HostServices.Package + ".FCMManager");
        var tokenCallback = JavaParameter.Proxy(push.ClassName + "$TokenCallback");
        var topicCallback = JavaParameter.Proxy(push.ClassName + "$TopicCallback");

        Static(push, "getToken", JavaSignature.Of(ActivityParameter, tokenCallback), args =>
        {
            var callback = RequireProxy(args[1], "callback");
            var answer = Plan(HostServices.GetToken);
            Deliver(answer, "token", () =>
            {
                if (answer.Fails)
                {
                    Call(callback, "onFailure", answer.Error ?? "SERVICE_NOT_AVAILABLE");
                }
                else
                {
                    // A scripted value replaces the whole JSON text, not just the token inside it.
                    Call(callback, "onSuccess", answer.Text(JsonConvert.SerializeObject(new { token = PushToken })));
                }
            });
            return null;
        });

        Static(push, "deleteToken", JavaSignature.Of(ActivityParameter, tokenCallback), args =>
        {
            var callback = RequireProxy(args[1], "callback");
            var answer = Plan(HostServices.DeleteToken);
            // Deletion is only reported: PushToken keeps its value, so a later getToken still
            // answers with it unless the script gives another.
            Deliver(answer, "token deletion", () => Succeed(callback, answer, "onDelSuccess", "onDelFailure"));
            return null;
        });

        TopicMethod(push, "subscribeToTopic", HostServices.SubscribeToTopic, topicCallback, subscribe: true);
        TopicMethod(push, "unsubscribeFromTopic", HostServices.UnsubscribeFromTopic, topicCallback, subscribe: false);

        JavaBridge.Register(push);
    }

    /// <summary>Subscribing to or leaving a topic: (activity, topic, callback), answered by success or failure.</summary>
    private void TopicMethod(JavaClassDefinition push, string method, string service, JavaParameter callbackParameter, bool subscribe) =>
        Static(push, method, JavaSignature.Of(ActivityParameter, JavaParameter.String, callbackParameter), args =>
        {
            var topic = (string?)args[1];
            var callback = RequireProxy(args[2], "callback");
            var answer = Plan(service);
            Deliver(answer, method, () =>
            {
                // The set changes only when the answer succeeds, and before the callback runs, so
                // shell code that reads Topics from its success method sees the new state. A null
                // topic changes nothing but is still answered.
                if (!answer.Fails && topic is not null)
                {
                    lock (_topics)
                    {
                        _ = subscribe ? _topics.Add(topic) : _topics.Remove(topic);
                    }
                }

                if (subscribe)
                {
                    Succeed(callback, answer, "onSuccess", "onFailure");
                }
                else
                {
                    Succeed(callback, answer, "onDelSuccess", "onDelFailure");
                }
            });
            return null;
        });

    /// <summary>A callback pair without a value: the success method, or the failure method with the error text.</summary>
    private static void Succeed(JavaProxy callback, Answer answer, string success, string failure)
    {
        // With no scripted error text the shell receives SERVICE_NOT_AVAILABLE, the fallback
        // getToken also uses; the referrer listener has its own, SERVICE_UNAVAILABLE.
        if (answer.Fails)
        {
            Call(callback, failure, answer.Error ?? "SERVICE_NOT_AVAILABLE");
        }
        else
        {
            Call(callback, success);
        }
    }
}
