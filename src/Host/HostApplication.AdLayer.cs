using Newtonsoft.Json;
using Platform.Engine;
using Platform.Java;

namespace Host;

/// <summary>One ad event the ad layer reported to the SDK, and whether the SDK acknowledged it.</summary>
public sealed class HostAdEvent
{
    internal HostAdEvent(string msgId, string eventId, string eventName, string json, double sentAt)
    {
        MsgId = msgId;
        EventId = eventId;
        EventName = eventName;
        Json = json;
        LastSentAt = sentAt;
        Sends = 1;
    }

    public string MsgId { get; }

    public string EventId { get; }

    public string EventName { get; }

    public string Json { get; }

    public bool Acknowledged { get; internal set; }

    /// <summary>How often the event was sent: once, and again for every re-send while unacknowledged.</summary>
    public int Sends { get; internal set; }

    internal double LastSentAt { get; set; }
}

/// <summary>What happens to the one who asked for a rewarded video, for each step of the video.</summary>
internal sealed record VideoCallbacks(Action Opened, Action Watched, Action<bool> Closed, Action<string> Failed);

public sealed partial class HostApplication
{
    public const string SdkObjectName = "MXPASdkMgr";
    public const string AdEventMessage = "OnAdEventTracked";

    private readonly List<HostAdEvent> _adEvents = new();
    private int _adEventCount;

    /// <summary>The ad layer has been started by the SDK.</summary>
    public bool AdLayerStarted { get; private set; }

    public IReadOnlyList<HostAdEvent> AdEvents
    {
        get
        {
            lock (_adEvents)
            {
                return _adEvents.ToArray();
            }
        }
    }

    /// <summary>
    /// Reports an ad event to the SDK as the ad layer does: a JSON object with "msgId", "eventId", "eventName"
    /// and the given parameters, sent as the string message "OnAdEventTracked" to "MXPASdkMgr".
    /// </summary>
    public HostAdEvent SendAdEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        var number = Interlocked.Increment(ref _adEventCount);
        var body = new Dictionary<string, object?>
        {
            ["msgId"] = $"msg-{number}",
            ["eventId"] = $"evt-{number}",
            ["eventName"] = eventName,
        };
        foreach (var (key, value) in parameters ?? new Dictionary<string, object?>())
        {
            body[key] = value;
        }

        var adEvent = new HostAdEvent($"msg-{number}", $"evt-{number}", eventName, JsonConvert.SerializeObject(body), GameClock.RealTime);
        lock (_adEvents)
        {
            _adEvents.Add(adEvent);
        }

