using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Tasks;

namespace Platform.Resources;

/// <summary>How the resource package manager runs a package: from the editor's files, the device only, or a server.</summary>
public enum ResourcePlayMode
{
    /// <summary>Editor simulation: the content is part of the running program; nothing is loaded or downloaded.</summary>
    EditorSimulation = 0,

    /// <summary>Offline: only what the application ships and what is cached on the device.</summary>
    Offline = 1,

    /// <summary>Host: versions, manifests and files come from a resource host and are cached on the device.</summary>
    Host = 2,

    /// <summary>Web: like host, but files are fetched when first loaded instead of by a patch download.</summary>
    Web = 3,
}

/// <summary>The state of a resource operation; 2 means succeeded.</summary>
public enum ResourceOperationStatus
{
    None = 0,
    Running = 1,
    Succeeded = 2,
    Failed = 3,
}

/// <summary>
/// One asynchronous step of the resource package manager. It runs on the main thread and ends there, never
/// inside the call that started it. It can be awaited, yielded in a routine, or watched through
/// <see cref="Completed"/> (a handler added after the end runs at once).
/// </summary>
public abstract class ResourceOperation : IWaitCondition
{
    private readonly TaskCompletionSource _done = new();
    private Action<ResourceOperation>? _completed;

    public ResourceOperationStatus Status { get; private set; } = ResourceOperationStatus.Running;

    /// <summary>The error text of a failed operation; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>Progress between 0 and 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public bool IsDone => Status is ResourceOperationStatus.Succeeded or ResourceOperationStatus.Failed;

    /// <summary>Ends when the operation ends, whatever its outcome.</summary>
    public Task Task => _done.Task;

    public event Action<ResourceOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal void Succeed() => Finish(ResourceOperationStatus.Succeeded, string.Empty);

    internal void Fail(string error) => Finish(ResourceOperationStatus.Failed, string.IsNullOrEmpty(error) ? "unknown error" : error);

    private void Finish(ResourceOperationStatus status, string error)
    {
        if (IsDone)
        {
            return;
        }

        Status = status;
        Error = error;
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }

        _done.TrySetResult();
    }

    /// <summary>Runs the body on the main thread; an exception it throws fails the operation.</summary>
    internal void Run(Func<Task> body)
    {
        MainThreadTasks.RunOnMainThread(async () =>
        {
            try
            {
                // Never end inside the call that started the operation.
                await MainThreadTasks.NextFrame();
                await body();
            }
            catch (Exception e)
            {
                Fail(e.Message);
            }
        }).Forget();
    }
}

/// <summary>The initialisation of a package.</summary>
public sealed class PackageInitialization : ResourceOperation
{
}

/// <summary>The request of a package's newest version from the resource host.</summary>
public sealed class VersionRequest : ResourceOperation
{
    /// <summary>The version the host named; empty unless succeeded.</summary>
    public string PackageVersion { get; internal set; } = string.Empty;
}

/// <summary>The update of a package's manifest to a version.</summary>
public sealed class ManifestUpdate : ResourceOperation
{
    internal Action? Save { get; set; }

    /// <summary>Keeps the updated version as the package's current one, so that the next start uses it.</summary>
    public void SaveVersion()
    {
        if (Status != ResourceOperationStatus.Succeeded)
        {
            EngineLog.Warning("SaveVersion: the manifest update has not succeeded");
            return;
        }

        Save?.Invoke();
    }
}

/// <summary>The removal of cached files that the active manifest no longer lists.</summary>
public sealed class CacheCleanup : ResourceOperation
{
    /// <summary>How many files were removed.</summary>
    public int RemovedCount { get; internal set; }
}

/// <summary>The loading of one asset.</summary>
public sealed class AssetLoading : ResourceOperation
{
    internal AssetLoading(string location) => Location = location;

    /// <summary>The location the asset was asked for.</summary>
    public string Location { get; }

    /// <summary>The loaded asset; null unless succeeded.</summary>
    public object? Asset { get; internal set; }

    /// <summary>Seconds of real time the load took.</summary>
    public float Duration { get; internal set; }
}
