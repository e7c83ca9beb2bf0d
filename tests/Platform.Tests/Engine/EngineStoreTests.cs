/*
 * Tests the static EngineStore against a real file: values are set in memory, written by a loop
 * step or by Save, and read back. Opening null and then the path again stands for a restart, so
 * that what is read afterwards comes from the file. Other tests put a damaged, blocking or
 * oversize file in the store's place, or obstruct the write, and check that nothing is lost or
 * overwritten. The store outlives each test instance, hence the reset before and the closing after
 * every test.
 */
using Platform.Engine;
using TestSupport;

namespace PlatformTests.Engine;

[Collection("Engine")]
public sealed class EngineStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("engine-store-").FullName;

    public EngineStoreTests() => EngineLoop.ResetForTests();

    private string StorePath => Path.Combine(_folder, "store.json");

    public void Dispose()
    {
        // Detaches the store from the file before its folder goes, since the static store lives on
        // into the next test.
        EngineStore.Open(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ValuesSurviveAReloadAndKeepTheirKinds()
    {
        EngineStore.Open(StorePath);
        EngineStore.SetString("text", "héllo 你好");
        EngineStore.SetInt("count", -42);
        EngineStore.SetFloat("volume", 0.1f);
        // A key that looks like a path must come back as a plain key.
        EngineStore.SetString("../../not-a-path", "plain data");
        EngineStore.SetString("gone", "x");
        EngineStore.DeleteKey("gone");
        // Setting and deleting only change memory; the loop step below writes the file without any
        // call to Save.
        Assert.False(File.Exists(StorePath));

        EngineLoop.Step(0.1f);
        Assert.True(File.Exists(StorePath));
        EngineStore.Open(null);
        EngineStore.Open(StorePath);

        Assert.Equal("héllo 你好", EngineStore.GetString("text"));
        Assert.Equal(-42, EngineStore.GetInt("count"));
        Assert.Equal(0.1f, EngineStore.GetFloat("volume"));
        Assert.Equal("plain data", EngineStore.GetString("../../not-a-path"));
        Assert.False(EngineStore.HasKey("gone"));
        // A value asked for as another kind gives the caller's default: the text is not parsed as
        // a number, and -42 is not turned into text.
        Assert.Equal(7, EngineStore.GetInt("text", 7));
        Assert.Equal("dflt", EngineStore.GetString("count", "dflt"));
        // The store file stands alone, so the write left no temporary file behind.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void ALeftoverTemporaryFileOfACrashedWriteDoesNotReplaceTheStore()
    {
        EngineStore.Open(StorePath);
        EngineStore.SetInt("coins", 5);
        EngineStore.Save();
        // Cut-off JSON under the temporary name, as a write that was interrupted would leave it.
        // Opening must ignore it and read 5, and the next save must get past it and store 6.
        File.WriteAllText(StorePath + ".tmp", "{\"coins\":{\"k\":1,");

        EngineStore.Open(null);
        EngineStore.Open(StorePath);
        Assert.Equal(5, EngineStore.GetInt("coins"));

        EngineStore.SetInt("coins", 6);
        EngineStore.Save();
        EngineStore.Open(null);
        EngineStore.Open(StorePath);
        Assert.Equal(6, EngineStore.GetInt("coins"));
    }

    [Fact]
    public void AFailingWriteKeepsTheOldFileAndIsTriedAgainWithoutFloodingTheLog()
    {
        using var log = new MemoryLogSink();
        EngineStore.Open(StorePath);
        EngineStore.SetInt("coins", 1);
        EngineStore.Save();
        var before = File.ReadAllText(StorePath);

        // The temporary file cannot be created while a folder holds its name.
        Directory.CreateDirectory(StorePath + ".tmp");
        EngineStore.SetInt("coins", 2);
        // The change stays unsaved while the loop runs on, yet only one error may be logged. The
        // count is taken before the explicit Save below, so that call cannot add to it.
        EngineLoop.Run(0.5f, 0.1f);

        Assert.Equal(before, File.ReadAllText(StorePath));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not write", StringComparison.Ordinal));
        EngineStore.Save();
        // A failed Save does not throw; the change stays marked as unsaved, which is what lets a
        // later step write it.
        Assert.True(EngineStore.HasUnsavedChanges);

        Directory.Delete(StorePath + ".tmp");
        // Nothing is set again here: the step alone retries the pending write once the obstacle is
        // gone.
        EngineLoop.Step(0.1f);
        Assert.False(EngineStore.HasUnsavedChanges);
        EngineStore.Open(null);
        EngineStore.Open(StorePath);
        Assert.Equal(2, EngineStore.GetInt("coins"));
    }

    /// <summary>
    /// Some cases are broken or empty text, others are valid JSON of a shape the store does not
    /// accept. All must end alike, with an empty store and the old bytes kept under another name.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":{\"k\":1,")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"coins\":null}")]
    [InlineData("{\"coins\":{\"k\":1,\"v\":null}}")]
    [InlineData("{\"coins\":{\"k\":9,\"v\":\"1\"}}")]
    public void ADamagedFileIsSetAsideWithItsContentAndLogged(string damaged)
    {
        using var log = new MemoryLogSink();
        File.WriteAllText(StorePath, damaged);

        EngineStore.Open(StorePath);

        Assert.Empty(EngineStore.Keys);
        Assert.False(File.Exists(StorePath));
        var aside = Assert.Single(Directory.GetFiles(_folder, "store.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.True(log.Contains("set aside", LogLevel.Error));

        EngineStore.SetInt("coins", 3);
        EngineStore.Save();
        // Saving again writes to the freed name and must leave the copy set aside as it was.
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData(PlantedFiles.Fifo)]
    [InlineData(PlantedFiles.Zero)]
    [InlineData(PlantedFiles.Oversize)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_pipe_a_device_or_an_oversize_file_in_the_store_s_place_is_set_aside_without_blocking_the_open(string kind)
    {
        using var log = new MemoryLogSink();
        PlantedFiles.Plant(StorePath, kind, oversizeBytes: EngineStore.MaxFileBytes + 1);

        // Opened on another thread and raced against ten seconds, so an open that blocks on the
        // pipe or reads the device without end fails the test instead of hanging the run.
        var open = Task.Run(() => EngineStore.Open(StorePath));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))));

        Assert.Empty(EngineStore.Keys);
        Assert.Single(Directory.GetFileSystemEntries(_folder, "store.json.damaged-*"));
        Assert.True(log.Contains("set aside", LogLevel.Error), log.AllText);
        EngineStore.SetInt("coins", 3);
        EngineStore.Save();
        Assert.Equal("600", PlantedFiles.Mode(StorePath));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_written_again_is_its_owner_s_alone_whatever_mode_the_old_file_had()
    {
        File.WriteAllText(StorePath, "{}");
        // This is mode 644, readable by everyone. The save must bring it to 600, so a write that
        // carries over the old file's mode would fail.
        File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        EngineStore.Open(StorePath);

        EngineStore.SetString("configInfo", "{\"region\":\"US\"}");
        EngineStore.Save();

        Assert.Equal("600", PlantedFiles.Mode(StorePath));
        // The "{}" written at the start is a valid empty store, so no damaged copy may appear
        // beside it.
        Assert.Single(Directory.GetFiles(_folder));
    }
}
