using System.Runtime.Versioning;
using System.Text;
using Platform.Files;
using TestSupport;

namespace PlatformTests.Files;

[UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("private-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_missing_folder_is_made_for_its_owner_only_and_a_folder_already_there_keeps_its_mode()
    {
        var mine = Path.Combine(_folder, "made-by-the-user");
        Directory.CreateDirectory(mine, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var deep = Path.Combine(mine, "a", "b", "c");

        PrivateFiles.MakeFolder(deep);
        PrivateFiles.MakeFolder(deep);

        Assert.Equal("755", PlantedFiles.Mode(mine));
        Assert.All(new[] { "a", "a/b", "a/b/c" }, level => Assert.Equal("700", PlantedFiles.Mode(Path.Combine(mine, level))));
    }

    [Theory]
    [InlineData(FileMode.CreateNew)]
    [InlineData(FileMode.Create)]
    [InlineData(FileMode.OpenOrCreate)]
    [InlineData(FileMode.Append)]
    public void A_file_an_open_makes_is_for_its_owner_only_and_one_already_there_keeps_its_mode(FileMode mode)
    {
        var made = Path.Combine(_folder, "made");
        var there = Path.Combine(_folder, "there");
        File.WriteAllText(there, "old");
        File.SetUnixFileMode(there, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);

        PrivateFiles.Open(made, mode, FileAccess.Write).Dispose();
        if (mode != FileMode.CreateNew)
        {
            PrivateFiles.Open(there, mode, FileAccess.Write).Dispose();
        }

        Assert.Equal("600", PlantedFiles.Mode(made));
        Assert.Equal("640", PlantedFiles.Mode(there));
    }

    [Fact]
    public void An_atomic_write_is_owner_only_from_its_temporary_file_and_replaces_a_link_instead_of_following_it()
    {
        var target = Path.Combine(_folder, "engine-store.json");
        var elsewhere = Path.Combine(_folder, "someone-elses");
        File.WriteAllText(elsewhere, "kept");
        File.CreateSymbolicLink(target, elsewhere);
        // A temporary file left by a killed write, readable by all, is not written into: it is replaced.
        var temporary = target + ".tmp";
        File.WriteAllText(temporary, "half");
        File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        PrivateFiles.WriteAtomically(target, Encoding.UTF8.GetBytes("{}"), temporary: temporary);

        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("{}", File.ReadAllText(target));
        Assert.Equal("600", PlantedFiles.Mode(target));
        Assert.Equal("kept", File.ReadAllText(elsewhere));
        Assert.False(File.Exists(temporary));
    }

    [Fact]
    public void An_atomic_write_that_must_not_replace_leaves_the_file_there_and_no_temporary_file()
    {
        var target = Path.Combine(_folder, "manifest-signing.key");
        File.WriteAllText(target, "first");

        Assert.ThrowsAny<IOException>(() => PrivateFiles.WriteAtomically(target, Encoding.UTF8.GetBytes("second"), replace: false));

        Assert.Equal("first", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_folder));
    }
}
