using System.Numerics;
using Platform.Ui;

namespace GameMain;

/// <summary>The box's layout: a dimmed screen and a centred panel "Group" with the message and the buttons.</summary>
public sealed partial class UILoadTip
{
    private static readonly UiColor Dim = new(0, 0, 0, 150);
    private static readonly UiColor PanelColor = new(252, 248, 240);
    private static readonly UiColor Ink = new(60, 44, 30);
    private static readonly UiColor OkColor = new(232, 140, 40);
    private static readonly UiColor CancelColor = new(150, 150, 150);
    private static readonly UiColor OtherColor = new(70, 150, 220);

    protected override void BuildAsset()
    {
        var root = Canvas!;
        // Covers the screen so that taps never reach the windows below while the box is up.
        root.Add(new Image("m_imgMask") { Color = Dim }).Stretch();

        var group = root.Add(new Image("Group") { Color = PanelColor });
        group.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 420));

        var ignore = AddButton(group, "m_btnIgnore", CancelColor, new Vector2(-140, -40), out var ignoreLabel);
        ignore.OnClick.AddListener(OnClickIgnoreBtn);
        var update = AddButton(group, "m_btnUpdate", OkColor, new Vector2(140, -40), out var updateLabel);
        var package = AddButton(group, "m_btnPackage", OtherColor, new Vector2(0, -40), out var packageLabel);
        package.OnClick.AddListener(OnClickPackageBtn);
        package.SetActive(false);

        // After the buttons, so that the buttons hold the first three places among the panel's children.
        var message = group.Add(new Label("m_textInfo")
        {
            FontSize = 30,
            Color = Ink,
            Alignment = TextAlignment.MiddleCenter,
            LineSpacing = 1.2f,
        });
        message.Stretch(40, 40, 40, 150);

        RootObject!.AddComponent(new LoadStyle
        {
            _btn_ignore = ignore,
            _btn_update = update,
            _btn_package = package,
            _label_ignore = ignoreLabel,
            _label_update = updateLabel,
            _label_package = packageLabel,
        });
    }

    private static Button AddButton(Widget group, string name, UiColor color, Vector2 position, out Label caption)
    {
        var button = group.Add(new Button(name) { Color = color });
        button.Place(new Vector2(0.5f, 1f), position, new Vector2(220, 80), new Vector2(0.5f, 1f));
        caption = button.Add(new Label("Text") { FontSize = 30, Alignment = TextAlignment.MiddleCenter });
        caption.Stretch();
        return button;
    }
}
