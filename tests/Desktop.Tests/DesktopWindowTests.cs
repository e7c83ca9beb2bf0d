using System.Numerics;
using Desktop.Window;
using Platform.Ui;

namespace DesktopTests;

public sealed class DesktopWindowTests
{
    [Fact]
    public void APointerThatLeftTheWindowLeavesNoButtonHighlightedUntilItComesBack()
    {
        var root = new UiRoot(720, 1280);
        var canvas = root.AddCanvas(new Canvas("Test"));
        var button = canvas.Add(new Button("Ok"));
        button.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var over = new Vector2(360, 640);

        DesktopWindow.TrackPointer(root, over);
        root.Update();
        Assert.Equal(button.Colors.Highlighted, button.StateTint);

        // Off the window the last position is still reported; it must not keep the button hovered, frame after frame.
        DesktopWindow.TrackPointer(root, null);
        root.Update();
        Assert.Null(root.HoveredSelectable);
        Assert.Equal(button.Colors.Normal, button.StateTint);
        root.Update();
        Assert.Equal(button.Colors.Normal, button.StateTint);

        DesktopWindow.TrackPointer(root, over);
        root.Update();
        Assert.Equal(button.Colors.Highlighted, button.StateTint);
    }
}
