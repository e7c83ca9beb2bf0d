using System.Numerics;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;

namespace MXPASdk;

/// <summary>
/// The cash-out scene "MXPAWDScene", built in code on a 720 x 1280 design: a dimmed backdrop, the bind form
/// (channel toggles in a row that scrolls when they do not fit, four input rows and more as a channel needs
/// them, the dropdown row, the tip line and the submit button) and the confirm panel (icon, account line, modify and OK), with their buttons
/// bound to the scene's handlers. The scene's canvas goes away when the scene is unloaded.
/// </summary>
public static class MXPAWDSceneAsset
{
    /// <summary>Above the game's windows, below the host application's own layer.</summary>
    public const int SortingOrder = 20000;

    internal const float PanelWidth = 640;
    internal const float RowsTop = 260;
    internal const float RowPitch = 100;
    internal const float ChannelViewWidth = 600;
    internal const float ToggleSize = 120;
    internal const float ToggleSpacing = 16;

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);

    private static readonly UiColor Ink = new(40, 44, 52);
    private static readonly UiColor Muted = new(120, 126, 138);
    private static readonly UiColor Accent = new(242, 140, 40);
    private static readonly UiColor Paper = new(250, 250, 252);
    private static readonly UiColor Field = new(236, 238, 243);
    private static readonly UiColor Warning = new(214, 60, 60);

    /// <summary>Loads the scene on top of what is loaded, drawn on the UI module's root; returns its root component.</summary>
    public static MXPAWDScene Load() => Load(UiModule.Root);

    /// <summary>Loads the scene on top of what is loaded and draws it on <paramref name="root"/>; returns its root component.</summary>
    public static MXPAWDScene Load(UiRoot root)
    {
        MXPAWDScene? scene = null;
        SceneRegistry.Load(MXPAWDScene.SceneName, additive: true, _ => scene = Build(root));
        return scene!;
    }

    private static MXPAWDScene Build(UiRoot root)
    {
        var canvas = new Canvas("MXPAWDCanvas") { SortingOrder = SortingOrder };
        canvas.AddScaler().ReferenceResolution = new Vector2(720, 1280);
        canvas.Add(new Image("m_imgMask") { Color = new UiColor(0, 0, 0, 150) }).Stretch();

        var owner = new SceneObject(MXPAWDScene.SceneName);
        var scene = owner.AddComponent<MXPAWDScene>();
        var verify = owner.AddComponent<WDVerify>();
        var bind = BuildBind(canvas, scene, verify);
        var confirm = BuildConfirm(canvas, scene);
        scene.WDBind = bind;
        scene.WDConfirm = confirm;
        verify.scene = scene;
        var layout = owner.AddComponent<MXPAWDSceneLayout>();
        layout.canvas = canvas;
        layout.bind = bind;
        root.AddCanvas(canvas);
        return scene;
    }

    private static MXPAWDBind BuildBind(Canvas canvas, MXPAWDScene scene, WDVerify verify)
    {
        var (panel, bg, close) = AddPanel(canvas, "WDBindPanel", "bgRectTrans", 600, "绑定收款账户 Bind payout account", "m_btnBindClose");

        var view = bg.Add(new Widget("ChannelView"));
        view.Place(Top, new Vector2(0, 90), new Vector2(ChannelViewWidth, ToggleSize));
        var group = view.Add(new ToggleGroup("toggleGroup"));
        group.Stretch();
        var template = BuildToggleTemplate(group);
        BuildScrollbar(bg);

        var bind = new SceneObject("WDBind").AddComponent<MXPAWDBind>();
        bind.panel = panel;
        bind.bgRectTrans = bg;
        bind.toggleItem = template;
        bind.toggleGroup = group;
        (_, bind.desText1, bind.inputText1) = AddInputRow(bg, 1);
        (bind.lab2, bind.desText2, bind.inputText2) = AddInputRow(bg, 2);
        (bind.lab3, bind.desText3, bind.inputText3) = AddInputRow(bg, 3);
        (bind.lab4, bind.desText4, bind.inputText4) = AddInputRow(bg, 4);
        (bind.lab5, bind.desText5, bind.dropdown) = AddDropdownRow(bg);
        // Rows for fields beyond the fourth follow the dropdown row's number: field 4 is on "lab6".
        bind.addRow = fieldIndex => AddInputRow(bg, fieldIndex + 2);

        bind.tipText = bg.Add(new Label("tipText") { FontSize = 24, Color = Warning, Alignment = TextAlignment.MiddleCenter });
        bind.tipText.Place(Bottom, new Vector2(0, -120), new Vector2(600, 40), Bottom);
        var submit = AddButton(bg, "m_btnBindSubmit", "提交 Submit", Bottom, new Vector2(0, -28), new Vector2(400, 80), Accent);

        close.OnClick.AddListener(bind.OnCloseBtn);
        close.OnClick.AddListener(scene.OnWDBindClolse);
        submit.OnClick.AddListener(verify.Submit);
        bind.ChannelChanged += verify.OnChannelChanged;
        bind.SetShown(false);

        return bind;
    }

    private static MXPAWDConfirm BuildConfirm(Canvas canvas, MXPAWDScene scene)
    {
        var (panel, bg, close) = AddPanel(canvas, "WDConfirmPanel", "m_imgConfirmBg", 520, "确认提现 Confirm cash-out", "m_btnConfirmClose");

        var frame = bg.Add(new Image("m_imgIconFrame") { Color = Field, RaycastTarget = false });
        frame.Place(Top, new Vector2(0, 100), new Vector2(ToggleSize + 16, ToggleSize + 16));
        var icon = frame.Add(new Image("image") { RaycastTarget = false });
        icon.Stretch(8, 8, 8, 8);
        var account = bg.Add(new Label("accountText") { FontSize = 30, Color = Ink, Alignment = TextAlignment.MiddleCenter });
        account.Place(Top, new Vector2(0, 270), new Vector2(600, 60));

        var modify = AddButton(bg, "m_btnConfirmModify", "修改 Modify", new Vector2(0.25f, 1f), new Vector2(20, -36), new Vector2(260, 80), new UiColor(90, 110, 140));
        var ok = AddButton(bg, "m_btnConfirmOK", "确认 OK", new Vector2(0.75f, 1f), new Vector2(-20, -36), new Vector2(260, 80), Accent);

        var confirm = new SceneObject("WDConfirm").AddComponent<MXPAWDConfirm>();
        confirm.panel = panel;
        confirm.image = icon;
        confirm.accountText = account;
        ok.OnClick.AddListener(scene.OnWDConfirmOK);
        close.OnClick.AddListener(scene.OnWDConfirmClolse);
        modify.OnClick.AddListener(scene.OnWDConfirmModify);
        confirm.SetShown(false);
        return confirm;
    }

    /// <summary>
    /// The channel toggle the form copies once per channel: a clear tap area over a "Content" widget with the
    /// frame, the check mark (an accent border, shown while on) and the icon, which is the toggle's target graphic.
    /// </summary>
    private static Toggle BuildToggleTemplate(ToggleGroup group)
    {
        var toggle = group.Add(new Toggle("toggleItem") { Color = UiColor.Clear });
        toggle.Place(Left, Vector2.Zero, new Vector2(ToggleSize, ToggleSize));
        var content = toggle.Add(new Widget("Content"));
        content.Stretch();
        var check = content.Add(new Image("Checkmark") { Color = Accent, RaycastTarget = false });
        check.Stretch();
        var frame = content.Add(new Image("Frame") { Color = Field, RaycastTarget = false });
        frame.Stretch(6, 6, 6, 6);
        var icon = content.Add(new Image("Icon") { RaycastTarget = false });
        icon.Stretch(12, 12, 12, 12);
        toggle.Checkmark = check;
        toggle.TargetGraphic = icon;
        toggle.SetActive(false);
        return toggle;
    }

    private static void BuildScrollbar(Widget bg)
    {
        var bar = bg.Add(new Scrollbar("m_scrollChannels") { Color = Field, Direction = ScrollbarDirection.LeftToRight });
        bar.Place(Top, new Vector2(0, 222), new Vector2(ChannelViewWidth, 14));
        var area = bar.Add(new Widget("Sliding Area"));
        area.Stretch();
        var handle = area.Add(new Image("Handle") { Color = Muted, RaycastTarget = false });
        bar.Handle = handle;
        bar.SetActive(false);
    }

    /// <summary>
    /// An input row: the row widget holds the label, the input field and the text that shows the entry, so the
    /// entry's parent is the whole row.
    /// </summary>
    private static (Widget Row, Label Label, Label Entry) AddInputRow(Widget bg, int number)
    {
        var row = AddRow(bg, number == 1 ? "lab1" : "lab" + number);
        var label = AddRowLabel(row, "desText" + number);
        var input = row.Add(new InputField("inputField" + number) { Color = Field, CharacterLimit = 64 });
        input.Place(TopRight, Vector2.Zero, new Vector2(380, 72));
        var placeholder = input.Add(new Label("Placeholder", "请输入 Enter here") { FontSize = 24, Color = Muted, Alignment = TextAlignment.MiddleLeft, WrapText = false });
        placeholder.Stretch(16, 0, 16, 0);
        var entry = row.Add(new Label("inputText" + number) { FontSize = 26, Color = Ink, Alignment = TextAlignment.MiddleLeft, WrapText = false });
        entry.Place(TopRight, new Vector2(-16, 0), new Vector2(348, 72));
        input.TextComponent = entry;
        input.Placeholder = placeholder;
        return (row, label, entry);
    }

    private static (Widget Row, Label Label, Dropdown Dropdown) AddDropdownRow(Widget bg)
    {
        var row = AddRow(bg, "lab5");
        var label = AddRowLabel(row, "desText5");
        var dropdown = row.Add(new Dropdown("dropdown") { Color = Field, ItemHeight = 64, ItemFontSize = 24 });
        dropdown.Place(TopRight, Vector2.Zero, new Vector2(380, 72));
        var caption = dropdown.Add(new Label("Label") { FontSize = 26, Color = Ink, Alignment = TextAlignment.MiddleLeft, WrapText = false });
        caption.Stretch(16, 0, 48, 0);
        var arrow = dropdown.Add(new Label("Arrow", "▼") { FontSize = 22, Color = Muted, Alignment = TextAlignment.MiddleCenter });
        arrow.Place(TopRight, Vector2.Zero, new Vector2(48, 72));
        dropdown.CaptionText = caption;
        row.SetActive(false);
        return (row, label, dropdown);
    }

    private static Widget AddRow(Widget bg, string name)
    {
        var row = bg.Add(new Widget(name));
        row.Place(Top, new Vector2(0, RowsTop), new Vector2(ChannelViewWidth, 72));
        return row;
    }

    private static Label AddRowLabel(Widget row, string name)
    {
        var label = row.Add(new Label(name) { FontSize = 24, Color = Ink, Alignment = TextAlignment.MiddleLeft });
        label.Place(TopLeft, Vector2.Zero, new Vector2(210, 72));
        return label;
    }

    /// <summary>A panel over the whole canvas: its centred background with the title and the close button.</summary>
    private static (Widget Panel, Image Background, Button Close) AddPanel(Canvas canvas, string name, string backgroundName, float height, string title, string closeName)
    {
        var panel = canvas.Add(new Widget(name));
        panel.Stretch();
        var bg = panel.Add(new Image(backgroundName) { Color = Paper });
        bg.Place(Middle, Vector2.Zero, new Vector2(PanelWidth, height));
        var heading = bg.Add(new Label("m_textTitle", title) { FontSize = 32, Color = Ink, Alignment = TextAlignment.MiddleCenter });
        heading.Place(Top, new Vector2(0, 22), new Vector2(520, 50));
        var close = bg.Add(new Button(closeName) { Color = Field });
        close.Place(TopRight, new Vector2(-14, 14), new Vector2(56, 56));
        close.Add(new Label("Caption", "×") { FontSize = 36, Color = Ink, Alignment = TextAlignment.MiddleCenter }).Stretch();
        return (panel, bg, close);
    }

    private static Button AddButton(Widget parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, UiColor color)
    {
        var button = parent.Add(new Button(name) { Color = color });
        button.Place(anchor, position, size, new Vector2(0.5f, 1f));
        button.Add(new Label("Caption", caption) { FontSize = 28, Alignment = TextAlignment.MiddleCenter }).Stretch();
        return button;
    }
}

