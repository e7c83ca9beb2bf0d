using Platform.Engine;
using Platform.Files;

namespace Platform.Resources;

/// <summary>
/// The repairs of the folders the program writes (the resource package's cache and built-in folder, the files the
/// program keeps beside its store): what stands where a folder or a file of theirs belongs is removed, with a
/// warning, so that a damaged folder does not stop a start.
/// </summary>
public static class CacheRepair
{
    /// <summary>Whether the path is a file of the entry's size and SHA-256; one that cannot be read is not.</summary>
    internal static bool IsFile(string path, ManifestFile entry)
    {
        try
        {
            return File.Exists(path) && new FileInfo(path).Length == entry.size && PackageManifest.Matches(entry, WholeFile.ReadBytes(path, entry.size));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes the folder. A file (or a link to nothing) standing where it, or a folder between it and
    /// <paramref name="root"/> (the root included), belongs is removed first; <paramref name="owner"/> names the
    /// folder's owner in the warning.
    /// </summary>
    internal static void MakeFolder(string folder, string root, string owner)
    {
        var level = Path.GetFullPath(root);
        var relative = Path.GetRelativePath(level, Path.GetFullPath(folder));
        var segments = relative == "." ? Array.Empty<string>() : relative.Split(Path.DirectorySeparatorChar);
        for (var i = -1; i < segments.Length; i++)
        {
            level = i < 0 ? level : Path.Combine(level, segments[i]);
            var info = new FileInfo(level);
            if (info.Exists || (info.LinkTarget is not null && !Directory.Exists(level)))
            {
                EngineLog.Warning($"{owner} had a file where its folder {Path.GetFileName(level)} belongs; it is removed");
                info.Delete();
            }
        }

        PrivateFiles.MakeFolder(folder);
    }

    /// <summary>Removes a folder (or a link to one) standing where a file belongs; <paramref name="what"/> names the file in the warning.</summary>
    internal static void ClearFilePlace(string path, string owner, string what) =>
        RemoveFolderAt(path, $"{owner} had a folder where {what} belongs; it is removed");

    /// <summary>
    /// Removes a folder standing where a file belongs, with its content (a link to a folder: the link only), after
    /// logging <paramref name="warning"/>; nothing when there is none.
    /// </summary>
    public static void RemoveFolderAt(string path, string warning)
    {
        var info = new DirectoryInfo(path);
        if (!info.Exists)
        {
            return;
        }

        EngineLog.Warning(warning);
        if (info.LinkTarget is not null)
        {
            info.Delete();
        }
        else
        {
            info.Delete(recursive: true);
        }
    }
}
