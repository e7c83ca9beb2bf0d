using Host;
using Platform.Engine;
using Platform.Java;
using Shell;

namespace ShellTests.Host;

/// <summary>A shell-side callback object that records every call the host makes on it, with the thread.</summary>
public sealed class RecordingProxy(string interfaceName) : JavaProxy(interfaceName)
{
    private readonly List<(string Method, object?[] Args, int ThreadId)> _calls = new();

    public IReadOnlyList<(string Method, object?[] Args, int ThreadId)> Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Methods => Calls.Select(c => c.Method).ToArray();

    public override object? Invoke(string methodName, params object?[] args)
    {
        lock (_calls)
        {
            _calls.Add((methodName, args, Environment.CurrentManagedThreadId));
        }

        return null;
    }
}

/// <summary>A fresh runtime and host for each test.</summary>
public abstract class HostTestBase : IDisposable
{
    protected const string Core = "com.fernhollowapp.tornvale.core";
    protected const float Frame = 1f / 60f;

    protected HostTestBase()
    {
        ShellRuntime.ResetForTests();
        Log = new MemoryLogSink();
    }

    protected MemoryLogSink Log { get; }

    protected HostApplication Host { get; private set; } = null!;

    protected HostApplication Install(HostScript? script = null) => Host = HostApplication.Install(script ?? new HostScript());

    /// <summary>Lets the host thread deliver what it has, then runs one frame.</summary>
    protected void Settle(float seconds = Frame)
    {
        Assert.True(Host.WaitForHostThread());
        EngineLoop.Step(seconds);
        Assert.True(Host.WaitForHostThread());
    }

    public void Dispose()
    {
        // Let the host threads finish first, so nothing they deliver late reaches the next test.
        Host?.WaitForHostThread();
        Host?.Uninstall();
        Log.Dispose();
        ShellRuntime.ResetForTests();
    }
}
