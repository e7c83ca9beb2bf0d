/*
 * Turns the state of a HostScreen into widgets on a canvas of its own and passes clicks back to
 * the overlay and notification objects in that state. Refresh drives it: it compares the screen's
 * version with the one last built, rebuilds the whole canvas when they differ, and then runs a
 * list of small update actions. The builders fill that list as they create widgets whose text,
 * progress or visibility changes over time, so the list and the widgets belong to the same build
 * and are replaced together. Attach hooks Refresh to the frame loop; by then the constructor has
 * already drawn the first state.
 */
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Ui;

namespace Host;

/// <summary>
/// Draws the host's screen (<see cref="HostScreen"/>) with the UI toolkit on a canvas above everything
/// else: the overlays with their buttons, toasts, notifications and the vibration mark. The widgets are
/// rebuilt when the screen changes; countdowns are refreshed every frame.
/// </summary>
public sealed class HostView
{
    /// <summary>The host's layer: above every window of the game and the launcher.</summary>
    public const int SortingOrder = 30000;

    private static readonly UiColor Scrim = new(0, 0, 0, 240);
    private static readonly UiColor Panel = new(250, 250, 250);
    private static readonly UiColor Ink = new(30, 30, 30);
    private static readonly UiColor Accent = new(26, 115, 232);
    private static readonly UiColor Muted = new(110, 110, 110);

    /// <summary>The web page dialog's note when the page went to the browser, and when it could not be opened.</summary>
    public const string PageOpens = "The page opens in the desktop's browser.";
    public const string PageNotOpened = "The page could not be opened. Its address is above.";

    private readonly HostScreen _screen;
    /// <summary>
    /// Updates that touch the widgets of the current build. Rebuild empties the list along with
    /// those widgets; an action left over would go on writing to a destroyed label or bar.
    /// </summary>
    private readonly List<Action> _perFrame = new();
    /// <summary>
    /// Starting at -1 makes the first Refresh build, as long as the screen's own version is not -1.
    /// </summary>
    private int _builtVersion = -1;

    public HostView(HostScreen screen, UiRoot root)
    {
        _screen = screen;
        Canvas = new Canvas("HostLayer") { SortingOrder = SortingOrder };
        Canvas.AddScaler().MatchWidthOrHeight = 0.5f;
        root.AddCanvas(Canvas);
        Refresh();
    }

    public Canvas Canvas { get; }

    /// <summary>Draws the host of this application on the root and refreshes it once per frame.</summary>
    public static HostView Attach(HostApplication host, UiRoot root)
    {
        var view = new HostView(host.Screen, root);
        // The handler's delegate refers to the view, so refreshing does not depend on the caller
        // keeping the result. Each call adds a further canvas and handler.
        EngineLoop.AddPhaseHandler(FramePhase.WindowUpdate, view.Refresh);
        return view;
    }

    /// <summary>Rebuilds the widgets when the screen changed, then updates the countdowns.</summary>
    public void Refresh()
    {
        if (_screen.Version != _builtVersion)
        {
            Rebuild();
        }

        // Runs after a possible rebuild in the same call, so a label created empty, such as the
        // video countdown, has its text before Refresh returns.
        foreach (var update in _perFrame)
        {
            update();
        }
    }

    private void Rebuild()
    {
        // Recorded before building: if the version moves while the widgets are being made, the
        // next Refresh sees a difference and builds again.
        _builtVersion = _screen.Version;
        _perFrame.Clear();
        // Walks a copy, since destroying a child may take it out of the collection being
        // enumerated.
        foreach (var child in Canvas.Children.ToArray())
        {
            child.Destroy();
        }

        foreach (var overlay in _screen.Overlays)
        {
            // An overlay of a type without a case here draws nothing, so a new overlay type needs
            // its own case.
            switch (overlay)
            {
                case RewardedVideoOverlay video:
                    BuildVideo(video);
                    break;
                case SplashAdOverlay splash:
                    BuildSplash(splash);
                    break;
                case WebPageOverlay page:
                    // The note is picked while building, so a later change of Opened shows only
                    // once the screen's version changes too.
                    BuildDialog("HostWebPage", page.Title ?? "Web page", page.Url ?? "", page.Opened ? PageOpens : PageNotOpened, "m_btnWebClose", "Close", page.Close);
                    break;
                case AlertOverlay alert:
                    BuildDialog("HostAlert", alert.Title ?? "", alert.Message ?? "", alert.Note, "m_btnAlertOk", "OK", alert.Close);
                    break;
                case ReviewPromptOverlay review:
                    BuildReview(review);
                    break;
            }
        }

        BuildNotifications();
        BuildToasts();
        BuildVibration();
    }

