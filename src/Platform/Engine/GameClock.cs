namespace Platform.Engine;

/// <summary>
/// Game time (scaled by <see cref="TimeScale"/>) and real time. Both advance only when the frame loop
/// steps, by the delta it is given: the desktop passes measured time, tests pass virtual time.
/// </summary>
public static class GameClock
{
    /// <summary>Game time in seconds since start, scaled.</summary>
    public static double Time { get; private set; }

    /// <summary>Real time in seconds since start, unscaled.</summary>
    public static double RealTime { get; private set; }

    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    public static int FrameCount { get; private set; }

    internal static void Advance(float deltaSeconds)
    {
        var delta = Math.Max(0f, deltaSeconds);
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        RealTime += delta;
        Time += DeltaTime;
        FrameCount++;
    }

    internal static void ResetForTests()
    {
        Time = 0;
        RealTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeScale = 1f;
        FrameCount = 0;
    }
}

/// <summary>The screen the engine draws on, in pixels.</summary>
public static class Screen
{
    private static int width = 720;
    private static int height = 1280;
    private static int sizeVersion;

    public static int Width
    {
        get => width;
        set => SetSize(ref width, value);
    }

    public static int Height
    {
        get => height;
        set => SetSize(ref height, value);
    }

    /// <summary>Moves on every change of the size, so that what was worked out from the size knows when to work it out again.</summary>
    public static int SizeVersion => Volatile.Read(ref sizeVersion);

    public static float Dpi { get; set; } = 320f;

    internal static void ResetForTests()
    {
        Width = 720;
        Height = 1280;
        Dpi = 320f;
    }

    private static void SetSize(ref int field, int value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Interlocked.Increment(ref sizeVersion);
    }
}

/// <summary>Scenes by name: the active scene, additive loads and unloads.</summary>
public static class SceneRegistry
{
    public const string PersistentSceneName = "<kept>";

    private static readonly List<string> Loaded = new() { "Launch" };

    public static string ActiveSceneName { get; private set; } = "Launch";

    public static IReadOnlyList<string> LoadedScenes => Loaded.ToArray();

    /// <summary>Loads a scene; with <paramref name="additive"/> false every object of the other scenes is destroyed.</summary>
    public static void Load(string sceneName, bool additive, Action<string>? populate = null)
    {
        if (!additive)
        {
            foreach (var obj in EngineLoop.AllObjects.Where(o => !o.IsPersistent).ToArray())
            {
                obj.DestroyNow();
            }

            Loaded.Clear();
        }

        if (!Loaded.Contains(sceneName))
        {
            Loaded.Add(sceneName);
        }

        var previous = ActiveSceneName;
        ActiveSceneName = sceneName;
        try
        {
            populate?.Invoke(sceneName);
        }
        finally
        {
            if (additive)
            {
                ActiveSceneName = previous;
            }
        }
    }

    public static void Unload(string sceneName)
    {
        foreach (var obj in EngineLoop.AllObjects.Where(o => o.Scene == sceneName).ToArray())
        {
            obj.DestroyNow();
        }

        Loaded.Remove(sceneName);
        if (ActiveSceneName == sceneName)
        {
            ActiveSceneName = Loaded.FirstOrDefault() ?? "Launch";
        }
    }

    internal static void ResetForTests()
    {
        Loaded.Clear();
        Loaded.Add("Launch");
        ActiveSceneName = "Launch";
    }
}
