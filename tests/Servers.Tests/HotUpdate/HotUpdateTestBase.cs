using Platform.Framework;
using Platform.Resources;
using Servers.HotUpdate;

namespace ServersTests.HotUpdate;

/// <summary>
/// A fresh runtime whose resource module caches in a temporary folder and downloads from a real hot-update
/// server on a free loopback port, with the sample game published as "1.0.0". Frames run on the virtual clock
/// while the server answers in real time.
/// </summary>
public abstract class HotUpdateTestBase : ServerTestBase
{
    protected HotUpdateTestBase()
        : base("hot-update-tests-")
    {
    }

    protected string CacheRoot => Path.Combine(DataFolder, "cache");

    protected HotUpdateServer Server { get; } = new();

    public override async Task InitializeAsync()
    {
        await Server.StartAsync();
        Restart();
    }

    protected override Task StopServersAsync() => Server.StopAsync();

    /// <summary>A fresh runtime over the same cache and store, as after a restart of the program.</summary>
    protected void Restart(ResourcePlayMode mode = ResourcePlayMode.Host)
    {
        FreshRuntime(() =>
        {
            ResourceModule.CacheRoot = CacheRoot;
            ResourceModule.PlayMode = mode;
            GlobalSettings.HostServerURL = Server.ResourceUrl;
            GlobalSettings.FallbackHostServerURL = Server.ResourceUrl;
            // The launcher trusts the key of the server it is given, as the desktop program does for its embedded one.
            Shell.ShellSettings.ManifestPublicKey = Server.ManifestPublicKey;
            GlobalSettings.ManifestPublicKey = Server.ManifestPublicKey;
            GlobalSettings.ServerURL = Server.BaseUrl;
        });
        AfterRestart();
    }

    /// <summary>What a test class sets up again in every fresh runtime.</summary>
    protected virtual void AfterRestart()
    {
    }

    /// <summary>Steps frames until the operation ends and answers it.</summary>
    protected static T Finish<T>(T operation, float frameSeconds = 1f / 60f) where T : ResourceOperation
    {
        Assert.True(LoopbackTestBase.Pump(() => operation.IsDone, frameSeconds), $"{typeof(T).Name} did not end");
        return operation;
    }

    /// <summary>Initialises the default package and brings it to the server's current version; answers the version.</summary>
    protected string UpdateToCurrent()
    {
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
        var version = Finish(ResourceModule.RequestNewestVersion(appendTimeTicks: false));
        Assert.Equal(ResourceOperationStatus.Succeeded, version.Status);
        var manifest = Finish(ResourceModule.ActivateManifest(version.PackageVersion));
        Assert.Equal(ResourceOperationStatus.Succeeded, manifest.Status);
        return version.PackageVersion;
    }

    /// <summary>The request path of an address's file in the server's current version.</summary>
    protected string FilePath(string address) => HotUpdateServer.ContentPath + "/" + Server.Content.Current!.Entry(address).file;
}
