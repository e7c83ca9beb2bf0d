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
/// waits, also while it is minimised, so the program runs on in the background as a phone's game does. On X the
/// window is made hidden and shown through the program's own connection (<see cref="X11Link"/>), so that making it
/// never waits for the window manager, and it says that it takes the input focus. A window destroyed by another
/// program, or a display gone, is never touched again (<see cref="Lost"/>).
/// </summary>
public sealed class DesktopWindow : IFrameWindow, IDisposable
{
    // OpenGL blend factors: colour blends as usual while the alpha of the frame stays opaque.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private const string Title = "Torn Vale";

    /// <summary>The exit code of a run whose window was destroyed by another program or whose display went away.</summary>
    public const int LostExitCode = 3;

    private const string NotMade = "no window could be opened: the display did not give the program a window with OpenGL (headless: run under xvfb-run -a)";

    private static readonly Color Backdrop = new(0, 0, 0, 255);

    private UiRenderer? renderer;
    private RenderTexture2D frame;
    private bool hasFrame;
    private float displayScale = 1f;
    private bool open;
    private bool used;
    private X11Link? link;

    /// <summary>The screen's size in pixels, as the UI sees it.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public bool IsOpen => open;

    /// <summary>Why the window cannot be used any more (destroyed by another program, the display gone); else null.</summary>
    public string? Lost => link?.WindowGone;

    /// <summary>The window is not on the screen: minimised (iconified), or not yet shown by the window manager, as of the last frame's events.</summary>
    public bool IsMinimised => Usable && (!Shown || Raylib.IsWindowMinimized());

    /// <summary>The window has the keyboard focus, as of the last frame's events.</summary>
    public bool IsFocused => Usable && Raylib.IsWindowFocused();

    /// <summary>This frame's input had a click, a key or the pointer moving in the window.</summary>
    public bool WasUsed => Usable && used;

    public bool ShouldClose => !Usable || Raylib.WindowShouldClose();

    private bool Usable => open && Lost is null;

    // Until the window manager has shown the window, nothing that waits for the X server is called.
    private bool Shown => link is not { HasBeenShown: false };

    /// <summary>
    /// Opens the window. Throws <see cref="FontMissingException"/> naming the package to install when a font is
    /// missing, and <see cref="InvalidOperationException"/> when no window can be opened (no display).
    /// </summary>
    public void Open(DesktopOptions options)
    {
        if (open)
            throw new InvalidOperationException("the window is already open");
        var fonts = FontLocator.Locate();
        // A display that cannot be opened makes the native window layer crash; it is tried first and said in one line.
        link = X11Link.Connect();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without AlwaysRunWindow, reading the events of a minimised window (also at the end of a drawn frame) waits for the next one.
        // Shown by the window library, the window would be waited for, spinning, until the window manager maps it.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow;
        Raylib.SetConfigFlags(link is null ? flags : flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(NotMade);
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        FitToMonitor(options.Width, options.Height);
        Raylib.SetWindowMinSize(160, 160);
        if (link is not null && !link.AdoptAndShow(Title))
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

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
        used = false;
        if (!Usable)
            return;
        TrackWindowSize();
        var mouse = Raylib.GetMousePosition() / displayScale;
        var onWindow = Raylib.IsCursorOnScreen();
        // The position stays where the pointer left the window; off the window it is over nothing.
        TrackPointer(root, onWindow ? mouse : null);
        used = onWindow && Raylib.GetMouseDelta() != Vector2.Zero;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Platform.Engine.EngineInput.PressMouseButton(0);
            root.PointerDown(mouse.X, mouse.Y);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            root.PointerUp(mouse.X, mouse.Y);
        used |= Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle);

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            used = true;
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                root.TypeText(char.ConvertFromUtf32(c));
        }
        // Key presses come from the queue, so that a key pressed and released within one frame still counts.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            used = true;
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
        if (!Usable)
            return;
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
        link?.Poll();
    }

    /// <summary>Reads the window's events (a close, a restore, input) for a frame that is not drawn.</summary>
    public void PollEvents()
    {
        RequireOpen();
        used = false;
        link?.Poll();
        if (Usable)
            Raylib.PollInputEvents();
    }

    /// <summary>Writes the last drawn frame, at the screen's own size, as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        RequireOpen();
        if (Lost is { } why)
            throw new IOException($"the screenshot could not be taken: {why}");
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
        {
            // Opening failed after the connection was made.
            link?.Dispose();
            link = null;
            return;
        }
        open = false;
        // A window that is gone, or a display that is, takes no more calls, nor does one never shown (closing it
        // would wait for the server, which the window manager may hold): the process ends without them.
        if (Lost is not null || !Shown)
            return;
        renderer?.Dispose();
        renderer = null;
        if (hasFrame)
            Raylib.UnloadRenderTexture(frame);
        hasFrame = false;
        Raylib.CloseWindow();
        link?.Dispose();
        link = null;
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
