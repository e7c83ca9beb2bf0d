using Platform.Ui;

namespace Desktop.Window;

/// <summary>The window as the frame loop drives it: its events, its input and its drawing, once a frame.</summary>
public interface IFrameWindow
{
    /// <summary>The window is not on the screen (minimised, or not yet shown), as of the last events read.</summary>
    bool IsMinimised { get; }

    /// <summary>The window has the keyboard focus, as of the last events read.</summary>
    bool IsFocused { get; }

    /// <summary>This frame's input had a click, a key or the pointer moving in the window (false for a frame without input).</summary>
    bool WasUsed { get; }

    /// <summary>The window was closed, or asked to close, as of the last events read.</summary>
    bool ShouldClose { get; }

    /// <summary>Hands this frame's input to the UI.</summary>
    void PumpInput(UiRoot root);

    /// <summary>Draws the widget tree as this frame, paced to the display, and reads the window's events.</summary>
    void Draw(UiRoot root);

    /// <summary>Reads the window's events without drawing or waiting (a frame that is not shown).</summary>
    void PollEvents();
}
