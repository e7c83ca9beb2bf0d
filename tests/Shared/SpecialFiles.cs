using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>What can stand where a program keeps a file, other than a file or a folder.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a FIFO at the path: opening it for reading or writing waits for the other end.</summary>
    public static void MakeFifo(string path)
    {
        if (MakeFifo(path, 0x180) != 0)
        {
            throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
