/*
 * Builds the loading window's widget tree in code, from back to front: siblings added later lie
 * over earlier ones, so the order of the Add calls is part of the layout. BuildAsset makes the
 * background, notices, status text and progress bar itself, and calls BuildLogin and
 * BuildAgreementTip at the points where their widgets belong in that order. Positions count from
 * an anchor given as a fraction of the parent, with y growing downwards, so widgets anchored at
 * the bottom have negative offsets. Nothing here is hidden and no click handler is attached; the
 * code only creates, places and names widgets.
 */
using System.Numerics;
using Platform.Ui;

namespace GameMain;

/// <summary>
/// The loading window's layout on the 720 x 1280 design: the background, the health-gaming notice and the
/// age rating at the top, the status text and the progress bar near the bottom with the versions under
/// them, the login button with its tick box and agreement links in the bar's place, the agreement tip, the
/// clear-cache button in the top corner and the channel overlay over everything.
/// </summary>
public partial class UILoadUpdate
{
    private static readonly UiColor Sky = new(86, 148, 196);
    private static readonly UiColor Ink = new(255, 255, 255);
    private static readonly UiColor SoftInk = new(230, 238, 246);
    /// <summary>
    /// The fourth value is alpha: at 160 of 255 the background shows through the empty part of the
    /// bar.
    /// </summary>
    private static readonly UiColor Track = new(20, 40, 60, 160);
    private static readonly UiColor Fill = new(255, 196, 60);
    private static readonly UiColor LoginGreen = new(60, 176, 90);
    private static readonly UiColor Panel = new(252, 248, 240);
    private static readonly UiColor PanelInk = new(60, 44, 30);
    private static readonly UiColor LinkBlue = new(40, 110, 200);
    private static readonly UiColor Grey = new(150, 150, 150);
    private static readonly UiColor Orange = new(232, 140, 40);

    protected override void BuildAsset()
    {
        var root = Canvas!;
        // Added first so that it lies behind everything else.
        root.Add(new Image("m_imgBackGround") { Color = Sky }).Stretch();

        var notice = root.Add(new Image("tip1") { Color = new UiColor(0, 0, 0, 60) });
        notice.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(660, 150), new Vector2(0.5f, 0f));
        // The text is copied once, at build time, so an override of LoadText has to be applied
        // before this window is built to appear here.
        notice.Add(new Label("Text", LoadText.Instance.Label_PreventionOfAddiction)
        {
            FontSize = 20,
            Color = SoftInk,
            Alignment = TextAlignment.MiddleCenter,
            LineSpacing = 1.2f,
        }).Stretch(16, 8, 16, 8);

        // Alpha 0 makes this image an invisible frame that only positions the title. Its centre is
        // at 0.35 of the height, y 448 of 1280, so it spans 388 to 508.
        var title = root.Add(new Image("tip2") { Color = new UiColor(0, 0, 0, 0) });
        title.Place(new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(600, 120));
        title.Add(new Label("Text", "Torn Vale") { FontSize = 72, Color = Ink, Alignment = TextAlignment.MiddleCenter }).Stretch();

        var age = root.Add(new Image("ageTip") { Color = new UiColor(40, 150, 80) });
        age.Place(new Vector2(0f, 0f), new Vector2(30, 210), new Vector2(84, 104), new Vector2(0f, 0f));
        age.Add(new Label("Text", "12+") { FontSize = 36, Color = Ink, Alignment = TextAlignment.MiddleCenter }).Stretch();

        var top = root.Add(new Widget("TopNode"));
        // Anchor and pivot are both the top right corner, so the -24 leaves a margin from the
        // right edge: x 536 to 696 on a 720 wide screen. The button inside stretches to fill this
        // node.
        top.Place(new Vector2(1f, 0f), new Vector2(-24, 210), new Vector2(160, 64), new Vector2(1f, 0f));
        var clear = top.Add(new Button("m_btnClear") { Color = new UiColor(0, 0, 0, 120) });
        clear.Stretch();
        clear.Add(new Label("Text", "清理缓存") { FontSize = 26, Color = Ink, Alignment = TextAlignment.MiddleCenter }).Stretch();

        root.Add(new Label("m_textDesc")
        {
            FontSize = 26,
            Color = Ink,
            Alignment = TextAlignment.MiddleCenter,
        }).Place(new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(660, 60), new Vector2(0.5f, 1f));

