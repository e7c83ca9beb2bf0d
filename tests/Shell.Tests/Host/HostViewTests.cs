/*
 * Follows the host's overlays onto the user interface, where a player reads and taps them. Start
 * installs a host and attaches a HostView to a UiRoot; bridge calls, commands or the review
 * service then create overlays, and a Settle lets the view draw or remove their widgets. Tests
 * find widgets by name, press them, and check both the widget tree and what came back through
 * callbacks or the overlay object. The widget names used here are therefore a contract with the
 * view.
 */
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Services;
using Platform.Ui;

namespace ShellTests.Host;

[Collection("Engine")]
public sealed class HostViewTests : HostTestBase
{
    /// <summary>
    /// The coordinates in these tests are measured against this size of 720 by 1280, so 360 is the
    /// horizontal middle.
    /// </summary>
    private readonly UiRoot _root = new(720, 1280);

    /// <summary>
    /// Install must come first because it sets Host, which Attach needs. A null script means the
    /// default one.
    /// </summary>
    private void Start(HostScript? script = null)
    {
        Install(script);
        HostView.Attach(Host, _root);
    }

    [Fact]
    public void A_person_sees_the_video_countdown_and_its_close_button_above_the_game_and_can_tap_it()
    {
        Start(new HostScript { VideoSeconds = 5 });
        // The stretched button fills a canvas with a high sorting order, so a hit test that finds
        // nothing at (360, 900) shows that the video lies above even that.
        var gameCanvas = _root.AddCanvas(new Canvas("Game") { SortingOrder = 100 });
        var gameButton = gameCanvas.Add(new Button("m_btnGame"));
        gameButton.Stretch();
        var listener = new RecordingProxy(HostBridgeNames.AdUtils.RewardAdListener);

        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowRewardAd, JavaBridge.CurrentActivity, "1", listener);
        // 2 s of 5 s are played: 3 s remain for the countdown text, and the progress bar stands at
        // 2 / 5 = 0.4.
        Settle(2f);

        Assert.Equal("Reward in 3 s (closing now gives no reward)", _root.FindWidget<Label>("m_textVideoCountdown")!.Text);
        Assert.InRange(_root.FindWidget<Image>("m_imgVideoProgress")!.FillAmount, 0.39f, 0.41f);
        Assert.Null(_root.HitTest(360, 900)); // the video covers the game
        var close = _root.FindWidget<Button>("m_btnVideoClose")!;
        var centre = close.ScreenRect.Center;
        // The button's centre must lie in the last quarter of the width, since 540 is three
        // quarters of 720.
        Assert.True(centre.X > 540 && centre.Y < 120);

        // Tap returns the widget it hit, so this also proves that nothing covers the close button.
        // Closing at this point is early, so no finish callback follows.
        Assert.Same(close, _root.Tap(centre.X, centre.Y));
        Settle();

