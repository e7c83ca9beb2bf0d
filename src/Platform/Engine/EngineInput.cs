namespace Platform.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen in the current frame.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase);

/// <summary>
/// The touches and mouse buttons of the current frame. The window (or a test) hands in what happened
/// before a frame; the frame's input step makes it current, and it holds for that one frame.
/// </summary>
public static class EngineInput
{
    private const int ButtonCount = 3;

    private static readonly bool[] PendingDown = new bool[ButtonCount];
    private static readonly bool[] Down = new bool[ButtonCount];
    private static Touch[] _pendingTouches = Array.Empty<Touch>();
    private static Touch[] _touches = Array.Empty<Touch>();

    /// <summary>The number of touches active in this frame.</summary>
    public static int TouchCount => _touches.Length;

    public static Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether the mouse button (0 primary, 1 secondary, 2 middle) went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < ButtonCount && Down[button];

    /// <summary>The mouse button goes down in the next frame.</summary>
    public static void PressMouseButton(int button = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, ButtonCount);
        PendingDown[button] = true;
    }

    /// <summary>The touches of the next frame, first finger first.</summary>
    public static void SetTouches(params Touch[] touches) => _pendingTouches = touches.ToArray();

    /// <summary>The frame's input step: what was handed in becomes current, and the next frame starts empty.</summary>
    internal static void BeginFrame()
    {
        Array.Copy(PendingDown, Down, ButtonCount);
        Array.Clear(PendingDown);
        _touches = _pendingTouches;
        _pendingTouches = Array.Empty<Touch>();
    }

    internal static void ResetForTests()
    {
        Array.Clear(PendingDown);
        Array.Clear(Down);
        _pendingTouches = Array.Empty<Touch>();
        _touches = Array.Empty<Touch>();
    }
}
