/*
 * Checks that PackedFiles reads only after Initialize and only from its own folder below the
 * program's base directory. The root is static, so the engine is reset before and after each test,
 * and the test's file is deleted while the root is still known.
 */
using Platform.Engine;

namespace PlatformTests.Engine;

[Collection("Engine")]
public sealed class PackedFilesTests : IDisposable
{
    /// <summary>
    /// The packed folder is shared by everything run from this build output, hence a unique name.
    /// </summary>
    private readonly string _file = "packed-files-test-" + Guid.NewGuid().ToString("N") + ".txt";

    public PackedFilesTests() => EngineLoop.ResetForTests();

    public void Dispose()
    {
        if (PackedFiles.Root is { } root)
        {
            File.Delete(Path.Combine(root, _file));
        }

        EngineLoop.ResetForTests();
    }

    [Fact]
    public void Reads_need_the_reader_initialised_and_find_files_in_the_packed_folder()
    {
        Assert.Throws<InvalidOperationException>(() => PackedFiles.ReadAllBytes(_file));

        PackedFiles.Initialize();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, PackedFiles.FolderName), PackedFiles.Root);
        // A missing file gives null, while reading before Initialize throws.
        Assert.Null(PackedFiles.ReadAllBytes(_file));

        Directory.CreateDirectory(PackedFiles.Root!);
        File.WriteAllText(Path.Combine(PackedFiles.Root!, _file), "packed");
        Assert.True(PackedFiles.Exists(_file));
        Assert.Equal("packed"u8.ToArray(), PackedFiles.ReadAllBytes(_file));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../Platform.Tests.dll")]
    [InlineData("a/../../Platform.Tests.dll")]
    [InlineData("/etc/hostname")]
    public void A_name_that_leads_out_of_the_packed_folder_is_refused(string name)
    {
        PackedFiles.Initialize();

        // The same bad name gets two answers: Exists just says false, ReadAllBytes throws.
        Assert.False(PackedFiles.Exists(name));
        Assert.Throws<ArgumentException>(() => PackedFiles.ReadAllBytes(name));
    }
}
