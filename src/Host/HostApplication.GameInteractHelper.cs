/*
 * Puts a Java helper class into the bridge and answers its calls from the host script. A static
 * call is recorded, planned from the script and then handed to that method's body. Some bodies
 * return their result at once. The ones marked as answering later return null and report through a
 * native message to the game receiver, posted to the host thread so that it does not run inside
 * the call. The lambdas capture the host that registered them, so they work on its Script, Screen
 * and HelperUserInfo.
 */
using Newtonsoft.Json;
using Platform.Engine;
using Platform.Java;

namespace Host;

public sealed partial class HostApplication
{
    /// <summary>The receiver of the host's native messages to the game SDK layer.</summary>
    public const string GameReceiverName = "QKGameManager";

    public const string GameInteractHelperClass = "com.android.GameInteractHelper";

    /// <summary>The user record the game last handed to the helper.</summary>
    public string? HelperUserInfo { get; private set; }

    private void RegisterGameInteractHelper()
    {
        var helper = new JavaClassDefinition(GameInteractHelperClass);
        // The constructor does not go through Static or Helper, so it has to record and plan its
        // own call.
        helper.WithConstructor(JavaSignature.None, args =>
        {
            Record(helper.ClassName, "<init>", args, JavaSignature.None);
            // The returned text is not used. The call is here for its exceptions: a script in
            // throw or error mode makes the construction itself fail.
            ValueOf(HostServices.HelperNew, null);
            var consent = Plan(HostServices.HelperConsent);
            // The scripted value is the name of the message to send, not its argument. Empty and
            // null modes leave no name, so nothing is sent, and a silent answer is dropped in
            // Deliver.
            var message = consent.Text("onAgreeAlready");
            if (!consent.Fails && !string.IsNullOrEmpty(message))
            {
                Deliver(consent, message, () => EngineLoop.SendMessage(GameReceiverName, message, null));
            }

            // The host itself is the object behind the new Java instance.
            return this;
        });

        var s = JavaParameter.String;
        var i = JavaParameter.Int;
        Helper(helper, "getClientInfo", JavaSignature.None, (_, answer) => answer.Text(HelperClientInfoJson()));
        Helper(helper, "setUserInfo", JavaSignature.Of(s), (args, _) => HelperUserInfo = (string?)args[0]);
        Helper(helper, "reportData", JavaSignature.Of(s), (_, _) => null);
        Helper(helper, "reportCoreData", JavaSignature.Of(s), (_, _) => null);
        // There is no slot id here, and the error text is dropped: failure arrives as a bare
        // "onVideoFailed". That covers a scripted error as well as a call made while another video
        // is on screen. A scripted value replaces both reward texts, so "onVideoClose" then
        // carries the same text whether or not the video was rewarded.
        Helper(helper, "showRewardVideoAd", JavaSignature.Of(s), (_, answer) =>
        {
            PlayRewardedVideo(answer, null, new VideoCallbacks(
                Opened: () => EngineLoop.SendMessage(GameReceiverName, "onVideoOpenSuccess", null),
                Watched: () => EngineLoop.SendMessage(GameReceiverName, "onVideoFinish", answer.Text(HelperReward(true))),
                Closed: rewarded => EngineLoop.SendMessage(GameReceiverName, "onVideoClose", answer.Text(HelperReward(rewarded))),
                Failed: _ => EngineLoop.SendMessage(GameReceiverName, "onVideoFailed", null)));
            return null;
        }, answersLater: true);
        Helper(helper, "getConfig", JavaSignature.None, (_, answer) => answer.Text(HelperConfigJson));
        Helper(helper, "showToast", JavaSignature.Of(s), (args, _) =>
        {
            Screen.ShowToast((string?)args[0] ?? "", ToastStyle.Plain, Script.ToastSeconds);
            return null;
        });
        Helper(helper, "showForceToastNew", JavaSignature.Of(s, s, s), (args, _) =>
            Screen.Show(new AlertOverlay((string?)args[0], (string?)args[1], (string?)args[2])));
        Helper(helper, "getHSToken", JavaSignature.None, (_, answer) => answer.Text("hs-device-token"));
        Helper(helper, "ysdkLogin", JavaSignature.None, (_, answer) => LaterMessage(answer, "onYSDKLoginSuccess", null), answersLater: true);
        Helper(helper, "requestTDId", JavaSignature.None, (_, answer) => answer.Text("td-7c41e9"));
        // The argument is settled during the call, before any delay. Empty mode still sends the
        // message with "", and null mode sends it with null.
        Helper(helper, "requestSMId", JavaSignature.None, (_, answer) => LaterMessage(answer, "getSMId", answer.Text("sm-52b0d4")), answersLater: true);
        Helper(helper, "openWebViewDialog", JavaSignature.Of(s, s, i, s), (args, _) =>
            ShowWebPage((string?)args[0], (string?)args[1]));
        // No handlers are attached to this splash, so its click and close send nothing to the
        // game, unlike the ad layer's splash.
        Helper(helper, "loadSplashAd", JavaSignature.Of(i), (_, _) => Screen.Show(new SplashAdOverlay(null, Script.SplashSeconds)));
        Helper(helper, "wxLogin", JavaSignature.None, (_, answer) => LaterMessage(answer, "onGetWechatCode", answer.Text("wx-code-1")), answersLater: true);
        Helper(helper, "FinishCustomSplash", JavaSignature.None, (_, _) =>
        {
            // Other overlays, such as a rewarded video, stay up.
            foreach (var splash in Screen.Overlays.OfType<SplashAdOverlay>())
            {
                splash.Skip();
            }

            return null;
        });
        // The scripted text is parsed as a whole number: "3" gives 3, while empty, null or
        // non-numeric text gives 0.
        Helper(helper, "getActivityNumByDate", JavaSignature.Of(s), (_, answer) =>
            int.TryParse(answer.Text("0"), out var count) ? count : 0);
        Helper(helper, "setVibrator", JavaSignature.Of(i), (args, _) =>
        {
            Screen.Vibrate((int)args[0]!);
            return null;
        });
        Helper(helper, "showShortcutInfo", JavaSignature.Of(s), (args, _) =>
            Screen.Show(new AlertOverlay("Home-screen widget", (string?)args[0])));

        JavaBridge.Register(helper);
    }

