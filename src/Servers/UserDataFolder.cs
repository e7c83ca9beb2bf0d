namespace Servers;

/// <summary>The programs' default data folders, under the user's data home as the XDG base directory rules place them.</summary>
public static class UserDataFolder
{
    /// <summary>$XDG_DATA_HOME/<paramref name="name"/>, or ~/.local/share/<paramref name="name"/> when XDG_DATA_HOME is not an absolute path.</summary>
    public static string Named(string name)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, name);
    }
}
