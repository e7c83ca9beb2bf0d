using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;
using Platform.Files;

namespace Host;

/// <summary>How a host service answers a call.</summary>
[JsonConverter(typeof(StringEnumConverter), typeof(CamelCaseNamingStrategy))]
public enum AnswerMode
{
    /// <summary>Answer at once (a callback still arrives on a host thread, never inside the call).</summary>
    Now,

    /// <summary>
    /// Answer after <see cref="ServiceScript.DelaySeconds"/> of real time (3 s when not given). Calls that return
    /// their answer (string commands, value methods) answer at once whatever the delay.
    /// </summary>
    Delay,

    /// <summary>Never answer.</summary>
    Never,

    /// <summary>Answer through the service's failure channel (error callback, error code, or a host exception for value calls).</summary>
    Error,

    /// <summary>Answer with an empty text (false for yes/no answers).</summary>
    Empty,

    /// <summary>Answer with a null value.</summary>
    Null,

    /// <summary>The call itself fails: a bridge error in the caller.</summary>
    Throw,
}

/// <summary>The scripted behaviour of one host service.</summary>
public sealed class ServiceScript
{
    public const double DefaultDelaySeconds = 3.0;

    [JsonProperty("mode")]
    public AnswerMode Mode { get; set; } = AnswerMode.Now;

    /// <summary>Real seconds before the answer; applies to every answering mode (defaults to 3 for <see cref="AnswerMode.Delay"/>).</summary>
    [JsonProperty("delaySeconds")]
    public double? DelaySeconds { get; set; }

    /// <summary>The answer's value in place of the host's own (a text; JSON where the answer is JSON).</summary>
    [JsonProperty("value")]
    public string? Value { get; set; }

    /// <summary>The failure text (or error-code name) for <see cref="AnswerMode.Error"/> and <see cref="AnswerMode.Throw"/>.</summary>
    [JsonProperty("error")]
    public string? Error { get; set; }

    /// <summary>How often each callback of a call is delivered (1 when not given): 2 delivers every callback twice.</summary>
    [JsonProperty("repeat")]
    public int? Repeat { get; set; }

    /// <summary>
    /// Real seconds between a callback and each repeat of it (0 when not given: right after it). A repeat that
    /// waits arrives after callbacks sent later, out of order.
    /// </summary>
    [JsonProperty("repeatDelaySeconds")]
    public double? RepeatDelaySeconds { get; set; }

    public static ServiceScript Now(string? value = null) => new() { Mode = AnswerMode.Now, Value = value };

    public static ServiceScript After(double seconds, string? value = null) =>
        new() { Mode = AnswerMode.Delay, DelaySeconds = seconds, Value = value };

    public static ServiceScript Never() => new() { Mode = AnswerMode.Never };

    public static ServiceScript Failing(string? error = null) => new() { Mode = AnswerMode.Error, Error = error };

    public static ServiceScript Empty() => new() { Mode = AnswerMode.Empty };

    public static ServiceScript Null() => new() { Mode = AnswerMode.Null };

    public static ServiceScript Throwing(string? error = null) => new() { Mode = AnswerMode.Throw, Error = error };

    internal double EffectiveDelay => DelaySeconds ?? (Mode == AnswerMode.Delay ? DefaultDelaySeconds : 0.0);

    /// <summary>Every callback twice; the repeat after <paramref name="delaySeconds"/> when given.</summary>
    public ServiceScript Twice(double delaySeconds = 0)
    {
        Repeat = 2;
        RepeatDelaySeconds = delaySeconds;
        return this;
    }
}

/// <summary>A string message the host sends by itself, a number of real seconds after it was installed.</summary>
public sealed class TimedMessage
{
    /// <summary>Real seconds after the host was installed (0: in the first frame, before the shell has started anything).</summary>
    [JsonProperty("atSeconds")]
    public double AtSeconds { get; set; }

    /// <summary>The scene object the message goes to ("QKGameManager" when not given).</summary>
    [JsonProperty("object")]
    public string? Object { get; set; }

    [JsonProperty("method")]
    public string Method { get; set; } = "";

    [JsonProperty("argument")]
    public string? Argument { get; set; }
}

/// <summary>A host script that cannot be used: unreadable JSON, an unknown service or a bad value.</summary>
public sealed class HostScriptException : Exception
{
    public HostScriptException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The stand-in host's settings and scripted answers. Loaded from a JSON file (the program's
/// <c>--host FILE</c>) or built in code by tests; services not named answer at once with the host's own values.
/// </summary>
public sealed class HostScript
{
    public const string DefaultActivityClass = "com.fernhollowapp.tornvale.MainActivity";

    private readonly ConcurrentDictionary<string, ServiceScript> _services = new(StringComparer.Ordinal);

    /// <summary>Full name of the host activity class that carries the string-command entry.</summary>
    public string ActivityClass { get; set; } = DefaultActivityClass;

    /// <summary>How long a rewarded video plays before it counts as watched.</summary>
    public double VideoSeconds { get; set; } = 5.0;

    /// <summary>How long a splash ad stays before it closes itself.</summary>
    public double SplashSeconds { get; set; } = 3.0;

    public double ToastSeconds { get; set; } = 2.0;

    /// <summary>Overlays that wait for a person close themselves (a watched video, the review prompt): for unattended runs.</summary>
    public bool AutoClose { get; set; }

    /// <summary>The ad layer reports its ad events to the SDK as "OnAdEventTracked" messages.</summary>
    public bool AdEvents { get; set; } = true;

