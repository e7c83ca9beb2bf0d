namespace Platform.Ui;

/// <summary>Something that knows the screen's size in pixels.</summary>
public interface IScreenSize
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}

/// <summary>
/// An orthographic camera: <see cref="OrthographicSize"/> is half the height of the view in world units, and the
/// view's width follows from the aspect ratio. The aspect is the screen's width over its height unless it was set.
/// As a component it sits on the scene object of the camera; made without a screen, it views the engine's screen.
/// </summary>
public sealed class OrthographicCamera : Engine.Component
{
    private readonly IScreenSize screen;
    private float? aspectOverride;

    public OrthographicCamera()
        : this(EngineScreen.Instance)
    {
    }

    public OrthographicCamera(IScreenSize screen, string name = "Camera")
    {
        this.screen = screen;
        Name = name;
    }

    public string Name { get; }
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;

    public int PixelWidth => screen.ScreenWidth;
    public int PixelHeight => screen.ScreenHeight;

    /// <summary>Width over height of the view. Setting it holds that value until <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get => aspectOverride ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>The visible height in world units.</summary>
    public float ViewHeight => OrthographicSize * 2;

    /// <summary>The visible width in world units.</summary>
    public float ViewWidth => ViewHeight * Aspect;
}
