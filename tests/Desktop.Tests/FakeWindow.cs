using Desktop.Window;
using Platform.Ui;

namespace DesktopTests;

/// <summary>A window that records what each frame did with it; its state (minimised, focus, use, close) is the test's to set.</summary>
internal sealed class FakeWindow : IFrameWindow
{
    public List<string> Calls { get; } = new();

    public bool IsMinimised { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool WasUsed { get; set; }

    public bool ShouldClose { get; set; }

    /// <summary>A close the window manager sends: seen by the next events read.</summary>
    public bool CloseAtNextEvents { get; set; }

    public void PumpInput(UiRoot root) => Calls.Add("input");

    public void Draw(UiRoot root)
    {
        Calls.Add("draw");
        ReadEvents();
    }

    public void PollEvents()
    {
        Calls.Add("poll");
        ReadEvents();
    }

    /// <summary>This frame's window, as the test states it: "min" minimised, "focus" focused, "used" used; else shown, unfocused, unused.</summary>
    public FakeWindow As(string state)
    {
        var words = state.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        IsMinimised = words.Contains("min");
        IsFocused = words.Contains("focus");
        WasUsed = words.Contains("used");
        return this;
    }

    private void ReadEvents() => ShouldClose |= CloseAtNextEvents;
}
