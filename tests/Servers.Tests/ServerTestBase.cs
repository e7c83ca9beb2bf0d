using Platform.Engine;
using Shell;

namespace ServersTests;

/// <summary>
/// A test against stand-in servers on loopback: a temporary data folder with the engine's store file, a log
/// sink, and a fresh runtime on demand; the folder goes away and the runtime is reset when the test ends.
/// </summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    protected ServerTestBase(string folderPrefix)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
    }

    protected string DataFolder { get; }

    protected string StoreFile => Path.Combine(DataFolder, "prefs.json");

    protected MemoryLogSink Log { get; private set; } = new();

    public abstract Task InitializeAsync();

    public virtual async Task DisposeAsync()
    {
        Log.Dispose();
        ShellRuntime.ResetForTests();
        await StopServersAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temporary folder is left behind.
        }
    }

    protected abstract Task StopServersAsync();

    /// <summary>A fresh runtime over the same store file, as after a restart of the program; <paramref name="prepare"/> runs before the new log sink.</summary>
    protected void FreshRuntime(Action? prepare = null)
    {
        Log.Dispose();
        ShellRuntime.ResetForTests();
        EngineStore.Open(StoreFile);
        prepare?.Invoke();
        Log = new MemoryLogSink();
    }
}