        Assert.Equal(new[] { "onVideoOpenSuccess", "onVideoClose" }, listener.Methods);
        Assert.Null(_root.FindWidget("HostVideo"));
        Assert.Same(gameButton, _root.HitTest(360, 900));
    }

    [Fact]
    public void A_watched_video_says_so_and_its_close_gives_the_reward()
    {
        Start(new HostScript { VideoSeconds = 1 });
        var listener = new RecordingProxy(HostBridgeNames.AdUtils.RewardAdListener);
        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowRewardAd, JavaBridge.CurrentActivity, "1", listener);
        // 1.1 s exceeds the 1 s video, so the label changes from the countdown to the earned text.
        // The video stays open until its button is pressed.
        Settle(1.1f);

        Assert.StartsWith("Reward earned", _root.FindWidget<Label>("m_textVideoCountdown")!.Text);
        Assert.True(_root.PressByName("m_btnVideoClose"));
        Settle();

        Assert.Equal(new[] { "onVideoOpenSuccess", "OnVideoFinish", "onVideoClose" }, listener.Methods);
    }

    [Fact]
    public void Web_page_request_shows_the_address_and_alerts_toasts_and_notifications_are_drawn()
    {
        Start();
        var activity = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        activity.CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleHelp", "https://help.example/center");
        // The alert text mixes Chinese and Latin letters and must reach the toast label unchanged.
        activity.CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleAlert", "保存成功 Saved");
        activity.CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleNotification", "Daily bonus");
        Settle();

        var page = (Widget)_root.FindWidget("HostWebPage")!;
        Assert.Equal("https://help.example/center", page.Find<Label>("m_imgPanel/m_textMessage")!.Text);
        Assert.Equal("保存成功 Saved", _root.FindWidget("HostToast")!.Find<Label>("m_textLabel")!.Text);
        Assert.Equal("Daily bonus", _root.FindWidget("HostNotification")!.Find<Label>("m_textLabel")!.Text);

        // The page and the notification are closed by pressing them. The toast gets no press, yet
        // the overlay list must be empty after the next frame.
        _root.PressByName("m_btnWebClose");
        _root.PressByName("HostNotification");
        Settle();
        Assert.Null(_root.FindWidget("HostWebPage"));
        Assert.Null(_root.FindWidget("HostNotification"));
        Assert.Empty(Host.Screen.Overlays);
    }

    /// <summary>
    /// Covers four outcomes of opening a page. Without a handler the note still says that the page
    /// opens although nothing is handed over, while an ftp address gets the failure note even with
    /// a willing handler. The address is shown in each case, so the player can still copy it by
    /// hand.
    /// </summary>
    [Theory]
    [InlineData("https://help.example/center", "opened", HostView.PageOpens, 1)]
    [InlineData("https://help.example/center", "no browser", HostView.PageNotOpened, 1)]
    [InlineData("https://help.example/center", "no handler", HostView.PageOpens, 0)]
    [InlineData("ftp://help.example/center", "opened", HostView.PageNotOpened, 0)] // refused before any handler
    public void The_web_page_dialog_says_plainly_when_the_page_could_not_be_opened_and_shows_its_address(string address, string handler, string note, int handedOver)
    {
        var handed = new List<Uri>();
        // Both handlers note the address before they answer, so the count below is of attempts,
        // including the one that returns false.
        ExternalUrls.Handler = handler switch
        {
            "opened" => url =>
            {
                handed.Add(url);
                return true;
            },
            "no browser" => url =>
            {
                handed.Add(url);
                return false;
            },
            _ => null,
        };
        Start();

        JavaBridge.NewObject(HostBridgeNames.HostActivityClass).CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleHelp", address);
        Settle();

        var panel = _root.FindWidget("HostWebPage")!.Find<Widget>("m_imgPanel")!;
        Assert.Equal(address, panel.Find<Label>("m_textMessage")!.Text);
        Assert.Equal(note, panel.Find<Label>("m_textNote")!.Text);
        // Opened has to agree with the note, which makes it true in the case without a handler
        // too.
        Assert.Equal(note == HostView.PageOpens, Host.Screen.Find<WebPageOverlay>()!.Opened);
        Assert.Equal(handedOver, handed.Count);
    }

    [Fact]
    public void The_review_prompt_finishes_its_launch_when_a_star_is_tapped()
    {
        Start();
        var client = PlatformServices.Review.CreateClient();
        var launch = client.LaunchReviewFlow(new ReviewInfo("r"));
        Settle();
        Settle();

        var prompt = Host.Screen.Find<ReviewPromptOverlay>()!;
        Assert.False(launch.IsDone);

        // The press completes the launch at once: stars, IsDone and the error code are checked
        // with no frame in between. Removing the widget does take another frame.
        Assert.True(_root.PressByName("m_btnReviewStar4"));

        Assert.Equal(4, prompt.Stars);
        Assert.Equal((true, ReviewErrorCode.NoError), (launch.IsDone, launch.Error));
        Settle();
        Assert.Null(_root.FindWidget("HostReview"));
    }

    [Fact]
    public void The_splash_skip_button_counts_down_and_a_tap_on_the_ad_is_a_click()
    {
        Start(new HostScript { SplashSeconds = 3 });
        var callback = new RecordingProxy(HostBridgeNames.AdUtils.SplashAdCallback);
        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowSplashAd, JavaBridge.CurrentActivity, "", callback);
        // 1 s of 3 s has passed, so the skip button shows 2.
        Settle(1f);

        Assert.Equal("Skip 2", _root.FindWidget("m_btnSplashSkip")!.Find<Label>("m_textLabel")!.Text);
        // This point lies on the ad itself, which is a button as well. The callbacks show a click
        // followed by the close.
        Assert.IsType<Button>(_root.Tap(360, 700));
        Settle();

        Assert.Equal(new[] { "onSplashShow", "onSplashClick", "onSplashClose" }, callback.Methods);
        Assert.Null(_root.FindWidget("HostSplash"));
    }
}