        SendMessage(SdkObjectName, AdEventMessage, adEvent.Json);
        return adEvent;
    }

    /// <summary>
    /// Sends again, as the ad layer does with the script's re-send time, every ad event the SDK has not
    /// acknowledged within that time, up to <see cref="HostScript.AdEventResends"/> times each.
    /// </summary>
    private void ResendUnacknowledgedAdEvents()
    {
        if (Script.AdEventResendSeconds is not { } wait)
        {
            return;
        }

        var now = GameClock.RealTime;
        HostAdEvent[] due;
        lock (_adEvents)
        {
            due = _adEvents.Where(e => !e.Acknowledged && e.Sends <= HostScript.AdEventResends && now - e.LastSentAt >= wait).ToArray();
            foreach (var adEvent in due)
            {
                adEvent.Sends++;
                adEvent.LastSentAt = now;
            }
        }

        foreach (var adEvent in due)
        {
            SendMessage(SdkObjectName, AdEventMessage, adEvent.Json);
        }
    }

    /// <summary>Sends an ad event exactly as given (a repeat, or a broken text), for tests.</summary>
    public void SendAdEventText(string text) => SendMessage(SdkObjectName, AdEventMessage, text);

    private void RegisterAdLayer()
    {
        var ads = new JavaClassDefinition(HostServices.Package + ".AdUtils");
        var rewardListener = ads.ClassName + "$OnRewardAdListener";
        var splashCallback = ads.ClassName + "$SplashAdCallback";

        Static(ads, "initAdSdk", JavaSignature.Of(
                ActivityParameter, JavaParameter.String, JavaParameter.String, JavaParameter.String.AsSecret(),
                JavaParameter.String.AsSecret(), JavaParameter.String.AsSecret(), JavaParameter.String, JavaParameter.Boolean),
            _ =>
            {
                Plan(HostServices.InitAdSdk);
                AdLayerStarted = true;
                return null;
            });

        Static(ads, "showRewardAd", JavaSignature.Of(ActivityParameter, JavaParameter.String, JavaParameter.Proxy(rewardListener)),
            args =>
            {
                var slotId = (string?)args[1];
                var listener = RequireProxy(args[2], "listener");
                var answer = Plan(HostServices.ShowRewardAd);
                PlayRewardedVideo(answer, slotId, new VideoCallbacks(
                    Opened: () =>
                    {
                        Call(listener, "onVideoOpenSuccess");
                        ReportAdEvent("ad_impression", "reward", slotId);
                    },
                    Watched: () =>
                    {
                        Call(listener, "OnVideoFinish", answer.Text(RewardResult(true, slotId)));
                        ReportAdEvent("ad_reward", "reward", slotId);
                    },
                    Closed: rewarded => Call(listener, "onVideoClose", answer.Text(RewardResult(rewarded, slotId))),
                    Failed: error => Call(listener, "onVideoError", error)));
                return null;
            });

        Static(ads, "showSplashAd", JavaSignature.Of(ActivityParameter, JavaParameter.String, JavaParameter.Proxy(splashCallback)),
            args =>
            {
                var slotId = (string?)args[1];
                var callback = RequireProxy(args[2], "callback");
                var answer = Plan(HostServices.ShowSplashAd);
                var result = answer.Text(JsonConvert.SerializeObject(new { slotId, source = "mx" }));
                if (answer.Silent)
                {
                    return null;
                }

                After(answer, () =>
                {
                    if (answer.Fails)
                    {
                        Post(answer, "onSplashError", () => Call(callback, "onSplashError", answer.Error ?? "no splash ad to show"));
                        return;
                    }

                    var splash = new SplashAdOverlay(slotId, Script.SplashSeconds);
                    splash.Clicked += () => Post(answer, "onSplashClick", () => Call(callback, "onSplashClick", result));
                    splash.Closed += () => Post(answer, "onSplashClose", () => Call(callback, "onSplashClose", result));
                    Screen.Show(splash);
                    Post(answer, "onSplashShow", () =>
                    {
                        Call(callback, "onSplashShow", result);
                        ReportAdEvent("ad_impression", "splash", slotId);
                    });
                });
                return null;
            });

        Static(ads, "onAdEventAck", JavaSignature.Of(JavaParameter.String), args =>
        {
            // An error or silent answer loses the acknowledgement: the event counts as unacknowledged.
            var answer = Plan(HostServices.OnAdEventAck);
            if (answer.Fails || answer.Silent)
            {
                return null;
            }

            lock (_adEvents)
            {
                foreach (var adEvent in _adEvents.Where(e => e.MsgId == (string?)args[0]))
                {
                    adEvent.Acknowledged = true;
                }
            }

            return null;
        });

        JavaBridge.Register(ads);
    }

    /// <summary>
    /// Plays a rewarded video overlay after the answer's delay: open when it appears, watched when its time
    /// is up, closed (rewarded or not) when the close button is pressed; a failing answer reports the error.
    /// </summary>
    private void PlayRewardedVideo(Answer answer, string? slotId, VideoCallbacks callbacks)
    {
        if (answer.Silent)
        {
            return;
        }

        After(answer, () =>
        {
            if (answer.Fails || Screen.Find<RewardedVideoOverlay>() is not null)
            {
                var error = answer.Fails ? answer.Error ?? "no ad to show" : "a video is already showing";
                Post(answer, "video error", () => callbacks.Failed(error));
                return;
            }

            var video = new RewardedVideoOverlay(slotId, Script.VideoSeconds, Script.AutoClose);
            video.Watched += () => Post(answer, "video finished", callbacks.Watched);
            video.Closed += rewarded => Post(answer, "video closed", () => callbacks.Closed(rewarded));
            Screen.Show(video);
            Post(answer, "video opened", callbacks.Opened);
        });
    }

    /// <summary>The ad layer's result text of a video: whether it rewards, with the ad's price and unit.</summary>
    private static string RewardResult(bool rewarded, string? slotId) =>
        JsonConvert.SerializeObject(new { isReward = rewarded, cpm = rewarded ? 12.5 : 0.0, unitId = slotId ?? "", source = "mx" });

    private void ReportAdEvent(string eventName, string adType, string? slotId)
    {
        if (Script.AdEvents)
        {
            SendAdEvent(eventName, new Dictionary<string, object?> { ["ad_type"] = adType, ["slot_id"] = slotId ?? "" });
        }
    }
}
