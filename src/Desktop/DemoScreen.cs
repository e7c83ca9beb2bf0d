using System.Globalization;
using System.Numerics;
using Platform.Ui;

namespace Desktop;

/// <summary>
/// A screen to try the window with before the launcher has its own: Chinese and English text, a progress bar
/// that fills by itself, two buttons and an input field, on a 720 x 1280 design.
/// </summary>
public sealed class DemoScreen
{
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    private readonly UiRoot root;
    private readonly CanvasScaler scaler;
    private readonly Image fill;
    private readonly Label percent;
    private readonly Label status;
    private readonly Label footer;
    private float progress = 0.35f;
    private int okCount;
    private int cancelCount;

    private DemoScreen(UiRoot root)
    {
        this.root = root;
        var canvas = root.AddCanvas(new Canvas("DemoCanvas"));
        scaler = canvas.AddScaler();

        canvas.Add(new Image("Background") { Color = new UiColor(24, 34, 52) }).Stretch();

        var title = canvas.Add(new Label("Title", "加载中… Loading") { FontSize = 56, Alignment = TextAlignment.MiddleCenter });
        title.Place(Top, new Vector2(0, 140), new Vector2(680, 90), Middle);
        var subtitle = canvas.Add(new Label("Subtitle", "<color=#FFD166>提示</color> Tip: 点击按钮，或在下面输入文字。Tap a button or type below.")
        {
            FontSize = 28,
            Color = new UiColor(200, 210, 225),
            Alignment = TextAlignment.UpperCenter,
        });
        subtitle.Place(Top, new Vector2(0, 210), new Vector2(600, 90), Top);

        var bar = canvas.Add(new Image("ProgressBar") { Color = new UiColor(60, 72, 96) });
        bar.Place(Middle, new Vector2(0, -160), new Vector2(600, 36));
        fill = bar.Add(new Image("ProgressFill") { Color = new UiColor(80, 200, 120), Type = ImageType.Filled, RaycastTarget = false });
        fill.Stretch(4, 4, 4, 4);
        percent = canvas.Add(new Label("Percent") { FontSize = 30, Alignment = TextAlignment.MiddleCenter });
        percent.Place(Middle, new Vector2(0, -110), new Vector2(300, 50));

        status = canvas.Add(new Label("Status", "点击按钮 / Tap a button") { FontSize = 30, Alignment = TextAlignment.MiddleCenter, Color = new UiColor(235, 235, 235) });
        status.Place(Middle, new Vector2(0, -20), new Vector2(660, 100));

        AddButton(canvas, "OkButton", "确定 OK", new UiColor(46, 160, 90), new Vector2(-150, 110), () =>
        {
            okCount++;
            status.Text = $"已点击 确定 OK ×{okCount}";
        });
        AddButton(canvas, "CancelButton", "取消 Cancel", new UiColor(190, 70, 60), new Vector2(150, 110), () =>
        {
            cancelCount++;
            status.Text = $"<color=#FFB0A8>已点击 取消 Cancel ×{cancelCount}</color>";
        });

        var input = canvas.Add(new InputField("NameInput") { CharacterLimit = 24, Color = new UiColor(245, 245, 245) });
        input.Place(Middle, new Vector2(0, 250), new Vector2(560, 72));
        var text = input.Add(new Label("Text") { FontSize = 30, Color = new UiColor(30, 30, 30), Alignment = TextAlignment.MiddleLeft, WrapText = false });
        text.Stretch(20, 0, 20, 0);
        var placeholder = input.Add(new Label("Placeholder", "在此输入 Type here…") { FontSize = 30, Color = new UiColor(150, 150, 150), Alignment = TextAlignment.MiddleLeft });
        placeholder.Stretch(20, 0, 20, 0);
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.OnEndEdit.AddListener(value => status.Text = value.Length == 0 ? "没有输入 / Nothing typed" : $"输入 Typed: {value}");

        footer = canvas.Add(new Label("Footer") { FontSize = 22, Color = new UiColor(140, 150, 170), Alignment = TextAlignment.MiddleCenter });
        footer.Place(Bottom, new Vector2(0, -60), new Vector2(680, 40), Middle);
        Update(0);
    }

    public static DemoScreen Build(UiRoot root) => new(root);

    /// <summary>Advances the progress bar and keeps the canvas matched to the screen's shape.</summary>
    public void Update(float seconds)
    {
        // Narrow phones keep the design width; wider screens keep the design height.
        var aspect = root.ScreenHeight > 0 ? (float)root.ScreenWidth / root.ScreenHeight : 1f;
        scaler.MatchWidthOrHeight = aspect >= 0.6f ? 1f : 0f;

        progress = (progress + seconds * 0.1f) % 1f;
        fill.FillAmount = progress;
        percent.Text = string.Format(CultureInfo.InvariantCulture, "{0:f0}%", progress * 100);
        footer.Text = $"{root.ScreenWidth} × {root.ScreenHeight} · match {scaler.MatchWidthOrHeight:0}";
    }

    private static void AddButton(Canvas canvas, string name, string caption, UiColor color, Vector2 position, Action onClick)
    {
        var button = canvas.Add(new Button(name) { Color = color });
        button.Place(Middle, position, new Vector2(260, 88));
        button.Add(new Label("Caption", caption) { FontSize = 32, Alignment = TextAlignment.MiddleCenter }).Stretch();
        button.OnClick.AddListener(onClick);
    }
}
