using Platform.Files;

namespace Servers;

/// <summary>
/// A folder held by one running program: a lock file in it, opened for that program alone and kept open while
/// it runs. The operating system lets go of the lock when the program ends, also when it is killed, so a lock
/// left behind by a crash never blocks the next start. The file itself stays (empty) in the folder.
/// </summary>
public sealed class FolderLock : IDisposable
{
    // What the runtime reports when another open file holds the lock: the raw error number on Unix (EWOULDBLOCK,
    // 11 on Linux and 35 on macOS and the BSDs), the sharing violation on Windows.
    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;
    private const int WindowsSharingViolation = unchecked((int)0x80070020);

    private readonly FileStream file;

    private FolderLock(FileStream file) => this.file = file;

    /// <summary>The lock file's path.</summary>
    public string FilePath => file.Name;

    /// <summary>
    /// Takes the lock file <paramref name="fileName"/> in <paramref name="folder"/> (which must exist); null with
    /// one line in <paramref name="problem"/> naming the folder when another program holds it or it cannot be taken;
    /// <paramref name="chooseWith"/> names the option that chooses another folder, when the user did not choose this one.
    /// </summary>
    public static FolderLock? TryTake(string folder, string fileName, out string? problem, string? chooseWith = null)
    {
        var path = Path.Combine(folder, fileName);
        try
        {
            problem = null;
            var folderLock = new FolderLock(PrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0));
            // A lock file an earlier version left open to others is its owner's alone from now on.
            PrivateFiles.MakeOwnerOnly(path);
            return folderLock;
        }
        catch (IOException e) when (e.HResult is LinuxWouldBlock or BsdWouldBlock or WindowsSharingViolation)
        {
            problem = $"the folder {folder} is in use by another running program (it holds {fileName}): stop that program or choose another folder{(chooseWith is null ? "" : " with " + chooseWith)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the folder {folder} cannot be locked for this run ({path}): {e.Message}";
        }

        return null;
    }

    public void Dispose() => file.Dispose();
}
