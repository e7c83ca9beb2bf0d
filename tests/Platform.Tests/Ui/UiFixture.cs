/*
 * Builds the scenes and widgets that the UI tests start from. Screen makes the root and its main
 * canvas, and the other helpers add a placed widget or a covering canvas to it and return what
 * they added.
 */
using System.Numerics;
using Platform.Ui;

namespace PlatformTests.Ui;

/// <summary>Small builders shared by the UI tests.</summary>
internal static class UiFixture
{
    /// <summary>A root with one phone-design canvas (720 x 1280 reference) on a screen of the given size.</summary>
    public static (UiRoot Root, Canvas Canvas) Screen(int width, int height, float match = 0f, int sortingOrder = 0)
    {
        var root = new UiRoot(width, height);
        var canvas = root.AddCanvas(new Canvas("Main") { SortingOrder = sortingOrder });
        canvas.AddScaler().MatchWidthOrHeight = match;
        return (root, canvas);
    }

    /// <summary>
    /// The anchor serves as the pivot too: anchor (0.5, 0.5) with a zero position centres the
    /// button, while (0, 0) measures from the lower left corners.
    /// </summary>
    public static Button AddButton(Widget parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = parent.Add(new Button(name));
        button.Place(anchor, position, size);
        return button;
    }

    public static Canvas AddOverlay(UiRoot root, string name, int sortingOrder)
    {
        var canvas = root.AddCanvas(new Canvas(name) { SortingOrder = sortingOrder });
        canvas.AddScaler();
        // Stretched over the canvas, the image catches taps meant for lower canvases, which tests
        // of covering rely on.
        canvas.Add(new Image("Background") { Color = new UiColor(0, 0, 0, 128) }).Stretch();
        return canvas;
    }

    public static InputField AddInput(Widget parent, string name, ContentType type = ContentType.Standard, int limit = 0)
    {
        var field = parent.Add(new InputField(name) { ContentType = type, CharacterLimit = limit });
        field.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
        // Text and placeholder are added as children first and then assigned, as the field works
        // on labels inside its own tree.
        field.TextComponent = field.Add(new Label("Text"));
        field.Placeholder = field.Add(new Label("Placeholder", "Type here"));
        return field;
    }
}
