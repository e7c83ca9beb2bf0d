using System.Diagnostics;
using System.Runtime.InteropServices;
using Assets.Other.MXPASdk;
using Desktop.Window;
using GameMain;
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Http;
using Platform.Resources;
using Platform.Tasks;
using Platform.Ui;
using SDK;
using Servers;
using Servers.HotUpdate;
using Servers.Publisher;
using Shell;

namespace Desktop;

/// <summary>
/// The desktop program: plays the phone with a window (or without one), the stand-in host application and the
/// embedded stand-in publisher server, and runs the shell on them in one frame loop.
/// Exit codes: 0 after a run (also one ended by closing the window, Ctrl+C or SIGTERM) and for --help, 1 when
/// the program cannot start (bad settings, a data folder it cannot write in, no display, no fonts, the server does
/// not start), 2 for a command line that cannot be run, 3 when the window was destroyed by another program or the
/// display went away (<see cref="WindowLostExitCode"/>).
/// </summary>
public static class DesktopApp
{
    public const int StartFailedExitCode = 1;
    public const int WindowLostExitCode = DesktopWindow.LostExitCode;
    public const string StoreFileName = "engine-store.json";
    public const string LogFileName = "shell.log";

    /// <summary>The file in the data folder that the running program holds, so that a second one is refused.</summary>
    public const string LockFileName = "shell.lock";

    /// <summary>The embedded publisher server's folder inside the data folder.</summary>
    public const string ServerFolderName = "servers";

    /// <summary>The folder inside the data folder where the program lays out the resource package it ships.</summary>
    public const string BuiltinFolderName = "builtin";

    /// <summary>How long the program waits, on its way out, for the reports it has just made.</summary>
    public const double ExitGraceSeconds = 3;

    public static int Run(string[] args)
    {
        DesktopOptions options;
        HostScript? script;
        try
        {
            options = DesktopOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(DesktopOptions.Usage);
                return 0;
            }

            script = options.HostScriptPath is { } file ? HostScript.Load(file) : null;
        }
        catch (HostScriptException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            // The file is there but cannot be read (a folder, a pipe, a device, too large): the start fails, in one line.
            Console.Error.WriteLine("--host: " + e.Message);
            return StartFailedExitCode;
        }
        catch (Exception e) when (e is DesktopOptionsException or HostScriptException)
        {
            Console.Error.WriteLine(LogAddresses.Scrub(e.Message));
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopOptions.UsageExitCode;
        }

        // Settings and data folder are checked before anything reads them, so that a bad one is one line, not a crash.
        if ((ShellSettings.Problem() ?? StartupChecks.ContentKey(options) ?? StartupChecks.PrepareDataFolder(options.DataDirectory) ?? StartupChecks.Screenshot(options.ScreenshotPath)) is { } problem)
        {
            Console.Error.WriteLine(LogAddresses.Scrub(problem));
            return StartFailedExitCode;
        }

        // One program at a time in a data folder: two would share its store, report journal and records.
        using var folderLock = FolderLock.TryTake(options.DataDirectory, LockFileName, out var held, options.DataDirectoryGiven ? null : "--data DIR");
        if (folderLock is null)
        {
            Console.Error.WriteLine(options.DataDirectoryGiven ? "--data: " + held : "the default data folder: " + held);
            return StartFailedExitCode;
        }

