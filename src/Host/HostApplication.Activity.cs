/*
 * Registers a Java class with the bridge whose constructor and one static method lead back into
 * this object. The SDK's text commands arrive there as a word and a value, and Command turns them
 * into toasts, overlays, a web page, a vibration, a flag or a stored value. The text answered to a
 * known command comes from ValueOf, which is given a default.
 */
using System.Globalization;
using Newtonsoft.Json;
using Platform.Engine;
using Platform.Java;

namespace Host;

public sealed partial class HostApplication
{
    /// <summary>The host's own device-status JSON unless the script gives another (the members are the host's).</summary>
    public static string DefaultDeviceStatusJson => JsonConvert.SerializeObject(new
    {
        ir = "0",
        ie = "0",
        irv = "0",
        ix = "0",
        ih = "0",
        io = "0",
        iw = "1",
        id = "0",
        ids = "0",
        ipp = false,
        ica = false,
    });

    /// <summary>Push messaging was started by the SDK's push-start command.</summary>
    public bool PushStarted { get; private set; }

    /// <summary>The last data the SDK handed over with each data command ("tornvaleFBControl", "tornvaleFBShow", "tornvaleFirebaseReport").</summary>
    public IReadOnlyDictionary<string, string?> CommandData
    {
        get
        {
            // Copies under the lock, so a caller can go through the result while commands still
            // arrive; later commands do not show in it.
            lock (_commandData)
            {
                return new Dictionary<string, string?>(_commandData);
            }
        }
    }

    /// <summary>
    /// Holds the latest value for each word and is its own lock: take it for every read and write.
    /// </summary>
    private readonly Dictionary<string, string?> _commandData = new(StringComparer.Ordinal);

    private void RegisterActivity()
    {
        var activity = new JavaClassDefinition(Script.ActivityClass);
        activity.WithConstructor(JavaSignature.None, args =>
        {
            Record(activity.ClassName, "<init>", args, JavaSignature.None);
            ValueOf(HostServices.ActivityNew, null);
            // Each construction yields this same HostApplication as the Java object.
            return this;
        });

        var commands = JavaSignature.VarArgsOf(JavaParameter.String);
        Static(activity, "tornValeProperties", commands, args => Command(args.Cast<string?>().ToArray()));
        JavaBridge.Register(activity);
    }

    /// <summary>The string-command entry: the command word first, then its value; answers a text.</summary>
    private string? Command(string?[] command)
    {
        if (command.Length == 0 || command[0] is null)
        {
            throw new JavaBridgeException("java.lang.ArrayIndexOutOfBoundsException: no command word");
        }

        var word = command[0]!;
        // Checked before the value is asked for, so an unknown word gets an empty answer even when
        // it stands alone, where a known one would throw.
        if (!HostServices.Commands.Contains(word))
        {
            EngineLog.Warning($"[Host] unknown command {word}");
            return "";
        }

        // Answered ahead of the length check because this word needs no value.
        if (word == "tornvaleInfo")
        {
            return ValueOf(word, DefaultDeviceStatusJson);
        }

        if (command.Length < 2)
        {
            throw new JavaBridgeException($"java.lang.ArrayIndexOutOfBoundsException: {word} needs a value");
        }

        // Fetched before the command takes effect: if this throws, nothing is shown or stored.
        var answer = ValueOf(word, "");
        var value = command[1];
        switch (word)
        {
            case "tornvaleAlert":
                Screen.ShowToast(value ?? "", ToastStyle.Plain, Script.ToastSeconds);
                break;
            case "tornvaleHtmlDisplay":
                Screen.ShowToast(value ?? "", ToastStyle.Emphasised, Script.ToastSeconds);
                break;
            case "tornvaleCustomToast":
                Screen.ShowToast(value ?? "", ToastStyle.Middle, Script.ToastSeconds);
                break;
            case "tornvaleNotification":
                Screen.Notify(value ?? "");
                break;
            case "tornvaleUninstallWidget":
                Screen.Show(new AlertOverlay("Home-screen widget", value));
                break;
            case "tornvaleHelp":
                ShowWebPage("Help", value);
                break;
            case "tornvaleVibration":
                Screen.Vibrate(ParseMilliseconds(value));
                break;
            case "tornvaleFirebaseInit":
                PushStarted = true;
                break;
            // Takes each known word without a case of its own: "tornvaleFBShow" sent with "a" and
            // then "b" leaves "b". A word newly added to the known commands lands here too.
            default:
                lock (_commandData)
                {
                    _commandData[word] = value;
                }

                break;
        }

        return answer;
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces, so " 200 " gives 200 and "-5" gives -5; null, "1.5"
    /// and numbers beyond an int throw.
    /// </summary>
    private static int ParseMilliseconds(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var milliseconds)
            ? milliseconds
            : throw new JavaBridgeException($"java.lang.NumberFormatException: For input string: \"{text}\"");
}
