namespace Platform.Engine;

/// <summary>
/// The reader of files packed with the application (on the desktop: the "packed" folder next to the
/// program). <see cref="Initialize"/> must run before the first read; reads name files by a relative path
/// inside that folder, and a name that leads out of it is refused. Any thread after initialisation.
/// </summary>
public static class PackedFiles
{
    /// <summary>The folder under the program's folder that holds the packed files.</summary>
    public const string FolderName = "packed";

    private static volatile string? _root;

    public static bool IsInitialized => _root is not null;

    /// <summary>The folder of the packed files, or null before <see cref="Initialize"/>.</summary>
    public static string? Root => _root;

    /// <summary>Makes the reader ready; a second call changes nothing.</summary>
    public static void Initialize() => _root ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, FolderName));

    public static bool Exists(string relativePath) => Resolve(relativePath) is { } path && File.Exists(path);

    /// <summary>The bytes of the packed file, or null when there is no such file.</summary>
    /// <exception cref="InvalidOperationException">the reader is not initialised.</exception>
    /// <exception cref="ArgumentException">the name is empty, rooted or leads out of the folder.</exception>
    public static byte[]? ReadAllBytes(string relativePath)
    {
        var path = Resolve(relativePath) ?? throw new ArgumentException("not a packed file name", nameof(relativePath));
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static string? Resolve(string relativePath)
    {
        var root = _root ?? throw new InvalidOperationException("the packed-file reader is not initialised");
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    internal static void ResetForTests() => _root = null;
}
