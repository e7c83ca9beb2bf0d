using Platform.Files;
using Shell;

namespace Desktop;

/// <summary>What must hold before the first frame: a data folder the program can write in, the key of a content server named on the command line, and a screenshot that can be written.</summary>
public static class StartupChecks
{
    /// <summary>
    /// With a hot-update server or resource host named by --servers (the launcher chain takes its manifests from
    /// there), null when MANIFEST_PUBLIC_KEY is a P-256 public key, else one line naming the setting. The
    /// embedded server needs none: the program trusts that server's own key.
    /// </summary>
    public static string? ContentKey(DesktopOptions options) =>
        !options.Demo && options.Servers.Count >= 2 && ShellSettings.ManifestPublicKeyProblem() is { } problem ? "--servers: " + problem : null;

    /// <summary>Makes the data folder when it is missing (for its owner only); null when it is a folder the program can write in, else one line why not.</summary>
    public static string? PrepareDataFolder(string path)
    {
        if (File.Exists(path))
        {
            return $"--data: {path} is a file, not a folder";
        }

        try
        {
            PrivateFiles.MakeFolder(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"--data: the folder {path} cannot be made: {e.Message}";
        }

        return WhyNoNewFile(path) is { } why ? $"--data: the folder {path} cannot be written to: {why}" : null;
    }

    /// <summary>
    /// With --screenshot, null when the PNG can be written at the end of the run: its folder is there (it is made
    /// when missing) and takes a new file, and no folder stands at its name; else one line naming the option.
    /// </summary>
    public static string? Screenshot(string? path)
    {
        if (path is null)
        {
            return null;
        }

        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"--screenshot: {path} is a folder, not a file";
        }

        var folder = Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"--screenshot: the folder of {path} cannot be made: {e.Message}";
        }

        // The runtime's message would name the probe, not the screenshot.
        return WhyNoNewFile(folder) is null ? null : $"--screenshot: {path} cannot be written: its folder {folder} takes no new file";
    }

    /// <summary>Null when a new file can be made in the folder (a probe, removed at once), else the system's reason.</summary>
    private static string? WhyNoNewFile(string folder)
    {
        var probe = Path.Combine(folder, ".write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            PrivateFiles.Open(probe, FileMode.CreateNew, FileAccess.Write).Dispose();
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
