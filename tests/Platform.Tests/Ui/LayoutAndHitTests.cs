/*
 * Checks how scaler, anchors, pivots and sorting place widgets on screen, and how taps and presses
 * by name then find their button. A test builds a scene with the UiFixture helpers, reads
 * ScreenRect, and feeds a point from it back to the root through Tap or PointerDown. Rect is in
 * canvas units and ScreenRect in pixels, the canvas scale factor lying between them, and y grows
 * upwards. Several tests change a live scene step by step, so the order of their steps matters.
 */
using System.Numerics;
using Platform.Ui;
using static PlatformTests.Ui.UiFixture;

namespace PlatformTests.Ui;

public class LayoutAndHitTests
{
    /// <summary>
    /// The upper right corner, as y grows upwards. Place uses the anchor as the pivot too, so an
    /// offset of (-20, -20) is the gap between the two corners.
    /// </summary>
    private static readonly Vector2 BottomRight = new(1, 1);

    [Theory]
    // phone at the design size: one pixel per unit whatever the match
    [InlineData(720, 1280, 0f, 1f, 720f, 1280f)]
    [InlineData(720, 1280, 1f, 1f, 720f, 1280f)]
    // tablet matched on width: 1536 / 720; the canvas is shorter than the design
    [InlineData(1536, 2048, 0f, 2.133333f, 720f, 960f)]
    // tablet matched on height: 2048 / 1280; the canvas is wider than the design
    [InlineData(1536, 2048, 1f, 1.6f, 960f, 1280f)]
    // halfway: the geometric mean of both factors
    [InlineData(1536, 2048, 0.5f, 1.847521f, 831.3844f, 1108.5125f)]
    public void Canvas_scaler_sets_scale_and_canvas_size(int w, int h, float match, float scale, float canvasW, float canvasH)
    {
        var (_, canvas) = Screen(w, h, match);

        // The last argument is the number of decimals compared, since the expected values are
        // rounded.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.Rect.Width, 2);
        Assert.Equal(canvasH, canvas.Rect.Height, 2);
    }

    /// <summary>
    /// The margin scales with the canvas. On the tablet matched on width the canvas is 720 x 960
    /// units, so the button starts at 720 - 20 - 200 = 500 and 960 - 20 - 80 = 860; times 2.133333
    /// that is 1066.667 and 1834.667 pixels.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 500f, 1180f, 200f, 80f)]
    [InlineData(1536, 2048, 0f, 1066.667f, 1834.667f, 426.667f, 170.667f)]
    [InlineData(1536, 2048, 1f, 1184f, 1888f, 320f, 128f)]
    public void Corner_anchored_widget_keeps_its_margin_on_every_screen(int w, int h, float match, float x, float y, float rw, float rh)
    {
        var (_, canvas) = Screen(w, h, match);
        var button = AddButton(canvas, "Corner", BottomRight, new Vector2(-20, -20), new Vector2(200, 80));

        var rect = button.ScreenRect;

        Assert.Equal(x, rect.X, 2);
        Assert.Equal(y, rect.Y, 2);
        Assert.Equal(rw, rect.Width, 2);
        Assert.Equal(rh, rect.Height, 2);
    }

