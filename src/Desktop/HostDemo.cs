/*
 * Runs a small windowed screen whose buttons call the host application through the Java bridge and
 * show what it calls back. Run reads the options, installs the host, builds the widgets and then
 * drives the frames itself until the window closes or the frame limit is reached. A click passes
 * the host a LoggingProxy, which turns each callback into a line of text and queues it on
 * NativeDispatcher; the queued action adds it to the CallbackLog, and Run copies that log into a
 * label once per frame.
 */
using System.Numerics;
using Assets.Other.MXPASdk;
using Desktop.Window;
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Ui;

namespace Desktop;

/// <summary>
/// A screen to try the stand-in host on: buttons that ask the host for a rewarded video, a splash ad, a toast
/// and a help page through the Java bridge, with every callback logged on the main thread (on the screen and
/// in the log). Options: the window's, "--host FILE" (a host script) and "--demo-press NAME" (press a widget
/// after the first frame, for unattended screenshots).
/// </summary>
public static class HostDemo
{
    /// <summary>
    /// Returns 2 when the arguments or the host script cannot be used, 1 when the window cannot be
    /// opened for one of the expected reasons, and 0 after a completed run. Exceptions of other
    /// types pass through to the caller.
    /// </summary>
    public static int Run(string[] args)
    {
        WindowOptions options;
        HostScript script;
        string? press;
        try
        {
            options = WindowOptions.Parse(args);
            var hostFile = OptionValue(args, "--host");
            // Without a script the ad events stay off: this screen has no SDK to receive them.
            script = hostFile is null ? new HostScript { AdEvents = false } : HostScript.Load(hostFile);
            press = OptionValue(args, "--demo-press");
        }
        catch (Exception e) when (e is ArgumentException or HostScriptException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        EngineLog.EchoToConsole = true;
        EngineLoop.BindMainThread();
        var host = HostApplication.Install(script);
        var root = new UiRoot(options.ScreenWidth, options.ScreenHeight);
        var log = Build(root);
        HostView.Attach(host, root);
        // Read only for the effect of touching the property: the first access from this class
        // happens here, on the thread just bound as main, and not inside a host callback.
        _ = NativeDispatcher.Instance;

        using var window = new DesktopWindow();
        try
        {
            window.Open(options);
        }
        catch (Exception e) when (e is FontMissingException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        var frames = 0;
        while (!window.ShouldClose && (options.Frames is not { } limit || frames < limit))
        {
            window.PumpInput(root);
            EngineLoop.Step(window.FrameSeconds);
            root.Update();
            // Placed before Draw so that lines added earlier in this frame are in the label when
            // it is drawn.
            log.Refresh();
            window.Draw(root);
            frames++;
            // The press comes after the first Draw, so its effect can be drawn in frame 2 at the
            // earliest; a limit of one frame ends the loop before that. A failed press is only
            // reported, and the run continues with its exit code unchanged.
            if (frames == 1 && press is not null && !root.PressByName(press))
            {
                Console.Error.WriteLine($"--demo-press: {press} cannot be pressed");
            }
        }

        // Taken after the last frame while the window is still open; the using declaration
        // disposes it only when the method returns.
        if (options.ScreenshotPath is { } path)
        {
            window.SaveScreenshot(path);
        }

        host.Uninstall();
        return 0;
    }

    /// <summary>
    /// Accepts "--host FILE" and "--host=FILE", takes the first match and returns null when there
    /// is none. The ArgumentException for a missing value is caught in Run and becomes exit code 2.
    /// </summary>
    private static string? OptionValue(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == name)
            {
                return i + 1 < args.Count ? args[i + 1] : throw new ArgumentException($"{name} needs a value");
            }

            if (args[i].StartsWith(name + "=", StringComparison.Ordinal))
            {
                // Skips the name and the equals sign: for "--host=a.txt" the name has 6
                // characters, so the slice starts at 7 and gives "a.txt".
                return args[i][(name.Length + 1)..];
            }
        }

        return null;
    }