        AppInfo.DataPath = options.DataDirectory;
        LogFile logFile;
        try
        {
            logFile = new LogFile(Path.Combine(options.DataDirectory, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--data: the log cannot be written in {options.DataDirectory}: {e.Message}");
            return StartFailedExitCode;
        }

        using (logFile)
        {
            logFile.ConsoleLevel = LogLevel.Debug;
            logFile.Note($"Torn Vale shell: data in {options.DataDirectory}");
            // From here on Ctrl+C and SIGTERM stop the program as closing the window does, also while the window is made.
            using var stopping = new StopOnSignals(logFile);
            using var window = options.Headless ? null : new DesktopWindow();
            try
            {
                window?.Open(options);
            }
            catch (Exception e) when (e is FontMissingException or InvalidOperationException or InvalidDataException)
            {
                EngineLog.Error(e.Message);
                return StartFailedExitCode;
            }

            return RunShell(options, script, window, logFile, stopping);
        }
    }

    private static int RunShell(DesktopOptions options, HostScript? script, DesktopWindow? window, LogFile log, StopOnSignals stopping)
    {
        EngineStore.Open(Path.Combine(options.DataDirectory, StoreFileName));
        var missing = options.Demo ? Array.Empty<string>() : LauncherProcedures.MissingProcedures();
        var chain = !options.Demo && missing.Count == 0;
        if (chain)
        {
            // The console carries the program's own lines and errors: the launcher narrows the engine log to errors
            // once it runs, and what the launch scene logs before that goes to the log file only.
            log.ConsoleLevel = LogLevel.Error;
        }

        if (!options.Demo && !chain)
        {
            log.Note("the launcher chain is not complete in this build (missing: " + string.Join(", ", missing) + "); showing the demo screen");
        }

        if (options.Servers.Any(s => s.UserInfo.Length > 0))
        {
            log.Note("--servers: user names and passwords in the addresses are not used; the servers are " + string.Join(", ", options.Servers.Select(Origin)));
        }

        PublisherServer? server = null;
        HotUpdateServer? hotUpdate = null;
        HostApplication? host = null;
        var callersContext = SynchronizationContext.Current;
        var finished = false;
        try
        {
            try
            {
                server = StartPublisherServer(options, log);
                if (chain)
                {
                    hotUpdate = StartHotUpdateServer(options, log);
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or ReportStoreException)
            {
                EngineLog.Error("an embedded server did not start: " + e.Message);
                return StartFailedExitCode;
            }

            MXPASdkMgr.ApplyBuildSettings();
            MainThreadTasks.Install();
            var root = new UiRoot(options.Width, options.Height);
            root.ListenerFailed += EngineLog.Exception;
            UiModule.Attach(root);

            // Without a script the demo keeps the host's ad events off: nothing receives them before the SDK starts.
            host = HostApplication.Install(script ?? (chain ? new HostScript() : new HostScript { AdEvents = false }));
            var loop = new FrameLoop(options, root, window);
            using var trace = chain ? new BootTrace(log) : null;
            if (chain)
            {
                if (!ShipBuiltinContent(options, log))
                {
                    return StartFailedExitCode;
                }

                BootLauncherChain();
                log.Note("launcher chain started: " + LauncherProcedures.Entrance);
            }
            else if (!AttachDemo(options, root, loop))
            {
                return DesktopOptions.UsageExitCode;
            }

            HostView.Attach(host, root);
            _ = NativeDispatcher.Instance;
            ExternalUrls.Handler = new BrowserLinks(window is not null, log.Note).Open;

            var background = new Background();
            background.Changed += away => log.Note(away ? "the application went to the background" : "the application came back");
            // A broken X connection ends the process inside the window call that found it: the program stops from there.
            X11Link.ConnectionLost = why =>
            {
                log.Note(why + ": stopping");
                background.End();
                FinishReports(options);
                Finish();
            };
            loop.FrameEnded += frame =>
            {
                if (window is not null)
                {
                    background.Window(window);
                }

                background.AfterFrame(frame, options.PauseFrames);
            };
            stopping.Loop = loop;
            loop.Run();
            log.Note($"ran {loop.Frames} frames");
            var exitCode = 0;
            if (window?.Lost is { } lost)
            {
                log.Note(lost + ": stopping");
                exitCode = WindowLostExitCode;
            }
            else if (window is not null && options.ScreenshotPath is { } shot)
            {
                try
                {
                    window.SaveScreenshot(shot);
                    log.Note($"screenshot after frame {loop.Frames}: {shot} ({window.ScreenWidth}x{window.ScreenHeight})");
                }
                catch (IOException e)
                {
                    EngineLog.Error(e.Message);
                    exitCode = StartFailedExitCode;
                }
            }

            if (loop.Stopped)
            {
                // The window goes when the user closes it; then, as a phone does before it ends the application:
                // to the background, with the reports that makes.
                window?.Close();
                background.End();
                FinishReports(options);
            }

            if (hotUpdate is not null)
            {
                log.Note("hot-update server received: " + DescribeRequests(hotUpdate.Requests()));
            }

            return exitCode;
        }
        finally
        {
            Finish();
        }

        // Once, also when the display went away in the middle of a window call.
        void Finish()
        {
            if (finished)
            {
                return;
            }

            finished = true;
            X11Link.ConnectionLost = null;
            // Off the main thread's context first: nothing pumps it any more, and the servers' stop must not wait for it.
            SynchronizationContext.SetSynchronizationContext(callersContext);
            host?.Uninstall();
            hotUpdate?.StopAsync().GetAwaiter().GetResult();
            server?.StopAsync().GetAwaiter().GetResult();
            EngineStore.Save();
            var lostReports = FailReportManager.KeepBeforeExit();
            ExternalUrls.Handler = null;
            log.Note((EngineStore.HasUnsavedChanges ? "stopped: the store could not be saved (its file cannot be written)" : "stopped: store saved")
                + (server is null ? "" : ", publisher records closed")
                + (lostReports == 0 ? "" : $", {lostReports} report(s) lost: neither delivered nor written to the report journal"));
        }
    }

    /// <summary>Ctrl+C and SIGTERM end the frame loop after its frame (one that has not begun yet ends before its first frame).</summary>
    private sealed class StopOnSignals : IDisposable
    {
        private readonly PosixSignalRegistration[] registrations;
        private readonly LogFile log;
        private volatile bool asked;
        private FrameLoop? loop;

        public StopOnSignals(LogFile log)
        {
            this.log = log;
            registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(s => PosixSignalRegistration.Create(s, Stop)).ToArray();
        }

        public FrameLoop? Loop
        {
            set
            {
                loop = value;
                if (asked)
                {
                    value?.Stop();
                }
            }
        }

        public void Dispose()
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }

        private void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            log.Note($"{context.Signal} received: stopping");
            asked = true;
            loop?.Stop();
        }
    }

