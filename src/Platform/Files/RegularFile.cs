using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Platform.Engine;

namespace Platform.Files;

/// <summary>
/// Files the program keeps for itself, opened only when they are regular files. A FIFO, a device or a socket in a
/// file's place (or a link to one) is refused without blocking: opening a FIFO waits for its other end for good,
/// and a device such as /dev/full or /dev/zero takes or gives bytes without end. Files it makes are its user's
/// alone (<see cref="PrivateFiles.OwnerFile"/>). On Linux the kind is asked of the system before the file is
/// opened and again of the opened file, which is opened without waiting; elsewhere the file is opened as .NET does.
/// </summary>
public static class RegularFile
{
    /// <summary>The flags of open(2) on one system.</summary>
    private sealed record OpenFlags(int ReadOnly, int WriteOnly, int ReadWrite, int Create, int Exclusive, int NoTerminal, int Truncate, int Append, int NonBlocking, int CloseOnExec);

    // Linux's generic ABI (x86-64 and ARM64 alike) and macOS; the error numbers below are the same on both.
    private static readonly OpenFlags? Flags =
        OperatingSystem.IsLinux() ? new(0x0, 0x1, 0x2, 0x40, 0x80, 0x100, 0x200, 0x400, 0x800, 0x80000)
        : OperatingSystem.IsMacOS() ? new(0x0, 0x1, 0x2, 0x200, 0x800, 0x20000, 0x400, 0x8, 0x4, 0x1000000)
        : null;

    private const int EPERM = 1, ENOENT = 2, EACCES = 13, ENOTDIR = 20;
    private const int CurrentFolder = -100, EmptyPath = 0x1000, WantType = 0x1;
    private const int StatxBytes = 256, StatxModeOffset = 28;
    private const int KindMask = 0xF000, KindRegular = 0x8000, KindFolder = 0x4000;

    private static bool _noStatx;

    /// <summary>
    /// Whether something other than a regular file or a folder stands at the path, links followed: a FIFO, a device
    /// or a socket. False when nothing is there or the system cannot tell.
    /// </summary>
    public static bool IsOther(string path) => KindAt(path) is { } kind && kind != KindRegular && kind != KindFolder;

    /// <summary>
    /// Removes a FIFO, a device or a socket standing where a file belongs (a link to one: the link only), after
    /// logging <paramref name="warning"/>; nothing when there is none.
    /// </summary>
    public static void RemoveOtherAt(string path, string warning)
    {
        if (IsOther(path))
        {
            EngineLog.Warning(warning);
            File.Delete(path);
        }
    }

    /// <summary>
    /// Opens a file as <see cref="FileStream"/> does, made 0600 when this creates it, and never waits: anything
    /// but a regular file is refused with an <see cref="IOException"/> naming it. <paramref name="share"/> counts
    /// where .NET opens the file.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share = FileShare.Read, int bufferSize = 4096)
    {
        if (!OperatingSystem.IsLinux() || _noStatx)
        {
            return PrivateFiles.Open(path, mode, access, share, bufferSize);
        }

        if (IsOther(path))
        {
            throw NotRegular(path);
        }

        var handle = OpenWithoutWaiting(path, mode, access)!;
        try
        {
            // What was opened may not be what was looked at: the opened file itself decides.
            if (KindOf(handle) is { } kind && kind != KindRegular)
            {
                throw NotRegular(path);
            }

            var stream = new FileStream(handle, access, bufferSize);
            if (mode == FileMode.Append)
            {
                stream.Seek(0, SeekOrigin.End);
            }

            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens whatever stands at the path (links followed) without waiting for a FIFO's other end, made 0600 when
    /// this creates it; what kind of file it is, is the caller's to judge. Null where the system has no such open
    /// (Windows): the caller opens the file as .NET does.
    /// </summary>
    /// <exception cref="FileNotFoundException">nothing is there, or a folder on the way is missing.</exception>
    /// <exception cref="UnauthorizedAccessException">it may not be opened so.</exception>
    /// <exception cref="IOException">it cannot be opened for another reason, which the message names.</exception>
    internal static SafeFileHandle? OpenWithoutWaiting(string path, FileMode mode, FileAccess access)
    {
        if (Flags is not { } f)
        {
            return null;
        }

        var flags = f.NonBlocking | f.CloseOnExec | f.NoTerminal | access switch
        {
            FileAccess.Read => f.ReadOnly,
            FileAccess.Write => f.WriteOnly,
            _ => f.ReadWrite,
        } | mode switch
        {
            FileMode.CreateNew => f.Create | f.Exclusive,
            FileMode.Create => f.Create | f.Truncate,
            FileMode.OpenOrCreate => f.Create,
            FileMode.Truncate => f.Truncate,
            FileMode.Append => f.Create | f.Append,
            _ => 0,
        };
        var descriptor = OpenFile(path, flags, (int)PrivateFiles.OwnerFile);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw error switch
            {
                ENOENT or ENOTDIR => new FileNotFoundException($"Could not find file '{path}'.", path),
                EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"'{path}' cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}", error),
            };
        }

        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    private static IOException NotRegular(string path) => new($"'{path}' is not a regular file (a FIFO, a device or a socket stands there)");

    private static int? KindAt(string path) => OperatingSystem.IsLinux() ? Kind(CurrentFolder, path, 0) : null;

    private static int? KindOf(SafeFileHandle handle) => Kind((int)handle.DangerousGetHandle(), string.Empty, EmptyPath);

    private static int? Kind(int folder, string path, int flags)
    {
        if (_noStatx)
        {
            return null;
        }

        var status = new byte[StatxBytes];
        try
        {
            if (Statx(folder, path, flags, WantType, status) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return null;
        }

        return BitConverter.ToUInt16(status, StatxModeOffset) & KindMask;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] status);
}
