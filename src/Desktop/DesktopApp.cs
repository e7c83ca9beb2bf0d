using Assets.Other.MXPASdk;
using Desktop.Window;
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Tasks;
using Platform.Ui;
using Servers.Publisher;
using Shell;

namespace Desktop;

/// <summary>
/// The desktop program: plays the phone with a window (or without one), the stand-in host application and the
/// embedded stand-in publisher server, and runs the shell on them in one frame loop.
/// Exit codes: 0 after a run, 1 when the program cannot start (no display, no fonts, the server does not start),
/// 2 for a command line that cannot be run.
/// </summary>
public static class DesktopApp
{
    public const int StartFailedExitCode = 1;
    public const string StoreFileName = "engine-store.json";
    public const string LogFileName = "shell.log";

    /// <summary>The embedded publisher server's folder inside the data folder.</summary>
    public const string ServerFolderName = "servers";

    public static int Run(string[] args)
    {
        DesktopOptions options;
        HostScript script;
        try
        {
            options = DesktopOptions.Parse(args);
            // Without a script the host's ad events stay off: nothing in the shell receives them yet.
            script = options.HostScriptPath is { } file ? HostScript.Load(file) : new HostScript { AdEvents = false };
        }
        catch (Exception e) when (e is DesktopOptionsException or HostScriptException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopOptions.UsageExitCode;
        }

        Directory.CreateDirectory(options.DataDirectory);
        AppInfo.DataPath = options.DataDirectory;
        EngineLog.EchoToConsole = true;
        using var logFile = new LogFile(Path.Combine(options.DataDirectory, LogFileName));
        EngineLog.Info($"Torn Vale shell: data in {options.DataDirectory}");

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

        return RunShell(options, script, window);
    }

    private static int RunShell(DesktopOptions options, HostScript script, DesktopWindow? window)
    {
        EngineStore.Open(Path.Combine(options.DataDirectory, StoreFileName));
        PublisherServer? server = null;
        HostApplication? host = null;
        var callersContext = SynchronizationContext.Current;
        try
        {
            string sdkOrigin;
            if (options.Servers.Count > 0)
            {
                sdkOrigin = options.Servers[0].AbsoluteUri.TrimEnd('/');
            }
            else
            {
                server = new PublisherServer();
                try
                {
                    sdkOrigin = server.StartAsync(new PublisherServerOptions
                    {
                        DataFolder = Path.Combine(options.DataDirectory, ServerFolderName),
                    }).GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
                {
                    EngineLog.Error("the embedded publisher server did not start: " + e.Message);
                    return StartFailedExitCode;
                }

                EngineLog.Info($"embedded publisher server on {sdkOrigin}, its records in {server.Store.FilePath}");
            }

            ShellSettings.SdkServerOrigin = sdkOrigin;
            MXPASdkMgr.ApplyBuildSettings();

            MainThreadTasks.Install();
            var root = new UiRoot(options.Width, options.Height);
            root.ListenerFailed += EngineLog.Exception;
            UiModule.Attach(root);
            host = HostApplication.Install(script);
            var demo = DemoScreen.Attach(root);
            CashOutDemo.Attach(root, demo);
            HostView.Attach(host, root);
            _ = NativeDispatcher.Instance;

            var loop = new FrameLoop(options, root, window);
            if (options.DemoPress is { } name)
            {
                if (root.FindWidget(name) is null)
                {
                    Console.Error.WriteLine($"--demo-press: no widget named '{name}' on the screen");
                    return DesktopOptions.UsageExitCode;
                }

                loop.FrameEnded += frame =>
                {
                    if (frame == 1)
                    {
                        Press(root, demo, name);
                    }
                };
            }

            loop.Run();
            EngineLog.Info($"ran {loop.Frames} frames");
            if (window is not null && options.ScreenshotPath is { } shot)
            {
                try
                {
                    window.SaveScreenshot(shot);
                }
                catch (IOException e)
                {
                    EngineLog.Error(e.Message);
                    return StartFailedExitCode;
                }

                EngineLog.Info($"screenshot after frame {loop.Frames}: {shot} ({window.ScreenWidth}x{window.ScreenHeight})");
            }

            return 0;
        }
        finally
        {
            // Off the main thread's context first: nothing pumps it any more, and the server's stop must not wait for it.
            SynchronizationContext.SetSynchronizationContext(callersContext);
            host?.Uninstall();
            server?.StopAsync().GetAwaiter().GetResult();
            EngineStore.Save();
        }
    }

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
