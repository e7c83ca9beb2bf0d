using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace TestSupport;

/// <summary>What an attacker or an accident puts where a program's file belongs (a pipe, a link to a device, a folder, an oversize file), and the modes files are left with.</summary>
public static class PlantedFiles
{
    public const string Fifo = "fifo";
    public const string Zero = "link to /dev/zero";
    public const string Folder = "folder";
    public const string Oversize = "oversize";

    /// <summary>Puts a thing of <paramref name="kind"/> at <paramref name="path"/>, its folder made; an oversize file is <paramref name="oversizeBytes"/> long.</summary>
    [UnsupportedOSPlatform("windows")]
    public static void Plant(string path, string kind, long oversizeBytes = 0)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Fifo:
                if (MakeFifo(path, Convert.ToUInt32("600", 8)) != 0)
                {
                    throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
                }

                break;
            case Zero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Folder:
                Directory.CreateDirectory(path);
                break;
            case Oversize:
                using (var file = File.Create(path))
                {
                    file.SetLength(oversizeBytes);
                }

                break;
            default:
                throw new ArgumentException("no such kind: " + kind, nameof(kind));
        }
    }

    /// <summary>Makes a FIFO at the path: opening it for reading or writing waits for the other end.</summary>
    public static void MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("no FIFOs on Windows");
        }

        Plant(path, Fifo);
    }

    /// <summary>The permission bits of the path (a link's target), in octal: "700", "600".</summary>
    [UnsupportedOSPlatform("windows")]
    public static string Mode(string path) =>
        Convert.ToString((int)File.GetUnixFileMode(path), 8).PadLeft(3, '0');

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
