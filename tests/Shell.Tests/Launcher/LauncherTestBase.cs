using Platform.Engine;
using Shell;

namespace ShellTests.Launcher;

/// <summary>Starts each launcher test from a fresh runtime and keeps what it logs.</summary>
public abstract class LauncherTestBase : IDisposable
{
    protected LauncherTestBase()
    {
        ShellRuntime.ResetForTests();
        Log = new MemoryLogSink();
    }

    protected MemoryLogSink Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        ShellRuntime.ResetForTests();
    }
}