    /// <summary>
    /// The host's web view: the dialog with the page's title and address, and the page itself in the system's
    /// default handler for web addresses (on the desktop, the browser), which takes absolute http and https only;
    /// the dialog says so when the page could not be opened.
    /// </summary>
    private WebPageOverlay ShowWebPage(string? title, string? url) =>
        Screen.Show(new WebPageOverlay(title, url, ExternalUrls.Open(url)));

    /// <summary>
    /// A static method of the helper class: scripted by "GameInteractHelper.method". For a method that answers
    /// later through native messages, the error mode sends the failure message or nothing; for the others it is
    /// a host exception in the caller.
    /// </summary>
    private void Helper(JavaClassDefinition helper, string method, JavaSignature signature, Func<object?[], Answer, object?> body, bool answersLater = false) =>
        Static(helper, method, signature, args =>
        {
            var service = HostServices.Helper(method);
            var answer = Plan(service);
            // Throw mode has already failed in Plan, for both kinds of method. An error passes on
            // to a method that answers later, so its body must check Fails itself.
            if (answer.Fails && !answersLater)
            {
                throw new JavaBridgeException(answer.Error ?? $"java.lang.RuntimeException: {service} failed");
            }

            return body(args, answer);
        });

    /// <summary>
    /// Returns null to the caller and leaves the real answer to the message. An error sends
    /// nothing, as does a silent answer, so the game gets no sign of either.
    /// </summary>
    private object? LaterMessage(Answer answer, string message, string? argument)
    {
        if (!answer.Fails)
        {
            Deliver(answer, message, () => EngineLoop.SendMessage(GameReceiverName, message, argument));
        }

        return null;
    }

    /// <summary>
    /// The flag sits inside a "data" object, while the ad layer's result has it at the top level.
    /// </summary>
    private static string HelperReward(bool rewarded) => JsonConvert.SerializeObject(new { data = new { isReward = rewarded } });

    /// <summary>
    /// Used only when the script gives no value: a scripted text replaces the whole object and is
    /// not merged with these defaults.
    /// </summary>
    private static string HelperConfigJson => JsonConvert.SerializeObject(new
    {
        region = "US",
        forbid_red_envelope = false,
        forbid_used = false,
        forbid_pai = false,
        is_forbid = false,
        up_h = true,
        ysdk_flag = false,
        is_ump = false,
    });

    /// <summary>
    /// Brand and model come from splitting the device model at its first space: "Acme X 10" gives
    /// "Acme" and "X 10". Without a space both fields hold the whole text, and a null model makes
    /// both "".
    /// </summary>
    private static string HelperClientInfoJson()
    {
        var model = DeviceInfo.DeviceModel ?? "";
        var space = model.IndexOf(' ');
        return JsonConvert.SerializeObject(new
        {
            device_id = DeviceInfo.DeviceUniqueIdentifier,
            version_name = AppInfo.Version,
            channel_name = "web",
            box_pkg_name = AppInfo.Identifier,
            os_name = "android",
            os_version = "13",
            platform = "android",
            phone_brand = space < 0 ? model : model[..space],
            phone_model = space < 0 ? model : model[(space + 1)..],
        });
    }
}
