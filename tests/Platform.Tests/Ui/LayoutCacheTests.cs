/*
 * Tests that kept rectangles and a kept drawing order never go stale. Build makes a small scene, a
 * test reads it so that its values are kept, changes one thing, and reads again. For geometry the
 * expected values come from a second scene that got the same change before its first read. The
 * other tests compare widget names, hit results or sizes, and the last two swap the screen source
 * for one that does not report its changes and for the engine's own screen.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Ui;
using static PlatformTests.Ui.UiFixture;

namespace PlatformTests.Ui;

/// <summary>
/// Rectangles and the drawing order are kept between reads: every change that moves a rectangle or alters the
/// order must show in the very next read, through parents, canvases and screen sizes. The change counters are
/// process-wide, so these tests run alone: a widget changed by a test running beside them would move the counters.
/// </summary>
[Collection("Engine")]
public class LayoutCacheTests
{
    /// <summary>A button inside a panel inside the canvas; the button's rectangle is read before each change.</summary>
    private sealed record Scene(UiRoot Root, Canvas Canvas, Widget Panel, Button Button);

    private static Scene Build()
    {
        var (root, canvas) = UiFixture.Screen(720, 1280);
        var panel = canvas.Add(new Widget("Panel"));
        panel.Stretch(20, 100, 20, 100);
        var button = AddButton(panel, "Button", new Vector2(0, 0), new Vector2(10, 10), new Vector2(200, 80));
        // The face fills the button and is the part that takes hits, yet HitTest is expected to
        // return the button that owns it.
        button.Add(new Image("Face") { RaycastTarget = true }).Stretch();
        return new Scene(root, canvas, panel, button);
    }

    public static TheoryData<string> Changes => new()
    {
        "panel size", "panel position", "panel anchors", "panel pivot", "button size", "button position",
        "button moved to the canvas", "scaler match", "scaler reference", "scaler mode", "root screen size",
    };

    /// <summary>
    /// Both the fresh and the kept scene go through this method with the same name, so they get
    /// exactly the same change.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "panel size": s.Panel.SizeDelta += new Vector2(-100, 0); break;
            case "panel position": s.Panel.AnchoredPosition += new Vector2(30, 40); break;
            case "panel anchors": s.Panel.AnchorMin = new Vector2(0.5f, 0.5f); break;
            case "panel pivot": s.Panel.Pivot = new Vector2(0, 0); break;
            case "button size": s.Button.SizeDelta = new Vector2(120, 80); break;
            case "button position": s.Button.AnchoredPosition = new Vector2(50, 10); break;
            case "button moved to the canvas": s.Button.SetParent(s.Canvas); break;
            // The match between width and height matters only where the two scales differ, so the
            // screen first goes from 9:16 to 3:4. The read in between stores the rectangle for
            // that screen, which leaves the match change alone to refresh it.
            case "scaler match": s.Root.SetScreenSize(1536, 2048); _ = s.Button.ScreenRect; s.Canvas.Scaler!.MatchWidthOrHeight = 1f; break;
            case "scaler reference": s.Canvas.Scaler!.ReferenceResolution = new Vector2(360, 640); break;
            case "scaler mode": s.Canvas.Scaler!.UiScaleMode = ScaleMode.ConstantPixelSize; s.Canvas.Scaler.ScaleFactor = 3f; break;
            case "root screen size": s.Root.SetScreenSize(1080, 1920); break;
            // A name added to Changes without a case here fails loudly instead of passing as a
            // change that does nothing.
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_next_read_of_a_kept_rectangle(string change)
    {
        // The same change on a scene that was never read gives the rectangles worked out from scratch.
        var fresh = Build();
        Apply(fresh, change);
        var (expected, expectedOnScreen) = (fresh.Button.Rect, fresh.Button.ScreenRect);
        var kept = Build();
        // These two reads fill the kept order and the kept rectangle. Without them the later reads
        // would be first reads and prove nothing.
        _ = kept.Root.GetDrawOrder();
        var before = kept.Button.ScreenRect;

        Apply(kept, change);

        Assert.Equal(expectedOnScreen, kept.Button.ScreenRect);
        Assert.Equal(expected, kept.Button.Rect);
        // Guards the test itself: if a change moved nothing, a stale rectangle would pass the two
        // comparisons above.
        Assert.NotEqual(before, kept.Button.ScreenRect);
        var center = kept.Button.ScreenRect.Center;
        Assert.Same(kept.Button, kept.Root.HitTest(center.X, center.Y));
    }

    [Fact]
    public void Setting_a_value_it_already_has_keeps_the_drawing_order()
    {
        var s = Build();
        var order = s.Root.GetDrawOrder();

        s.Button.SetActive(true);
        s.Panel.SizeDelta = s.Panel.SizeDelta;
        s.Canvas.SortingOrder = s.Canvas.SortingOrder;

        // Same compares references, so the list must not even be rebuilt with equal contents after
        // the three assignments that change nothing.
        Assert.Same(order, s.Root.GetDrawOrder());
    }

    [Fact]
    public void The_drawing_order_follows_active_flags_sibling_order_sorting_and_destruction()
    {
        var s = Build();
        var other = AddButton(s.Panel, "Other", Vector2.Zero, new Vector2(10, 10), new Vector2(200, 80));
        var overlay = AddOverlay(s.Root, "Overlay", sortingOrder: 5);
        string[] Names() => s.Root.GetDrawOrder().Select(w => w.Name).ToArray();
        // A parent comes before its children, siblings follow their index, and the canvas with the
        // lower SortingOrder comes first. Background belongs to the overlay, so the two move and
        // disappear together below.
        Assert.Equal(new[] { "Main", "Panel", "Button", "Face", "Other", "Overlay", "Background" }, Names());
        var earlier = s.Root.GetDrawOrder();

        s.Button.SetActive(false);
        Assert.Equal(new[] { "Main", "Panel", "Other", "Overlay", "Background" }, Names());
        s.Button.SetActive(true);
        // Button goes from index 0 to 1, behind Other, and takes its child Face along.
        s.Button.SetSiblingIndex(1);
        Assert.Equal(new[] { "Main", "Panel", "Other", "Button", "Face", "Overlay", "Background" }, Names());
        overlay.SortingOrder = -1;
        Assert.Equal(new[] { "Overlay", "Background", "Main", "Panel", "Other", "Button", "Face" }, Names());
        other.Destroy();
        Assert.Equal(new[] { "Overlay", "Background", "Main", "Panel", "Button", "Face" }, Names());
        s.Root.RemoveCanvas(overlay);
        Assert.Equal(new[] { "Main", "Panel", "Button", "Face" }, Names());

        // A list handed out earlier stays as it was.
        Assert.Equal(7, earlier.Count);
    }

    [Fact]
    public void A_hidden_or_moved_button_is_no_longer_hit_where_it_was()
    {
        var s = Build();
        var center = s.Button.ScreenRect.Center;
        Assert.Same(s.Button, s.Root.HitTest(center.X, center.Y));

        s.Button.SetActive(false);
        // The panel and the canvas still lie under this point, but they do not take hits, so the
        // result is null.
        Assert.Null(s.Root.HitTest(center.X, center.Y));

        s.Button.SetActive(true);
        // The button is 200 wide, so its old centre is 100 from either side and a move of 400
        // takes the button clear of it.
        s.Button.AnchoredPosition += new Vector2(400, 0);
        Assert.Null(s.Root.HitTest(center.X, center.Y));
        var moved = s.Button.ScreenRect.Center;
        Assert.Same(s.Button, s.Root.HitTest(moved.X, moved.Y));
    }

    [Fact]
    public void A_clone_is_laid_out_under_its_new_parent()
    {
        var s = Build();
        // Stores a rectangle on the source first, so a clone that kept using it would show the old
        // place.
        _ = s.Button.ScreenRect;
        var second = s.Canvas.Add(new Widget("Second"));
        second.Place(new Vector2(0, 0), new Vector2(300, 600), new Vector2(400, 400));

        var copy = (Button)s.Button.Clone(second);

        // The new parent sits at (300, 600) and the button keeps its own offset of (10, 10), which
        // gives (310, 610) with the size unchanged at 200 by 80.
        Assert.Equal(new UiRect(310, 610, 200, 80), copy.Rect);
        Assert.Contains(copy, s.Root.GetDrawOrder());
    }

    /// <summary>A screen source that tells nobody when it changes.</summary>
    private sealed class QuietScreen : IScreenSize
    {
        public int ScreenWidth { get; set; } = 720;
        public int ScreenHeight { get; set; } = 1280;
    }

    [Fact]
    public void A_new_size_of_a_quiet_screen_source_is_noticed_before_the_layout_is_used()
    {
        var s = Build();
        var source = new QuietScreen();
        s.Root.ScreenSource = source;
        var before = s.Button.ScreenRect;

        source.ScreenWidth = 1440;
        source.ScreenHeight = 2560;
        // With a source that gives no notice, asking the root for the drawing order is the step
        // that must pick up the new size.
        _ = s.Root.GetDrawOrder();

        // Both sides of the screen doubled, so the scale doubles whichever side the scaler
        // matches.
        Assert.Equal(before.Width * 2, s.Button.ScreenRect.Width, 3);
    }

    /// <summary>
    /// xUnit treats a nested class as a test class of its own, so it needs the attribute again to
    /// stay out of parallel runs with the other engine tests.
    /// </summary>
    [Collection("Engine")]
    public class EngineScreenSource
    {
        public EngineScreenSource() => EngineLoop.ResetForTests();

        [Fact]
        public void A_new_engine_screen_size_shows_in_the_next_read_without_asking_the_root()
        {
            var s = Build();
            s.Root.ScreenSource = EngineScreen.Instance;
            Platform.Engine.Screen.Width = 720;
            Platform.Engine.Screen.Height = 1280;
            var before = s.Button.ScreenRect;

            Platform.Engine.Screen.Width = 1440;
            Platform.Engine.Screen.Height = 2560;

            // No call to the root stands between the size change and this read, so reading the
            // rectangle must notice the change by itself.
            Assert.Equal(before.Width * 2, s.Button.ScreenRect.Width, 3);
            EngineLoop.ResetForTests();
        }
    }
}
