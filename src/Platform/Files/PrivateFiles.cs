using Platform.Engine;

namespace Platform.Files;

/// <summary>
/// Folders and files that only their owner may open: what the programs keep (the data folder and the folders
/// under it, reports, records, store values, keys, logs) is made 0700 for a folder and 0600 for a file, as the
/// XDG base directory rules ask for data. Only what is made gets that mode: a folder or file that already
/// exists keeps the mode it has, so a folder the user made stays as the user gave it; a file the program keeps
/// writing that an earlier version left open to others is made its owner's when it is opened again
/// (<see cref="MakeOwnerOnly"/>). On Windows the folder's own permissions apply.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder, and every missing folder above it, for the owner only; nothing when it is there.</summary>
    public static void MakeFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        // Each missing level is made on its own, so the folders above get the mode too.
        var missing = new Stack<string>();
        for (var level = Path.GetFullPath(path); !Directory.Exists(level); level = Path.GetDirectoryName(level)!)
        {
            missing.Push(level);
            if (Path.GetDirectoryName(level) is null)
            {
                break;
            }
        }

        while (missing.TryPop(out var level))
        {
            Directory.CreateDirectory(level, OwnerFolder);
        }
    }

    /// <summary>Opens the file as <see cref="FileStream"/> does; when the open makes it, it is made for the owner only.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share = FileShare.None, int bufferSize = 4096, FileOptions options = FileOptions.None) =>
        new(path, Options(mode, access, share, bufferSize, options));

    /// <summary>
    /// Makes a file that the program keeps writing its owner's alone when an earlier version left it open to group
    /// or others: 0644 becomes 0600 (and no bit beyond <see cref="OwnerFile"/> stays). Nothing when no file is
    /// there; a folder keeps the mode it has, and a FIFO or a device in the file's place is not the program's to
    /// change. A mode that cannot be changed is logged as a warning that names <paramref name="name"/> (else the
    /// path), never thrown.
    /// </summary>
    public static void MakeOwnerOnly(string path, string? name = null)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path) || RegularFile.IsOther(path))
        {
            return;
        }

        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerFile) != 0)
            {
                File.SetUnixFileMode(path, mode & OwnerFile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{name ?? path}: its mode cannot be made 0600: {e.Message}");
        }
    }

    /// <summary>
    /// Writes <paramref name="content"/> to a new owner-only file beside <paramref name="path"/> (<paramref name="temporary"/>,
    /// else a name of its own; one left there by a killed write is removed first), forces it to the disk and moves it
    /// into place, so that no reader sees half of it and a link standing at the path is replaced, never followed.
    /// Without <paramref name="replace"/> a file already at the path stays and the write fails with an <see cref="IOException"/>.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content, bool replace = true, string? temporary = null)
    {
        temporary ??= path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.Delete(temporary);
            using (var stream = Open(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, replace);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static FileStreamOptions Options(FileMode mode, FileAccess access, FileShare share, int bufferSize, FileOptions fileOptions)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize, Options = fileOptions };
        if (!OperatingSystem.IsWindows() && mode is not (FileMode.Open or FileMode.Truncate))
        {
            options.UnixCreateMode = OwnerFile;
        }

        return options;
    }
}
