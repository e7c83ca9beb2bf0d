/*
 * Runs the demo screen from command line to exit code. The widget tree is built at the chosen
 * screen size, then the window opens and a loop pumps input, updates and draws. Unusable arguments
 * return 2, a failed opening or screenshot 1, a normal end 0.
 */
using Platform.Ui;

namespace Desktop.Window;

/// <summary>Opens the window on the demo screen until the launcher has screens of its own.</summary>
public static class DemoMain
{
    public static int RunDemo(string[] args)
    {
        WindowOptions options;
        try
        {
            options = WindowOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var root = new UiRoot(options.ScreenWidth, options.ScreenHeight);
        var demo = DemoScreen.Build(root);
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
        // Without a frame limit only closing the window ends the loop; a limit of 3 draws three
        // frames.
        while (!window.ShouldClose && (options.Frames is not { } limit || frames < limit))
        {
            // Input goes first because PumpInput also refreshes the screen size that Draw sizes
            // its frame to.
            window.PumpInput(root);
            demo.Update(window.FrameSeconds);
            window.Draw(root);
            frames++;
        }

        if (options.ScreenshotPath is { } path)
        {
            try
            {
                window.SaveScreenshot(path);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            Console.WriteLine($"screenshot after frame {frames}: {path} ({window.ScreenWidth}x{window.ScreenHeight})");
        }
        return 0;
    }
}