        // The bar only displays progress: Interactable is off so that the player cannot drag it,
        // and Transition.None keeps that state from changing its look.
        var bar = root.Add(new Scrollbar("m_scrollbarProgress")
        {
            Color = Track,
            Interactable = false,
            Transition = Transition.None,
        });
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(600, 36), new Vector2(0.5f, 1f));
        var area = bar.Add(new Widget("Sliding Area"));
        // The 4 unit inset leaves a rim of the track visible around the fill, which has 592 x 28
        // of the bar's 600 x 36 to move in.
        area.Stretch(4, 4, 4, 4);
        var handle = area.Add(new Image("Handle") { Color = Fill });
        // The scrollbar moves the widget assigned here; without this line the Handle image would
        // be an ordinary child that does not follow the progress.
        bar.Handle = handle;
        // Added after the sliding area so that the percentage stays readable on top of the fill.
        bar.Add(new Label("m_textPro", "0%") { FontSize = 24, Color = Ink, Alignment = TextAlignment.MiddleCenter }).Stretch();

        // The login group shares its space with the status text and the bar: the button covers y
        // 954 to 1050 and its agreement row 1072 to 1120, against 970 to 1030 and 1064 to 1100.
        // The two sets are meant to be seen one at a time.
        BuildLogin(root);

        root.Add(new Label("m_textAppid") { FontSize = 20, Color = SoftInk, Alignment = TextAlignment.MiddleLeft })
            .Place(new Vector2(0f, 1f), new Vector2(24, -40), new Vector2(480, 32), new Vector2(0f, 1f));
        root.Add(new Label("m_textResid") { FontSize = 20, Color = SoftInk, Alignment = TextAlignment.MiddleRight })
            .Place(new Vector2(1f, 1f), new Vector2(-24, -40), new Vector2(300, 32), new Vector2(1f, 1f));

        // Comes after the login button and the versions so that the tip lies over them, yet before
        // the overlay, which must cover the tip as well.
        BuildAgreementTip(root);

        // The channel overlay covers the whole window and catches taps while it is up.
        var overlay = root.Add(new Image("vivoLoading") { Color = new UiColor(245, 245, 245), RaycastTarget = true });
        overlay.Stretch();
        overlay.Add(new Label("Text", LoadText.Instance.Label_Load_Init) { FontSize = 30, Color = PanelInk, Alignment = TextAlignment.MiddleCenter })
            .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
    }

    /// <summary>The login button, in the progress bar's place, with the tick box and the two links under it.</summary>
    private static void BuildLogin(Widget root)
    {
        var login = root.Add(new Button("m_btnWx") { Color = LoginGreen });
        login.Place(new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(420, 96), new Vector2(0.5f, 1f));
        login.Add(new Label("Text", "微信登录") { FontSize = 34, Color = Ink, Alignment = TextAlignment.MiddleCenter }).Stretch();

        // A child of the button, so the agreement row moves and hides with it. The offset of 70
        // from the button's bottom edge is positive and therefore places the row below the button.
        var line = login.Add(new Image("bg") { Color = new UiColor(0, 0, 0, 0) });
        line.Place(new Vector2(0.5f, 1f), new Vector2(0, 70), new Vector2(640, 48), new Vector2(0.5f, 1f));
        var toggle = line.Add(new Toggle("m_Toggle") { Color = Ink });
        toggle.Place(new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(36, 36), new Vector2(0f, 0.5f));
        var mark = toggle.Add(new Image("Checkmark") { Color = LoginGreen });
        // Insets the mark by 6 on each side, leaving a 24 x 24 tick inside the 36 x 36 box.
        mark.Stretch(6, 6, 6, 6);
        // Tells the toggle which image stands for its ticked state; adding the image as a child
        // does not do that.
        toggle.Checkmark = mark;
        line.Add(new Label("Text", "我已阅读并同意") { FontSize = 22, Color = Ink, Alignment = TextAlignment.MiddleLeft })
            .Place(new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(170, 40), new Vector2(0f, 0.5f));

        // The links are children of the button, not of the row, so their y of 70 has to match the
        // row's. Their x continues its text: the label ends at 258, this link spans 260 to 420 and
        // the next 430 to 590. Moving the row or widening its label means moving both links.
        AddLink(login, "m_btnUser", "《用户协议》", new Vector2(-20, 70));
        AddLink(login, "m_btnPrivate", "《隐私政策》", new Vector2(150, 70));
    }

    private static void AddLink(Widget parent, string name, string caption, Vector2 position)
    {
        // The button's own colour is fully transparent, so only the blue caption is seen, while
        // the button keeps its 160 x 48 size.
        var link = parent.Add(new Button(name) { Color = new UiColor(0, 0, 0, 0) });
        link.Place(new Vector2(0.5f, 1f), position, new Vector2(160, 48), new Vector2(0.5f, 1f));
        link.Add(new Label("Text", caption) { FontSize = 22, Color = LinkBlue, Alignment = TextAlignment.MiddleCenter }).Stretch();
    }

    /// <summary>The tip that asks the player to accept the agreements before logging in.</summary>
    private static void BuildAgreementTip(Widget root)
    {
        // RaycastTarget makes the panel itself catch taps, but only within its own 560 x 320 area;
        // it has no screen-wide mask like the message box's.
        var tip = root.Add(new Image("m_tip") { Color = Panel, RaycastTarget = true });
        tip.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 320));
        // The bottom margin of 130 keeps the text clear of the buttons, whose top edge is 106
        // above the panel's bottom (30 offset plus 76 height).
        tip.Add(new Label("Text", "请阅读并同意《用户协议》和《隐私政策》后登录")
        {
            FontSize = 28,
            Color = PanelInk,
            Alignment = TextAlignment.MiddleCenter,
            LineSpacing = 1.2f,
        }).Stretch(40, 30, 40, 130);

        // The two buttons mirror each other at 130 either side of the centre; being 200 wide, they
        // leave a gap of 60 between them.
        var no = tip.Add(new Button("m_btnNo") { Color = Grey });
        no.Place(new Vector2(0.5f, 1f), new Vector2(-130, -30), new Vector2(200, 76), new Vector2(0.5f, 1f));
        no.Add(new Label("Text", "不同意") { FontSize = 28, Color = Ink, Alignment = TextAlignment.MiddleCenter }).Stretch();

        var yes = tip.Add(new Button("m_btnYes") { Color = Orange });
        yes.Place(new Vector2(0.5f, 1f), new Vector2(130, -30), new Vector2(200, 76), new Vector2(0.5f, 1f));
        yes.Add(new Label("Text", "同意") { FontSize = 28, Color = Ink, Alignment = TextAlignment.MiddleCenter }).Stretch();
    }
}
