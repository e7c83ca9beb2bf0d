namespace GameMain;

/// <summary>What the loading window asks of the resource package manager.</summary>
public partial class UILoadUpdate
{
    /// <summary>The default resource package's version; none is known before a package manager runs.</summary>
    private static string ResourcePackageVersion() => string.Empty;

    /// <summary>Clears the downloaded resource cache; nothing is cached before a package manager runs.</summary>
    private static void ClearResourceCache()
    {
    }
}