    [Fact]
    public void Stretch_pivot_and_size_with_anchors_compose_through_parents()
    {
        var (_, canvas) = Screen(720, 1280);
        var panel = canvas.Add(new Widget("Panel"));
        // The margins come off the canvas size: 720 - 20 - 40 = 660 wide and 1280 - 100 - 180 =
        // 1000 high.
        panel.Stretch(left: 20, top: 100, right: 40, bottom: 180);
        var bar = panel.Add(new Image("Bar"));
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        // On a stretched axis SizeDelta is added to the parent's span, on the other axis it is the
        // size itself: 660 - 10 = 650 wide and 50 high. The 10 units are split by the centred
        // pivot, which puts the left edge at 20 + 5 = 25.
        bar.SizeDelta = new Vector2(-10, 50);
        // The pivot is on the bar's top edge, so the bar hangs from the panel's top at 1100: its
        // own top is at 1070 and its lower edge at 1020.
        bar.AnchoredPosition = new Vector2(0, -30);

        Assert.Equal(new UiRect(20, 100, 660, 1000), panel.Rect);
        Assert.Equal(new UiRect(25, 1020, 650, 50), bar.Rect);

        // A background whose height follows a row count: the height changes, the stretched width stays.
        bar.SetSizeWithCurrentAnchors(Axis.Vertical, 900);
        // The top edge stays at 1070 because the pivot is there, so the bar grows downwards: 1070
        // - 900 = 170.
        Assert.Equal(new UiRect(25, 170, 650, 900), bar.Rect);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_reference_resolution()
    {
        var (_, canvas) = Screen(1536, 2048);
        // In this mode the factor is taken as given, so the canvas is 1536 / 2 = 768 by 2048 / 2 =
        // 1024 units.
        canvas.Scaler!.UiScaleMode = ScaleMode.ConstantPixelSize;
        canvas.Scaler.ScaleFactor = 2;

        Assert.Equal(new UiRect(0, 0, 768, 1024), canvas.Rect);
    }

    [Theory]
    [InlineData(720, 1280, 0f)]
    [InlineData(1536, 2048, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void Tap_reaches_the_button_under_the_point_and_nothing_outside(int w, int h, float match)
    {
        var (root, canvas) = Screen(w, h, match);
        var button = AddButton(canvas, "Ok", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(240, 90));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var rect = button.ScreenRect;

        Assert.Same(button, root.Tap(rect.Center.X, rect.Center.Y));
        // The left and lower edges belong to the rectangle but the right edge does not, so two
        // buttons that share a vertical edge are not both hit on it.
        Assert.Same(button, root.Tap(rect.X, rect.Y));
        Assert.Null(root.Tap(rect.Right, rect.Center.Y));
        Assert.Null(root.Tap(rect.Center.X, rect.Y - 1));
        // The two hits raised a click each; the two misses raised none.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Higher_layer_covers_lower_one_while_active()
    {
        var (root, canvas) = Screen(1536, 2048);
        var button = AddButton(canvas, "Under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var centre = button.ScreenRect.Center;
        var overlay = AddOverlay(root, "Loading", sortingOrder: 5);

        // The overlay's stretched background catches the tap. It has no button among its parents,
        // so the result is null and the button beneath stays untouched.
        Assert.Null(root.Tap(centre.X, centre.Y));

        overlay.SetActive(false);
        Assert.Same(button, root.Tap(centre.X, centre.Y));

        // A canvas with a lower order lies below, whatever order the canvases were added in.
        overlay.SetActive(true);
        overlay.SortingOrder = -1;
        Assert.Same(button, root.Tap(centre.X, centre.Y));
    }

    [Fact]
    public void Nested_canvas_with_its_own_order_sorts_among_root_canvases()
    {
        var (root, canvas) = Screen(720, 1280);
        AddOverlay(root, "Middle", sortingOrder: 5);
        // Order 10 lifts the window above the overlay at 5, although its parent canvas has order
        // 0.
        var window = canvas.Add(new Canvas("Window") { OverrideSorting = true, SortingOrder = 10 });
        var button = AddButton(window, "Top", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var centre = button.ScreenRect.Center;

        Assert.Same(button, root.Tap(centre.X, centre.Y));

        // Without the override the window sorts with its parent at order 0, so the overlay at 5
        // covers it again.
        window.OverrideSorting = false;
        Assert.Null(root.Tap(centre.X, centre.Y));
    }

    [Fact]
    public void Taps_bubble_from_children_and_stop_at_disabled_selectables()
    {
        var (root, canvas) = Screen(720, 1280);
        var under = AddButton(canvas, "Under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        // Added after Under, so it lies above it where the two overlap.
        var top = AddButton(canvas, "Top", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var icon = top.Add(new Image("Icon"));
        icon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        var caption = canvas.Add(new Label("Caption", "over everything"));
        caption.Stretch();
        var centre = top.ScreenRect.Center;

        // The icon catches the tap and hands it to its button; the label does not catch taps.
        Assert.Same(top, root.Tap(centre.X, centre.Y));

        // A disabled button still covers what lies beneath: the tap ends at Top and does not fall
        // through to Under, and PressByName answers false instead of throwing.
        top.Interactable = false;
        Assert.Null(root.Tap(centre.X, centre.Y));
        Assert.False(root.PressByName("Top"));

        // An inactive button, unlike a disabled one, is out of the way, so the same point now
        // reaches Under.
        top.SetActive(false);
        Assert.Same(under, root.Tap(centre.X, centre.Y));

        // The caption was added last and fills the canvas. Once it takes taps it is hit first, and
        // with no button above it in the tree the tap ends there.
        caption.RaycastTarget = true;
        Assert.Null(root.Tap(centre.X, centre.Y));
    }

    [Fact]
    public void Press_by_name_finds_through_the_tree_and_reports_what_it_cannot_press()
    {
        var (root, canvas) = Screen(720, 1280);
        var group = canvas.Add(new Widget("Group"));
        var button = AddButton(group, "m_btnUpdate", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        button.Add(new Label("Caption", "确定"));
        canvas.Add(new Label("Lonely"));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Assert.Same(button, canvas.Find("Group/m_btnUpdate"));
        Assert.True(root.PressByName("m_btnUpdate"));
        // The label passes the press up to the button that holds it, which gives the second click.
        Assert.True(root.PressByName("Caption"));
        Assert.Equal(2, clicks);

        // PressByName throws when the name is unknown or when neither the widget nor a parent can
        // be pressed; a button that exists but is inactive gives false, as below.
        Assert.Throws<InvalidOperationException>(() => root.PressByName("missing"));
        Assert.Throws<InvalidOperationException>(() => root.PressByName("Lonely"));

        group.SetActive(false);
        Assert.False(root.PressByName("m_btnUpdate"));
        // FindWidget also finds widgets under an inactive parent, so finding one does not mean it
        // can be pressed.
        Assert.Same(button, root.FindWidget("m_btnUpdate"));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Listener_errors_go_to_the_handler_when_there_is_one()
    {
        var (root, canvas) = Screen(720, 1280);
        var button = AddButton(canvas, "Broken", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));

        // With no handler attached the listener's exception reaches the caller of PressByName.
        Assert.Throws<InvalidOperationException>(() => root.PressByName("Broken"));

        var caught = new List<Exception>();
        // From here the handler receives the exception, and the press counts as done and returns
        // true.
        root.ListenerFailed += caught.Add;
        Assert.True(root.PressByName("Broken"));
        Assert.Equal("boom", Assert.Single(caught).Message);
    }

    [Fact]
    public void State_tints_follow_pointer_and_interactable()
    {
        var (root, canvas) = Screen(720, 1280);
        var button = AddButton(canvas, "Ok", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        var centre = button.ScreenRect.Center;

        root.PointerDown(centre.X, centre.Y);
        // The tint is read after an update, so every change of state in this test is followed by
        // one.
        root.Update();
        Assert.Equal(button.Colors.Pressed, button.StateTint);

        // The pointer is released but still lies over the button, hence Highlighted and not the
        // normal colour.
        root.PointerUp(centre.X, centre.Y);
        root.Update();
        Assert.Equal(button.Colors.Highlighted, button.StateTint);

        button.Interactable = false;
        root.Update();
        Assert.Equal(button.Colors.Disabled, button.StateTint);

        var locked = Sprite.FromFile("locked.png");
        // With sprite swapping the state shows through ActiveSprite, and the tint goes to white so
        // that it does not colour the sprite as well.
        button.Transition = Transition.SpriteSwap;
        button.Sprites = new SpriteState(Disabled: locked);
        root.Update();
        Assert.Same(locked, button.ActiveSprite);
        Assert.Equal(UiColor.White, button.StateTint);

        button.Interactable = true;
        root.Update();
        // The sprite state names a sprite for Disabled alone, so an enabled button has no swapped
        // sprite.
        Assert.Null(button.ActiveSprite);
    }
}