    private void BuildVideo(RewardedVideoOverlay video)
    {
        var layer = FullScreen("HostVideo", Scrim);
        var title = AddLabel(layer, "m_textVideoTitle", "Rewarded video", 40, UiColor.White, TextAlignment.MiddleCenter);
        title.Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(600, 60));
        var countdown = AddLabel(layer, "m_textVideoCountdown", "", 32, UiColor.White, TextAlignment.MiddleCenter);
        countdown.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 50));
        var track = layer.Add(new Image("m_imgVideoTrack") { Color = new UiColor(80, 80, 80), RaycastTarget = false });
        track.Place(new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(560, 16));
        var bar = track.Add(new Image("m_imgVideoProgress") { Color = Accent, Type = ImageType.Filled, RaycastTarget = false });
        bar.Stretch();
        var close = AddButton(layer, "m_btnVideoClose", "Close", video.Close);
        close.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(150, 64));

        _perFrame.Add(() =>
        {
            // Rounds up, so 4.2 s left reads 5 and the last fraction of a second still reads 1.
            countdown.Text = video.IsWatched
                ? "Reward earned - close to collect"
                : $"Reward in {Math.Ceiling(video.Remaining).ToString(CultureInfo.InvariantCulture)} s (closing now gives no reward)";
            // Share of the video already played: with 30 s in total and 7.5 s left the bar fills
            // to 0.75. A length of zero or less gives a full bar and avoids dividing by zero.
            bar.FillAmount = video.Seconds <= 0 ? 1f : (float)(1 - video.Remaining / video.Seconds);
        });
    }

    private void BuildSplash(SplashAdOverlay splash)
    {
        var layer = FullScreen("HostSplash", new UiColor(255, 200, 60));
        // A clear button stretched over the layer makes the whole ad clickable; Skip is added
        // after it as a sibling with its own handler.
        var ad = layer.Add(new Button("m_btnSplashAd") { Color = UiColor.Clear });
        ad.Stretch();
        ad.OnClick.AddListener(splash.Click);
        AddLabel(ad, "m_textSplashTitle", "Splash ad\n(tap the ad to open it)", 40, Ink, TextAlignment.MiddleCenter).Stretch();
        var skip = AddButton(layer, "m_btnSplashSkip", "Skip", splash.Skip);
        skip.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(170, 64));
        // Relies on AddButton naming its label m_textLabel. If that name changes there, this
        // lookup must change with it.
        var label = skip.Find<Label>("m_textLabel")!;
        _perFrame.Add(() => label.Text = $"Skip {Math.Ceiling(splash.Remaining).ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Shared by the web page and alert overlays. A null or empty note gets no label, and the other
    /// widgets keep their places because the offsets are fixed.
    /// </summary>
    private void BuildDialog(string name, string title, string message, string? note, string buttonName, string buttonText, Action close)
    {
        var panel = Dialog(name, 420);
        AddLabel(panel, "m_textTitle", title, 34, Ink, TextAlignment.UpperCenter).Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(560, 50));
        AddLabel(panel, "m_textMessage", message, 28, Ink, TextAlignment.UpperCenter).Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(560, 150));
        if (!string.IsNullOrEmpty(note))
        {
            AddLabel(panel, "m_textNote", note, 22, Muted, TextAlignment.UpperCenter).Place(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(560, 50));
        }

        AddButton(panel, buttonName, buttonText, close).Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(220, 70));
    }

    private void BuildReview(ReviewPromptOverlay review)
    {
        var panel = Dialog("HostReview", 380);
        AddLabel(panel, "m_textTitle", "Enjoying the game?", 34, Ink, TextAlignment.UpperCenter).Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(560, 50));
        AddLabel(panel, "m_textMessage", "Tap a star to rate it on the store.", 26, Muted, TextAlignment.UpperCenter).Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(560, 40));
        for (var star = 1; star <= 5; star++)
        {
            // Each handler needs its own copy: a for loop has one variable for all its rounds, so
            // capturing star itself would make every button rate 6, its value after the loop.
            var stars = star;
            // Star 3 sits in the middle: the horizontal offsets run -200, -100, 0, 100, 200, which
            // leaves gaps of 16 between buttons 84 wide.
            AddButton(panel, $"m_btnReviewStar{star}", "*", () => review.Rate(stars))
                .Place(new Vector2(0.5f, 0), new Vector2((star - 3) * 100, 160), new Vector2(84, 84), new Vector2(0.5f, 0));
        }

        AddButton(panel, "m_btnReviewNotNow", "Not now", review.NotNow).Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(220, 70));
    }

    private void BuildNotifications()
    {
        var top = 16f;
        // Draws at most the last three entries, in list order from the top at offsets 16, 116 and
        // 216, leaving 10 between banners 90 high. Earlier entries stay undrawn until a rebuild
        // finds them among the last three.
        foreach (var notification in _screen.Notifications.TakeLast(3))
        {
            var banner = Canvas.Add(new Button("HostNotification") { Color = new UiColor(40, 40, 40, 235) });
            banner.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(680, 90));
            banner.OnClick.AddListener(() => _screen.DismissNotification(notification));
            AddLabel(banner, "m_textLabel", notification.Text, 26, UiColor.White, TextAlignment.MiddleLeft).Stretch(24, 8, 24, 8);
            top += 100;
        }
    }

    private void BuildToasts()
    {
        // Offset of the next toast from the bottom edge. It grows more negative to stack upwards,
        // -140, -230, -320, leaving 10 between boxes 80 high.
        var bottom = -140f;
        foreach (var toast in _screen.Toasts)
        {
            var box = Canvas.Add(new Image("HostToast")
            {
                Color = toast.Style == ToastStyle.Emphasised ? new UiColor(200, 40, 40, 235) : new UiColor(50, 50, 50, 220),
                RaycastTarget = false,
            });
            // A middle toast goes to the centre and leaves the bottom offset alone, so it opens no
            // gap in the stack.
            if (toast.Style == ToastStyle.Middle)
            {
                box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
            }
            else
            {
                box.Place(new Vector2(0.5f, 1), new Vector2(0, bottom), new Vector2(600, 80));
                bottom -= 90;
            }

            AddLabel(box, "m_textLabel", toast.Text, 26, UiColor.White, TextAlignment.MiddleCenter).Stretch(16, 4, 16, 4);
        }
    }

    private void BuildVibration()
    {
        if (_screen.LastVibration is not { } vibration)
        {
            return;
        }

        var mark = AddLabel(Canvas, "HostVibration", $"~ vibrating {vibration.Milliseconds.ToString(CultureInfo.InvariantCulture)} ms ~", 22, Accent, TextAlignment.MiddleRight);
        mark.Place(new Vector2(1, 0), new Vector2(-16, 8), new Vector2(360, 30));
        // Hides the mark by real time, without a new screen version: 400 ms shows it while less
        // than 0.4 s has passed. Dividing by 1000.0 keeps the fraction. A rebuild after that time
        // makes the mark again, and this update hides it within the same Refresh.
        _perFrame.Add(() => mark.SetActive(GameClock.RealTime - vibration.StartedAt < vibration.Milliseconds / 1000.0));
    }

    private Image FullScreen(string name, UiColor color)
    {
        var layer = Canvas.Add(new Image(name) { Color = color });
        layer.Stretch();
        return layer;
    }

    /// <summary>
    /// Returns the inner panel for the caller to fill, while the name goes to the scrim around it,
    /// which sits directly on the canvas.
    /// </summary>
    private Image Dialog(string name, float height)
    {
        var scrim = FullScreen(name, new UiColor(0, 0, 0, 140));
        var panel = scrim.Add(new Image("m_imgPanel") { Color = Panel });
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, height));
        return panel;
    }

    /// <summary>
    /// Rich text is off so that texts handed in from outside, such as toasts and alert messages,
    /// appear literally, markup included.
    /// </summary>
    private static Label AddLabel(Widget parent, string name, string text, int size, UiColor color, TextAlignment alignment) =>
        parent.Add(new Label(name, text) { FontSize = size, Color = color, Alignment = alignment, RichText = false });

    /// <summary>
    /// The label is stretched over the button, so it follows whatever size the caller gives the
    /// button afterwards.
    /// </summary>
    private static Button AddButton(Widget parent, string name, string text, Action onClick)
    {
        var button = parent.Add(new Button(name) { Color = Accent });
        button.OnClick.AddListener(onClick);
        AddLabel(button, "m_textLabel", text, 28, UiColor.White, TextAlignment.MiddleCenter).Stretch();
        return button;
    }
}
