/*
 * Checks where a scrollbar puts its handle and which value a tap gives, and how a camera's aspect
 * follows the screen. The scrollbar tests share Bar, which builds the track and handle; the camera
 * test needs only a root.
 */
using System.Numerics;
using Platform.Ui;
using static PlatformTests.Ui.UiFixture;

namespace PlatformTests.Ui;

public class ScrollbarAndCameraTests
{
    /// <summary>
    /// The bar is 400 x 40 at the canvas origin and the sliding area fills it, so handle edges can
    /// be read directly as positions along the track.
    /// </summary>
    private static Scrollbar Bar(Widget parent, ScrollbarDirection direction)
    {
        var bar = parent.Add(new Scrollbar("m_scrollbarProgress") { Direction = direction });
        bar.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(400, 40));
        var area = bar.Add(new Widget("Sliding Area"));
        area.Stretch();
        bar.Handle = area.Add(new Image("Handle"));
        return bar;
    }

    /// <summary>
    /// The handle takes Size of the track and Value places it in the rest: at size 0.25 it is 100
    /// wide with 300 to travel, so value 1 covers 300 to 400. A size of 1.5 is held to the full
    /// track.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.LeftToRight, 0f, 0.25f, 0f, 100f)]
    [InlineData(ScrollbarDirection.LeftToRight, 1f, 0.25f, 300f, 400f)]
    [InlineData(ScrollbarDirection.RightToLeft, 0f, 0.25f, 300f, 400f)]
    [InlineData(ScrollbarDirection.LeftToRight, 0f, 1.5f, 0f, 400f)]
    public void Handle_covers_size_share_at_value_place(ScrollbarDirection direction, float value, float size, float left, float right)
    {
        var (_, canvas) = Screen(720, 1280);
        var bar = Bar(canvas, direction);

        bar.Size = size;
        bar.Value = value;

        var handle = bar.Handle!.Rect;
        Assert.Equal(left, handle.X, 3);
        Assert.Equal(right, handle.Right, 3);
        Assert.Equal(40, handle.Height, 3);
    }

    [Fact]
    public void Progress_bar_as_handle_size_and_tap_moves_the_handle()
    {
        var (root, canvas) = Screen(1536, 2048);
        var bar = Bar(canvas, ScrollbarDirection.LeftToRight);
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);

        bar.Size = 0.2475f;
        Assert.Equal(0.2475f * 400, bar.Handle!.Rect.Width, 3);

        bar.Size = 0.5f;
        var track = bar.ScreenRect;
        // At size 0.5 the handle is 200 wide and is centred on the tap at 300, so its left edge is
        // at 200 of 200 free units, which is value 1. The single entry also shows that setting
        // Size raises no value event.
        root.Tap(track.X + track.Width * 0.75f, track.Center.Y);
        Assert.Equal(1f, Assert.Single(values), 3);
    }

    [Theory]
    [InlineData(720, 1440, 0.5f)]
    [InlineData(1080, 2400, 0.45f)]
    [InlineData(1536, 2048, 0.75f)]
    public void Camera_aspect_follows_the_screen_until_set(int width, int height, float aspect)
    {
        var root = new UiRoot(width, height);
        var camera = new OrthographicCamera(root) { OrthographicSize = 7.2f };

        Assert.Equal(aspect, camera.Aspect, 4);
        // The view is twice the orthographic size high, 14.4, and the aspect turns that into a
        // width: 14.4 * 0.5 = 7.2 for the first row.
        Assert.Equal(14.4f * aspect, camera.ViewWidth, 3);

        // A set aspect outlasts a change of screen; ResetAspect goes back to the current screen,
        // 100 / 100 = 1.
        camera.Aspect = 2f;
        root.SetScreenSize(100, 100);
        Assert.Equal(2f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(1f, camera.Aspect);
    }
}