    private static CallbackLog Build(UiRoot root)
    {
        var canvas = root.AddCanvas(new Canvas("HostDemo"));
        canvas.AddScaler().MatchWidthOrHeight = 0.5f;
        canvas.Add(new Image("Background") { Color = new UiColor(24, 34, 52) }).Stretch();
        var title = canvas.Add(new Label("Title", "宿主演示 Host demo") { FontSize = 48, Alignment = TextAlignment.MiddleCenter });
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(680, 80));

        var lines = canvas.Add(new Label("m_textCallbacks") { FontSize = 24, Color = new UiColor(200, 210, 225), Alignment = TextAlignment.UpperLeft });
        lines.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(660, 420));
        var log = new CallbackLog(lines);

        // A delegate, so the current activity is looked up at each click and not once while the
        // screen is being built.
        var activity = new Func<JavaObject>(() => JavaBridge.CurrentActivity);
        AddButton(canvas, "m_btnRewardVideo", "看视频 Watch rewarded video", 200, () =>
            JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowRewardAd, activity(), "10000001",
                new LoggingProxy(HostBridgeNames.AdUtils.RewardAdListener, log)));
        AddButton(canvas, "m_btnSplash", "开屏广告 Splash ad", 300, () =>
            JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowSplashAd, activity(), "",
                new LoggingProxy(HostBridgeNames.AdUtils.SplashAdCallback, log)));
        // This button and the help button pass no proxy and drop the returned string, so the click
        // itself adds no line to the callback log.
        AddButton(canvas, "m_btnToast", "提示 Toast", 400, () =>
            JavaBridge.NewObject(HostBridgeNames.HostActivityClass).CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleAlert", "奖励已到账 Reward added"));
        AddButton(canvas, "m_btnHelp", "帮助 Help page", 500, () =>
            JavaBridge.NewObject(HostBridgeNames.HostActivityClass).CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleHelp", "https://help.example/center"));
        return log;
    }

    /// <summary>
    /// The name doubles as the handle for --demo-press, which Run hands to PressByName; renaming a
    /// button changes what unattended runs must pass.
    /// </summary>
    private static void AddButton(Canvas canvas, string name, string text, float top, Action onClick)
    {
        var button = canvas.Add(new Button(name) { Color = new UiColor(46, 120, 200) });
        button.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(520, 80), new Vector2(0.5f, 0));
        button.Add(new Label("Text", text) { FontSize = 30, Alignment = TextAlignment.MiddleCenter }).Stretch();
        button.OnClick.AddListener(onClick);
    }

    /// <summary>The last callbacks, shown on the screen.</summary>
    private sealed class CallbackLog(Label label)
    {
        /// <summary>
        /// Has no lock: it relies on Add arriving through the dispatcher's queue and Refresh
        /// through the frame loop, both on the main thread.
        /// </summary>
        private readonly List<string> _lines = new();

        public void Add(string line)
        {
            EngineLog.Info("[HostDemo] " + line);
            _lines.Add(line);
            // One line comes in per call, so removing one is enough to keep 12: the 13th pushes
            // out the first. Dropped lines have already been written to the engine log.
            if (_lines.Count > 12)
            {
                _lines.RemoveAt(0);
            }
        }

        public void Refresh() => label.Text = _lines.Count == 0 ? "回调 Callbacks appear here" : string.Join("\n", _lines);
    }

    /// <summary>A callback object for any host interface: hands each call to the main thread, where it is logged.</summary>
    private sealed class LoggingProxy(string interfaceName, CallbackLog log) : JavaProxy(interfaceName)
    {
        public override object? Invoke(string methodName, params object?[] args)
        {
            // The text is built before queueing, so the arguments are read during the callback and
            // the queued action carries only a string. A method called with 1 and null is logged
            // as its name followed by "(1, null)".
            var text = $"{methodName}({string.Join(", ", args.Select(a => a?.ToString() ?? "null"))})";
            NativeDispatcher.Instance.Enqueue(() => log.Add(text));
            return null;
        }
    }
}
