namespace Platform.Ui;

/// <summary>The engine's screen (<see cref="Platform.Engine.Screen"/>) as a screen size for widgets and cameras.</summary>
public sealed class EngineScreen : IScreenSize
{
    public static readonly EngineScreen Instance = new();

    private EngineScreen()
    {
    }

    public int ScreenWidth => Engine.Screen.Width;

    public int ScreenHeight => Engine.Screen.Height;
}
