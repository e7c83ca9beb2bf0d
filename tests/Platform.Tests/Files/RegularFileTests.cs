using System.Runtime.Versioning;
using Platform.Files;
using TestSupport;

namespace PlatformTests.Files;

/// <summary>Files the program keeps are opened only when they are regular files, never waiting, and made for their user alone.</summary>
[Collection("Engine")]
[SupportedOSPlatform("linux")]
public sealed class RegularFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("regular-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>What stands at the path: a FIFO, devices (directly and behind a link), a link to a FIFO.</summary>
    public static TheoryData<string> Others => new() { "a FIFO", "/dev/full", "/dev/zero", "a link to /dev/null", "a link to a FIFO" };

    private string MakeOther(string other)
    {
        var path = PathOf("kept.log");
        switch (other)
        {
            case "a FIFO":
                PlantedFiles.MakeFifo(path);
                break;
            case "a link to a FIFO":
                PlantedFiles.MakeFifo(PathOf("fifo"));
                File.CreateSymbolicLink(path, PathOf("fifo"));
                break;
            case "a link to /dev/null":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            default:
                return other;
        }

        return path;
    }

    [Theory]
    [MemberData(nameof(Others))]
    public async Task Anything_but_a_regular_file_is_refused_at_once_for_every_way_of_opening(string other)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = MakeOther(other);
        Assert.True(RegularFile.IsOther(path));
        var opens = new (FileMode Mode, FileAccess Access)[]
        {
            (FileMode.Open, FileAccess.Read), (FileMode.Open, FileAccess.Write), (FileMode.Append, FileAccess.Write),
            (FileMode.Create, FileAccess.Write), (FileMode.OpenOrCreate, FileAccess.ReadWrite),
        };
        foreach (var (mode, access) in opens)
        {
            // A FIFO opened as .NET opens it waits for its other end for good: the time limit only keeps a fault from hanging the run.
            var open = Task.Run(() => RegularFile.Open(path, mode, access));
            Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, $"{mode} {access} waited");
            var refusal = await Assert.ThrowsAnyAsync<IOException>(() => open);
            Assert.Contains("is not a regular file", refusal.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_regular_file_opens_as_a_file_stream_does_and_a_new_one_is_its_users_alone()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = PathOf("kept.log");
        using (var created = RegularFile.Open(path, FileMode.CreateNew, FileAccess.Write))
        {
            created.Write("one\n"u8);
        }

        Assert.Equal(PrivateFiles.OwnerFile, File.GetUnixFileMode(path));
        Assert.False(RegularFile.IsOther(path));
        Assert.Throws<IOException>(() => RegularFile.Open(path, FileMode.CreateNew, FileAccess.Write).Dispose());
        using (var appended = RegularFile.Open(path, FileMode.Append, FileAccess.Write))
        {
            appended.Write("two\n"u8);
        }

        using (var read = RegularFile.Open(path, FileMode.Open, FileAccess.Read))
        {
            Assert.Equal(8, read.Length);
            Assert.Equal("one\ntwo\n", new StreamReader(read).ReadToEnd());
        }

        // An existing file keeps the mode it has; Create empties it.
        File.SetUnixFileMode(path, PrivateFiles.OwnerFile | UnixFileMode.GroupRead);
        RegularFile.Open(path, FileMode.Create, FileAccess.Write).Dispose();
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Equal(PrivateFiles.OwnerFile | UnixFileMode.GroupRead, File.GetUnixFileMode(path));

        // A link to a regular file is followed; a missing file and a missing folder are the usual errors.
        File.CreateSymbolicLink(PathOf("link.log"), path);
        RegularFile.Open(PathOf("link.log"), FileMode.Append, FileAccess.Write).Dispose();
        Assert.Throws<FileNotFoundException>(() => RegularFile.Open(PathOf("missing.log"), FileMode.Open, FileAccess.Read));
        Assert.ThrowsAny<IOException>(() => RegularFile.Open(PathOf("missing/kept.log"), FileMode.Append, FileAccess.Write));
        Assert.False(RegularFile.IsOther(PathOf("missing.log")));
        Assert.False(RegularFile.IsOther(_folder));
    }

    [Theory]
    [MemberData(nameof(Others))]
    public void What_stands_in_a_files_place_is_removed_with_a_warning_and_only_the_link_of_a_link(string other)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = MakeOther(other);
        if (!path.StartsWith(_folder, StringComparison.Ordinal))
        {
            // The device itself is the system's: only a link to it is ours to remove.
            return;
        }

        RegularFile.RemoveOtherAt(path, "removed");
        Assert.False(File.Exists(path) || new FileInfo(path).LinkTarget is not null);
        Assert.Equal(other == "a link to a FIFO", File.Exists(PathOf("fifo")));
        Assert.True(File.Exists("/dev/null"));

        File.WriteAllText(path, "kept");
        RegularFile.RemoveOtherAt(path, "removed");
        Assert.Equal("kept", File.ReadAllText(path));
    }
}