    /// <summary>
    /// Real seconds after which the ad layer sends an ad event again while the SDK has not acknowledged it
    /// (at most <see cref="AdEventResends"/> times); null: never sent again.
    /// </summary>
    public double? AdEventResendSeconds { get; set; }

    /// <summary>How often an unacknowledged ad event is sent again at most.</summary>
    public const int AdEventResends = 3;

    /// <summary>
    /// Messages the host sends by itself at given times: consent before the SDK has started
    /// ("onAgreeAlready" at 0), a configuration failure ("onGetConfigFailed") after the game runs, and so on.
    /// </summary>
    public List<TimedMessage> Messages { get; set; } = new();

    public IReadOnlyDictionary<string, ServiceScript> Services => _services;

    /// <summary>Sets the behaviour of one service (see <see cref="HostServices"/> for the names).</summary>
    public HostScript Set(string service, ServiceScript script)
    {
        if (!HostServices.IsKnown(service))
        {
            throw new HostScriptException($"unknown host service \"{service}\"; known: {string.Join(", ", HostServices.All)}");
        }

        Validate(service, script);
        _services[service] = script;
        return this;
    }

    /// <summary>The behaviour of a service: as set, or answering at once with the host's own value.</summary>
    public ServiceScript For(string service) =>
        _services.TryGetValue(service, out var script) ? script : ServiceScript.Now();

    /// <summary>The longest host script read (its services and messages fill some kilobytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The script of the file; one that cannot be read (no regular file, past <see cref="MaxFileBytes"/>) throws with an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> inside.</summary>
    public static HostScript Load(string filePath)
    {
        string text;
        try
        {
            text = WholeFile.ReadText(filePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostScriptException($"the host script {filePath} cannot be read: {e.Message}", e);
        }

        return Parse(text);
    }

    public static HostScript Parse(string json)
    {
        ScriptFile? file;
        try
        {
            file = JsonConvert.DeserializeObject<ScriptFile>(json, FileSettings);
        }
        catch (JsonException e)
        {
            throw new HostScriptException($"host script is not valid: {e.Message}", e);
        }

        if (file is null)
        {
            throw new HostScriptException("host script is empty");
        }

        var script = new HostScript
        {
            ActivityClass = string.IsNullOrWhiteSpace(file.ActivityClass) ? DefaultActivityClass : file.ActivityClass,
            VideoSeconds = Duration(file.VideoSeconds, 5.0, "videoSeconds"),
            SplashSeconds = Duration(file.SplashSeconds, 3.0, "splashSeconds"),
            ToastSeconds = Duration(file.ToastSeconds, 2.0, "toastSeconds"),
            AutoClose = file.AutoClose ?? false,
            AdEvents = file.AdEvents ?? true,
        };

        foreach (var (name, service) in file.Services ?? new Dictionary<string, ServiceScript?>())
        {
            if (service is null)
            {
                throw new HostScriptException($"host service \"{name}\" has no settings");
            }

            script.Set(name, service);
        }

        if (file.AdEventResendSeconds is { } resend)
        {
            script.AdEventResendSeconds = Duration(resend, 0, "adEventResendSeconds");
        }

        foreach (var message in file.Messages ?? new List<TimedMessage?>())
        {
            if (message is null || string.IsNullOrEmpty(message.Method))
            {
                throw new HostScriptException("host script: every message needs a method");
            }

            Duration(message.AtSeconds, 0, "messages.atSeconds");
            script.Messages.Add(message);
        }

        return script;
    }

    /// <summary>The longest duration a script may give: a day, in seconds.</summary>
    public const double LongestSeconds = 86_400;

    /// <summary>The most deliveries of one callback a script may ask for.</summary>
    public const int MostRepeats = 10;

    private static void Validate(string name, ServiceScript service)
    {
        Duration(service.DelaySeconds, 0, $"{name}.delaySeconds");
        Duration(service.RepeatDelaySeconds, 0, $"{name}.repeatDelaySeconds");
        if (service.Repeat is < 1 or > MostRepeats)
        {
            throw new HostScriptException($"host script: {name}.repeat must be between 1 and {MostRepeats}");
        }
    }

    /// <summary>A duration in seconds: finite, not negative, at most a day (1e400 reads as infinity and is refused).</summary>
    private static double Duration(double? value, double fallback, string name)
    {
        if (value is { } seconds && (!double.IsFinite(seconds) || seconds < 0 || seconds > LongestSeconds))
        {
            throw new HostScriptException($"host script: {name} must be a number of seconds from 0 to {LongestSeconds}");
        }

        return value ?? fallback;
    }

    private static readonly JsonSerializerSettings FileSettings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        ContractResolver = new DefaultContractResolver(),
    };

    private sealed class ScriptFile
    {
        [JsonProperty("activityClass")]
        public string? ActivityClass { get; set; }

        [JsonProperty("videoSeconds")]
        public double? VideoSeconds { get; set; }

        [JsonProperty("splashSeconds")]
        public double? SplashSeconds { get; set; }

        [JsonProperty("toastSeconds")]
        public double? ToastSeconds { get; set; }

        [JsonProperty("autoClose")]
        public bool? AutoClose { get; set; }

        [JsonProperty("adEvents")]
        public bool? AdEvents { get; set; }

        [JsonProperty("adEventResendSeconds")]
        public double? AdEventResendSeconds { get; set; }

        [JsonProperty("messages")]
        public List<TimedMessage?>? Messages { get; set; }

        [JsonProperty("services")]
        public Dictionary<string, ServiceScript?>? Services { get; set; }
    }
}
