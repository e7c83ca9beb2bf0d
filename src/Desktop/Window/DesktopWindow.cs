using System.Numerics;
using Platform.Ui;
using Raylib_cs;
using EngineScreen = Platform.Engine.Screen;

namespace Desktop.Window;

/// <summary>
/// The native window that plays the phone's screen. The screen keeps its own pixel size (720 x 1280 unless
/// chosen otherwise); the window shows it scaled down to fit the monitor, and resizing the window resizes the
/// screen by the same scale. The engine's screen size follows the window. Mouse clicks become taps, the pointer
/// off the window is over nothing, and typed keys go to the focused input field. Reading the window's events never
/// waits, also while it is minimised, so the program runs on in the background as a phone's game does.
/// </summary>
public sealed class DesktopWindow : IFrameWindow, IDisposable
{
    // OpenGL blend factors: colour blends as usual while the alpha of the frame stays opaque.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private const string Title = "Torn Vale";

    private const string NoDisplay = "no window could be opened: there is no display (headless: run under xvfb-run -a)";

    private static readonly Color Backdrop = new(0, 0, 0, 255);

    private UiRenderer? renderer;
    private RenderTexture2D frame;
    private bool hasFrame;
    private float displayScale = 1f;
    private bool open;

    /// <summary>The screen's size in pixels, as the UI sees it.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public bool IsOpen => open;

    /// <summary>The window is minimised (iconified), as of the last frame's events.</summary>
    public bool IsMinimised => open && Raylib.IsWindowMinimized();

    /// <summary>The window has the keyboard focus, as of the last frame's events.</summary>
    public bool IsFocused => open && Raylib.IsWindowFocused();
    public bool ShouldClose => !open || Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window. Throws <see cref="FontMissingException"/> naming the package to install when a font is
    /// missing, and <see cref="InvalidOperationException"/> when no window can be opened (no display).
    /// </summary>
    public void Open(DesktopOptions options)
    {
        if (open)
            throw new InvalidOperationException("the window is already open");
        var fonts = FontLocator.Locate();
        // Without a display the native window layer fails hard; say so instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(NoDisplay);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without AlwaysRunWindow, reading the events of a minimised window (also at the end of a drawn frame) waits for the next one.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(NoDisplay);
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        FitToMonitor(options.Width, options.Height);
        Raylib.SetWindowMinSize(160, 160);

        ScreenWidth = options.Width;
        ScreenHeight = options.Height;
        PublishScreenSize();
        renderer = new UiRenderer(fonts);
        EnsureFrame();
    }

    /// <summary>Hands this frame's mouse and keyboard input to the UI, after bringing the screen size up to date.</summary>
    public void PumpInput(UiRoot root)
    {
        RequireOpen();
        TrackWindowSize();
        var mouse = Raylib.GetMousePosition() / displayScale;
        // The position stays where the pointer left the window; off the window it is over nothing.
        TrackPointer(root, Raylib.IsCursorOnScreen() ? mouse : null);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Platform.Engine.EngineInput.PressMouseButton(0);
            root.PointerDown(mouse.X, mouse.Y);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            root.PointerUp(mouse.X, mouse.Y);

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                root.TypeText(char.ConvertFromUtf32(c));
        }
        // Key presses come from the queue, so that a key pressed and released within one frame still counts.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.Backspace)
                root.Backspace();
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter)
                root.Submit();
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            root.Backspace();
    }

    /// <summary>The pointer at a point of the screen, or off the window (null), where nothing is under it.</summary>
    public static void TrackPointer(UiRoot root, Vector2? at)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (at is { } point)
            root.PointerMove(point.X, point.Y);
        else
            root.PointerLeave();
    }

    /// <summary>Draws the widget tree, as updated for this frame, as this frame, and reads the window's events.</summary>
    public void Draw(UiRoot root)
    {
        RequireOpen();
        EnsureFrame();

        Raylib.BeginTextureMode(frame);
        Raylib.ClearBackground(Backdrop);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        renderer!.Draw(root, Raylib.GetTime());
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        var source = new Rectangle(0, 0, frame.Texture.Width, -frame.Texture.Height);
        var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(frame.Texture, source, dest, Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Reads the window's events (a close, a restore, input) for a frame that is not drawn.</summary>
    public void PollEvents()
    {
        RequireOpen();
        Raylib.PollInputEvents();
    }

    /// <summary>Writes the last drawn frame, at the screen's own size, as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        RequireOpen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromTexture(frame.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"the screenshot could not be written to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Close()
    {
        if (!open)
            return;
        renderer?.Dispose();
        renderer = null;
        if (hasFrame)
            Raylib.UnloadRenderTexture(frame);
        hasFrame = false;
        Raylib.CloseWindow();
        open = false;
    }

    public void Dispose() => Close();

    private void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return;
        // Leave room for the desktop's panels and the window's frame.
        displayScale = Math.Min(1f, Math.Min(monitorWidth * 0.9f / width, monitorHeight * 0.85f / height));
        var windowWidth = (int)MathF.Round(width * displayScale);
        var windowHeight = (int)MathF.Round(height * displayScale);
        Raylib.SetWindowSize(windowWidth, windowHeight);
        Raylib.SetWindowPosition((monitorWidth - windowWidth) / 2, (monitorHeight - windowHeight) / 2);
    }

    private void TrackWindowSize()
    {
        var windowWidth = Raylib.GetScreenWidth();
        var windowHeight = Raylib.GetScreenHeight();
        // The window shows the screen rounded to whole pixels; only a real change of the window resizes the screen.
        if (windowWidth != (int)MathF.Round(ScreenWidth * displayScale))
            ScreenWidth = Math.Max(1, (int)MathF.Round(windowWidth / displayScale));
        if (windowHeight != (int)MathF.Round(ScreenHeight * displayScale))
            ScreenHeight = Math.Max(1, (int)MathF.Round(windowHeight / displayScale));
        PublishScreenSize();
    }

    private void PublishScreenSize()
    {
        EngineScreen.Width = ScreenWidth;
        EngineScreen.Height = ScreenHeight;
    }

    private void EnsureFrame()
    {
        if (hasFrame && frame.Texture.Width == ScreenWidth && frame.Texture.Height == ScreenHeight)
            return;
        if (hasFrame)
            Raylib.UnloadRenderTexture(frame);
        frame = Raylib.LoadRenderTexture(ScreenWidth, ScreenHeight);
        Raylib.SetTextureFilter(frame.Texture, TextureFilter.Bilinear);
        hasFrame = true;
    }

    private void RequireOpen()
    {
        if (!open)
            throw new InvalidOperationException("the window is not open");
    }
}
