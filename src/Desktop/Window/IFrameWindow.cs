using Platform.Ui;

namespace Desktop.Window;

/// <summary>The window as the frame loop drives it: its events, its input and its drawing, once a frame.</summary>
public interface IFrameWindow
{
    /// <summary>The window is minimised (iconified), as of the last events read.</summary>
    bool IsMinimised { get; }

    /// <summary>The window was closed, or asked to close, as of the last events read.</summary>
    bool ShouldClose { get; }

    /// <summary>Hands this frame's input to the UI.</summary>
    void PumpInput(UiRoot root);

    /// <summary>Draws the widget tree as this frame, paced to the display, and reads the window's events.</summary>
    void Draw(UiRoot root);

    /// <summary>Reads the window's events without drawing or waiting (a frame that is not shown).</summary>
    void PollEvents();
}