    /// <summary>The last frames, without drawing, until the reports made on the way out have been answered (<see cref="ExitGrace"/>).</summary>
    private static void FinishReports(DesktopOptions options)
    {
        var clock = Stopwatch.StartNew();
        ExitGrace.Run(
            () => clock.Elapsed.TotalSeconds,
            seconds => EngineLoop.Step(options.FixedStep ? FrameLoop.FixedStepSeconds : seconds),
            () => Thread.Sleep(TimeSpan.FromSeconds(FrameLoop.FixedStepSeconds)),
            () => HttpService.OpenExchangesWhere(ExitGrace.IsReport),
            ExitGraceSeconds);
    }

    /// <summary>The launch scene, then the framework's procedure module with the launcher's procedures, which enters the launch procedure at the end of the first frame.</summary>
    private static void BootLauncherChain()
    {
        LaunchScene.Load();
        LauncherProcedures.Start();
    }

    /// <summary>
    /// The sample game's package as the content that ships with the program, as a phone ships its first
    /// package inside the application: the package branch and the offline mode load it, and a first start in
    /// host mode takes its manifest before asking the resource host. Its manifest stays in memory; its files are
    /// laid out from the program's own bytes on every start (what blocks them is removed) and each is checked
    /// against that manifest whenever it is loaded, so nothing left in the folder is trusted. False when it cannot be written.
    /// </summary>
    private static bool ShipBuiltinContent(DesktopOptions options, LogFile log)
    {
        var root = Path.Combine(options.DataDirectory, BuiltinFolderName);
        try
        {
            ResourceModule.Builtin = SampleGame.WriteBuiltin(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Error("the built-in resource package cannot be written: " + e.Message);
            return false;
        }

        log.Note($"built-in resource package {SampleGame.Version} in {root}");
        return true;
    }

    /// <summary>The publisher server named first on the command line, or the embedded one; its origin becomes the SDK's.</summary>
    private static PublisherServer? StartPublisherServer(DesktopOptions options, LogFile log)
    {
        if (options.Servers.Count > 0)
        {
            ShellSettings.SdkServerOrigin = Origin(options.Servers[0]);
            return null;
        }

        var folder = Path.Combine(options.DataDirectory, ServerFolderName);
        (var server, ShellSettings.SdkServerOrigin) = RememberedPort.Start(
            Path.Combine(folder, "publisher.port"),
            () => new PublisherServer(),
            (s, urls) => s.StartAsync(new PublisherServerOptions { DataFolder = folder, Urls = urls }));
        log.Note($"embedded publisher server on {ShellSettings.SdkServerOrigin}, its records in {server.Store.FilePath}");
        return server;
    }

    /// <summary>
    /// The hot-update server and the resource host named second and third on the command line; the embedded
    /// hot-update server (which serves the sample game's content too) for those left out. Their origins become
    /// the framework's global settings. Manifests are trusted under the embedded server's public key, and under
    /// the configured MANIFEST_PUBLIC_KEY only when the content comes from a server of the command line. The
    /// embedded server signs with a key made for this run and held in memory only, so nothing in the data folder
    /// (a key or a signed manifest put there by another process, or by a copy of the folder) decides which
    /// manifests, and so which code, the program trusts; a manifest cached under an earlier run's key is not taken.
    /// </summary>
    private static HotUpdateServer? StartHotUpdateServer(DesktopOptions options, LogFile log)
    {
        HotUpdateServer? server = null;
        string serverUrl, resourceUrl;
        if (options.Servers.Count >= 2)
        {
            serverUrl = Origin(options.Servers[1]);
        }
        else
        {
            var key = ManifestSignature.NewPrivateKey();
            (server, serverUrl) = RememberedPort.Start(
                Path.Combine(options.DataDirectory, ServerFolderName, "hot-update.port"),
                () => new HotUpdateServer(),
                (s, urls) => s.StartAsync(new HotUpdateServerOptions { Urls = urls, ManifestSigningKey = key }));
            ShellSettings.ManifestPublicKey = server.ManifestPublicKey;
            log.Note($"embedded hot-update server on {serverUrl}, resources under {server.ResourceUrl}, manifests signed with a key made for this run");
        }

        resourceUrl = options.Servers.Count >= 3 ? Origin(options.Servers[2]) : server?.ResourceUrl ?? serverUrl + HotUpdateServer.ContentPath;
        GlobalSettings.ServerURL = serverUrl;
        GlobalSettings.HostServerURL = resourceUrl;
        GlobalSettings.FallbackHostServerURL = resourceUrl;
        return server;
    }

    /// <summary>The demo screen, with its press after the first frame; false when the press names no widget.</summary>
    private static bool AttachDemo(DesktopOptions options, UiRoot root, FrameLoop loop)
    {
        var demo = DemoScreen.Attach(root);
        CashOutDemo.Attach(root, demo);
        if (options.DemoPress is not { } name)
        {
            return true;
        }

        if (root.FindWidget(name) is null)
        {
            Console.Error.WriteLine($"--demo-press: no widget named '{name}' on the screen");
            return false;
        }

        loop.FrameEnded += frame =>
        {
            if (frame == 1)
            {
                Press(root, demo, name);
            }
        };
        return true;
    }

    private static string DescribeRequests(IReadOnlyList<HotUpdateRequestRecord> requests) =>
        requests.Count == 0 ? "nothing" : string.Join(", ", requests.Select(r => r.Path + " " + r.Outcome));

    /// <summary>
    /// A server address as the program uses and logs it: without a user name and password (the HTTP client sends
    /// none, so they would only end up in logs and stored addresses) and without the closing '/'.
    /// </summary>
    internal static string Origin(Uri uri) =>
        LogAddresses.WithoutUserInfo(uri).AbsoluteUri.TrimEnd('/');

    private static void Press(UiRoot root, DemoScreen demo, string name)
    {
        try
        {
            if (!root.PressByName(name))
            {
                demo.Show($"--demo-press: {name} cannot be pressed now");
            }
        }
        catch (InvalidOperationException e)
        {
            // The widget is gone or is no button, toggle, field or bar.
            demo.Show("--demo-press: " + e.Message);
        }
    }
}
