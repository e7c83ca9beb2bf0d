using System.Numerics;
using System.Reflection;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;

namespace Game;

/// <summary>The sample game's one screen: a title, the hot-update assemblies it was started with, and a counter button.</summary>
[Window(WindowLayer.UI, fromResources: true, location: "GameWindow", fullScreen: true)]
public sealed class GameWindow : UIWindow
{
    private Label? _assemblies;
    private Label? _taps;
    private int _tapCount;

    protected override void BuildAsset()
    {
        var canvas = Canvas!;
        canvas.Add(new Image("Background") { Color = new UiColor(30, 60, 48) }).Stretch();
        var title = canvas.Add(new Label("m_textTitle", "托恩谷 Torn Vale") { FontSize = 56, Alignment = TextAlignment.MiddleCenter });
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(680, 90));
        _assemblies = canvas.Add(new Label("m_textAssemblies") { FontSize = 24, Alignment = TextAlignment.UpperCenter, Color = new UiColor(210, 230, 215) });
        _assemblies.Place(new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(640, 240));
        var button = canvas.Add(new Button("m_btnTap") { Color = new UiColor(90, 170, 110) });
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(420, 90));
        button.Add(new Label("Caption", "点我 Tap") { FontSize = 30, Alignment = TextAlignment.MiddleCenter }).Stretch();
        button.OnClick.AddListener(OnTap);
        _taps = canvas.Add(new Label("m_textTaps") { FontSize = 26, Alignment = TextAlignment.MiddleCenter });
        _taps.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(420, 50));
    }

    protected override void OnShow()
    {
        var assemblies = UserData.Length > 0 && UserData[0] is IEnumerable<Assembly> list ? list.ToArray() : Array.Empty<Assembly>();
        _assemblies!.Text = $"热更新程序集 Hot-update assemblies ({assemblies.Length}):\n"
            + string.Join("\n", assemblies.Select(a => a.GetName().Name));
        ShowTaps();
    }

    private void OnTap()
    {
        _tapCount++;
        ShowTaps();
    }

    private void ShowTaps() => _taps!.Text = $"{_tapCount}";
}