/// <summary>
/// The layout the cash-out scene's widgets follow each frame: the canvas matches the screen's narrow side,
/// the shown input rows stack from the top of the form (the dropdown row in the place of the row it replaces),
/// and the channel toggles sit in one row that the scroll bar moves when they are wider than the view; a toggle
/// outside the view is not drawn and cannot be tapped, but stays in its group. The canvas goes with the scene.
/// </summary>
public class MXPAWDSceneLayout : Component
{
    public Canvas? canvas;
    public MXPAWDBind? bind;

    protected override void OnUpdate()
    {
        if (canvas?.Scaler is { } scaler && canvas.Root is { ScreenHeight: > 0 } root)
        {
            scaler.MatchWidthOrHeight = (float)root.ScreenWidth / root.ScreenHeight >= 720f / 1280f ? 1f : 0f;
        }

        if (bind is { IsShown: true })
        {
            StackRows(bind);
            LayOutChannels(bind);
        }
    }

    protected override void OnDestroyed() => canvas?.Destroy();

    private static void StackRows(MXPAWDBind bind)
    {
        var slot = 0;
        for (var i = 0; i < bind.RowCount; i++)
        {
            var row = i == bind.dropdownFieldIndex && bind.lab5 is { ActiveSelf: true } ? bind.lab5 : bind.RowOf(i);
            if (row is { ActiveSelf: true })
            {
                row.AnchoredPosition = new Vector2(0, MXPAWDSceneAsset.RowsTop + slot * MXPAWDSceneAsset.RowPitch);
                slot++;
            }
        }
    }

