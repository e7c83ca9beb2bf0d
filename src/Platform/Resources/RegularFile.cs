using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Platform.Engine;

namespace Platform.Resources;

/// <summary>
/// Files the program keeps for itself, opened only when they are regular files. A FIFO, a device or a socket in a
/// file's place (or a link to one) is refused without blocking: opening a FIFO waits for its other end for good,
/// and a device such as /dev/full or /dev/zero takes or gives bytes without end. Files it makes are its user's
/// alone (0600). On Linux the kind is asked of the system before the file is opened and again of the opened file,
/// which is opened without waiting; elsewhere the file is opened as .NET does.
/// </summary>
public static class RegularFile
{
    /// <summary>The mode of the files the program makes: read and write for its user only.</summary>
    public const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // The values of the kernel's generic ABI (x86-64 and ARM64 alike).
    private const int ReadOnly = 0x0, WriteOnly = 0x1, ReadWrite = 0x2, Create = 0x40, Exclusive = 0x80, NoTerminal = 0x100;
    private const int Truncate = 0x200, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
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
            var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode is FileMode.Open or FileMode.Truncate ? null : PrivateMode;
            }

            return new FileStream(path, options);
        }

        if (IsOther(path))
        {
            throw NotRegular(path);
        }

        var flags = NonBlocking | CloseOnExec | NoTerminal | access switch
        {
            FileAccess.Read => ReadOnly,
            FileAccess.Write => WriteOnly,
            _ => ReadWrite,
        } | mode switch
        {
            FileMode.CreateNew => Create | Exclusive,
            FileMode.Create => Create | Truncate,
            FileMode.OpenOrCreate => Create,
            FileMode.Truncate => Truncate,
            FileMode.Append => Create | Append,
            _ => 0,
        };
        var descriptor = OpenFile(path, flags, (int)PrivateMode);
        if (descriptor < 0)
        {
            throw Failure(path, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            // What was opened may not be what was looked at: the opened file itself decides.
            if (KindOf(descriptor) is { } kind && kind != KindRegular)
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

    private static IOException NotRegular(string path) => new($"'{path}' is not a regular file (a FIFO, a device or a socket stands there)");

    private static Exception Failure(string path, int error)
    {
        var text = $"'{path}': {Marshal.GetPInvokeErrorMessage(error)}";
        return error switch
        {
            1 or 13 => new UnauthorizedAccessException(text),
            2 => new FileNotFoundException(text, path),
            _ => new IOException(text, error),
        };
    }

    private static int? KindAt(string path) => OperatingSystem.IsLinux() ? Kind(CurrentFolder, path, 0) : null;

    private static int? KindOf(int descriptor) => Kind(descriptor, string.Empty, EmptyPath);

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
