/*
 * Picks the Latin and the CJK font by file name alone, without opening the files. Locate keeps the
 * candidate folders that exist, gathers their .ttf files into one list and has Pick search it once
 * per font. When a font is not found, it throws FontMissingException with the folders searched and
 * the package to install.
 */
namespace Desktop.Window;

/// <summary>A font the window needs is not installed.</summary>
public sealed class FontMissingException(string message) : Exception(message);

/// <summary>The two font files the glyph atlas is built from.</summary>
public sealed record FontFiles(string LatinPath, string CjkPath);

/// <summary>
/// Finds a Latin and a CJK font among the machine's fonts: the user's font folders first, then the system's
/// ($XDG_DATA_DIRS, by default /usr/local/share and /usr/share, each with "fonts" below it).
/// </summary>
public static class FontLocator
{
    private static readonly string[] LatinFiles = { "DejaVuSans.ttf" };
    private static readonly string[] CjkFiles = { "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf" };

    public static FontFiles Locate()
    {
        var folders = FontFolders().Where(Directory.Exists).ToList();
        // Subfolders that may not be read are skipped instead of ending the search. The list keeps
        // the folder order, which Pick relies on.
        var files = folders
            .SelectMany(f => Directory.EnumerateFiles(f, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
            .ToList();
        var latin = Pick(files, LatinFiles)
            ?? throw new FontMissingException(Missing("Latin", LatinFiles, "fonts-dejavu-core", folders));
        var cjk = Pick(files, CjkFiles)
            ?? throw new FontMissingException(Missing("CJK (Chinese)", CjkFiles, "fonts-droid-fallback", folders));
        return new FontFiles(latin, cjk);
    }

    /// <summary>
    /// Name order outranks folder order: DroidSansFallbackFull.ttf under /usr/share beats
    /// DroidSansFallback.ttf in the user's folder. Among files of the same name the first listed
    /// wins, so the user's copy comes before the system's.
    /// </summary>
    private static string? Pick(List<string> files, string[] names) =>
        names.Select(n => files.FirstOrDefault(f => string.Equals(Path.GetFileName(f), n, StringComparison.OrdinalIgnoreCase)))
            .FirstOrDefault(f => f != null);

    private static string Missing(string kind, string[] names, string package, List<string> folders) =>
        $"No {kind} font found: looked for {string.Join(" or ", names)} under {(folders.Count == 0 ? "no existing font folder" : string.Join(", ", folders))}. " +
        $"Install the Debian package {package} (apt-get install {package}).";

    private static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // With home /home/u and no XDG_DATA_HOME this gives /home/u/.local/share; with neither,
        // the user folders are left out.
        if (string.IsNullOrEmpty(dataHome) && !string.IsNullOrEmpty(home))
            dataHome = Path.Combine(home, ".local", "share");
        if (!string.IsNullOrEmpty(dataHome))
            yield return Path.Combine(dataHome, "fonts");
        if (!string.IsNullOrEmpty(home))
            yield return Path.Combine(home, ".fonts");
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs))
            dataDirs = "/usr/local/share:/usr/share";
        // Empty entries are dropped, as one would otherwise yield the relative folder "fonts".
        foreach (var dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            yield return Path.Combine(dir, "fonts");
    }
}