    private static void LayOutChannels(MXPAWDBind bind)
    {
        if (bind.toggleGroup is not { } group)
        {
            return;
        }

        var children = group.Children;
        var shown = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is Toggle { ActiveSelf: true })
            {
                shown++;
            }
        }

        var pitch = MXPAWDSceneAsset.ToggleSize + MXPAWDSceneAsset.ToggleSpacing;
        var width = shown * pitch - MXPAWDSceneAsset.ToggleSpacing;
        var view = MXPAWDSceneAsset.ChannelViewWidth;
        var scrollbar = group.Parent?.Parent?.Find<Scrollbar>("m_scrollChannels");
        var overflow = width > view;
        scrollbar?.SetActive(overflow);
        float start;
        if (overflow)
        {
            if (scrollbar is not null)
            {
                scrollbar.Size = view / width;
            }

            start = -(scrollbar?.Value ?? 0f) * (width - view);
        }
        else
        {
            start = (view - width) / 2;
        }

        var slot = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not Toggle { ActiveSelf: true } toggle)
            {
                continue;
            }

            var x = start + slot++ * pitch;
            var inView = x >= -0.5f && x + MXPAWDSceneAsset.ToggleSize <= view + 0.5f;
            toggle.AnchoredPosition = new Vector2(x, 0);
            toggle.Interactable = inView;
            toggle.Find("Content")?.SetActive(inView);
        }
    }
}
