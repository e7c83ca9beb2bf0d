using System.Text;

namespace Platform.Files;

/// <summary>A file that is not read: no regular file (a folder, a pipe, a device) or larger than its kind allows. The message says why ("it is ..."); the caller names the file.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Reads a file whole, within a limit that fits its kind (a key, a script, settings, a store, a port, a version, a
/// manifest). Only a regular file is read: a folder, a pipe or a device in its place, or a file past the limit, is
/// refused with a <see cref="FileRefusedException"/>, never waited on and never read without end. The file is
/// opened without blocking, so a pipe put in its place between a look and the open cannot hold the caller. A
/// device that gives nothing (/dev/null) reads as an empty file.
/// </summary>
public static class WholeFile
{
    /// <summary>The file's bytes, at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="FileRefusedException">not a regular file, or larger than the limit.</exception>
    /// <exception cref="IOException">it cannot be opened or read (missing, not permitted: <see cref="UnauthorizedAccessException"/>).</exception>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Directory.Exists(path))
        {
            throw new FileRefusedException("it is a folder, not a file");
        }

        using var stream = OpenWithoutBlocking(path);
        // A pipe, a socket or a terminal cannot seek; a device that can (/dev/zero) gives more than its size of 0.
        if (!stream.CanSeek)
        {
            throw NotRegular();
        }

        var size = stream.Length;
        if (size > maxBytes)
        {
            throw TooLarge(maxBytes);
        }

        var buffer = new byte[size + 1];
        var read = 0;
        for (int n; read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0;)
        {
            read += n;
        }

        if (read > size)
        {
            throw size == 0 ? NotRegular() : new FileRefusedException("it grew while it was read");
        }

        Array.Resize(ref buffer, read);
        return buffer;
    }

    /// <summary>The file's text (UTF-8, or the encoding its byte order mark names), at most <paramref name="maxBytes"/> bytes of it.</summary>
    /// <exception cref="FileRefusedException">not a regular file, or larger than the limit.</exception>
    public static string ReadText(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadBytes(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static FileRefusedException NotRegular() => new("it is a pipe or a device, not a regular file");

    private static FileRefusedException TooLarge(long maxBytes) => new($"it is larger than {maxBytes} bytes, more than such a file holds");

    private static FileStream OpenWithoutBlocking(string path) =>
        RegularFile.OpenWithoutWaiting(path, FileMode.Open, FileAccess.Read) is { } handle
            ? new FileStream(handle, FileAccess.Read, bufferSize: 1)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
}
