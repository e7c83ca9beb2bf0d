using System.Diagnostics;
using Platform.Engine;
using Platform.Framework;

namespace Platform.Resources;

/// <summary>The pair of callbacks of an asynchronous asset load; exactly one of them runs per request.</summary>
public sealed class LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback? failure = null)
{
    public LoadAssetSuccessCallback LoadAssetSuccessCallback { get; } = success ?? throw new ArgumentNullException(nameof(success));

    public LoadAssetFailureCallback? LoadAssetFailureCallback { get; } = failure;
}

/// <summary>(asset name, asset, load duration in seconds, user datum).</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

/// <summary>(asset name, status, error message, user datum).</summary>
public delegate void LoadAssetFailureCallback(string assetName, EOperationStatus status, string errorMessage, object? userData);

/// <summary>
/// The framework's resource module: the play mode, the packages by name (the empty name is the default package),
/// the module's package version, the current patch downloader and asset loading with callbacks or awaits.
/// Packages take the resource hosts of the global settings when they are initialised. Main thread.
/// </summary>
public static partial class ResourceModule
{
    public const string DefaultPackageName = "DefaultPackage";

    private static readonly Dictionary<string, ResourcePackage> Packages = new(StringComparer.Ordinal);
    private static readonly HashSet<object> Loaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>How packages run; read when a package is initialised.</summary>
    public static EPlayMode PlayMode { get; set; } = EPlayMode.HostPlayMode;

    /// <summary>The package version the launcher works with (set by the version step, read by the manifest step).</summary>
    public static string PackageVersion { get; set; } = string.Empty;

    /// <summary>Whether files may be fetched while the game runs instead of before it starts.</summary>
    public static bool UpdatableWhilePlaying { get; set; }

    /// <summary>How many files a downloader fetches at once.</summary>
    public static int DownloadingMaxNum { get; set; } = 10;

    /// <summary>How many more times a downloader tries a file that failed.</summary>
    public static int FailedTryAgain { get; set; } = 3;

    /// <summary>Seconds one attempt at a file may take.</summary>
    public static int DownloadTimeoutSeconds { get; set; } = 60;

    /// <summary>The folder of the package caches; defaults to "ResourceCache" in the application's data folder.</summary>
    public static string? CacheRoot { get; set; }

    /// <summary>The package that ships with the application, if any: its manifest from the program's memory, its files from its folder.</summary>
    public static BuiltinPackage? Builtin { get; set; }

    /// <summary>The latest downloader created.</summary>
    public static ResourceDownloaderOperation? Downloader { get; private set; }

    /// <summary>How many loaded assets have not been released.</summary>
    public static int LoadedAssetCount => Loaded.Count;

    /// <summary>The package of the name (the default package for the empty name), made on first use.</summary>
    public static ResourcePackage GetPackage(string packageName = "")
    {
        var name = NameOf(packageName);
        if (!Packages.TryGetValue(name, out var package))
        {
            package = new ResourcePackage(name, PlayMode, CacheRoot ?? Path.Combine(AppInfo.DataPath, "ResourceCache"), Builtin);
            Packages[name] = package;
        }

        return package;
    }

    /// <summary>
    /// Initialises the package with the global settings' resource hosts and manifest key; a package made for
    /// another play mode is made anew.
    /// </summary>
    public static InitializationOperation InitPackage(string packageName = "")
    {
        var name = NameOf(packageName);
        if (Packages.TryGetValue(name, out var existing) && existing.PlayMode != PlayMode)
        {
            Packages.Remove(name);
        }

        return GetPackage(name).InitializeAsync(GlobalSettings.HostServerURL, GlobalSettings.FallbackHostServerURL, GlobalSettings.ManifestPublicKey);
    }

    public static RequestPackageVersionOperation UpdatePackageVersionAsync(bool appendTimeTicks = true, int timeout = 60, string packageName = "") =>
        GetPackage(packageName).RequestPackageVersionAsync(appendTimeTicks, timeout);

    /// <summary>The version of the package's active manifest.</summary>
    public static string GetPackageVersion(string packageName = "") => GetPackage(packageName).GetPackageVersion();

    public static UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60, string packageName = "") =>
        GetPackage(packageName).UpdatePackageManifestAsync(packageVersion, autoSaveVersion, timeout);

    /// <summary>Creates the package's downloader with the module's settings and keeps it as the current one.</summary>
    public static ResourceDownloaderOperation CreateResourceDownloader(string packageName = "")
    {
        Downloader = GetPackage(packageName).CreateResourceDownloader(DownloadingMaxNum, FailedTryAgain, DownloadTimeoutSeconds);
        return Downloader;
    }

    public static ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync(string packageName = "") =>
        GetPackage(packageName).ClearUnusedCacheFilesAsync();

    public static AssetInfo[] GetAssetInfos(string resTag, string packageName = "") => GetPackage(packageName).GetAssetInfos(resTag);

    /// <summary>Loads an asset; one of the callbacks runs in a later frame with the location as the asset name.</summary>
    public static void LoadAssetAsync(string location, Type assetType, LoadAssetCallbacks callbacks, object? userData = null, string packageName = "")
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(callbacks);
        var handle = GetPackage(packageName).LoadAssetAsync(location, assetType);
        handle.Completed += _ =>
        {
            if (handle.Status == EOperationStatus.Succeed)
            {
                Loaded.Add(handle.AssetObject!);
                callbacks.LoadAssetSuccessCallback(handle.Location, handle.AssetObject!, handle.Duration, userData);
            }
            else if (callbacks.LoadAssetFailureCallback is { } failure)
            {
                failure(handle.Location, handle.Status, handle.Error, userData);
            }
            else
            {
                EngineLog.Warning($"asset {handle.Location} could not be loaded: {handle.Error}");
            }
        };
    }

    /// <summary>Loads an asset and hands it, or null when it cannot be loaded, to the callback in a later frame.</summary>
    public static void LoadAsset<T>(string location, Action<T?> callback, string packageName = "") where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var handle = GetPackage(packageName).LoadAssetAsync(location, typeof(T));
        handle.Completed += _ => callback(Take<T>(handle));
    }

    /// <summary>Loads an asset; yields it, or null when it cannot be loaded.</summary>
    public static async Task<T?> LoadAssetAsync<T>(string location, string packageName = "") where T : class
    {
        var handle = GetPackage(packageName).LoadAssetAsync(location, typeof(T));
        await handle;
        return Take<T>(handle);
    }

    /// <summary>Releases a loaded asset.</summary>
    public static void UnloadAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Loaded.Remove(asset);
    }

    internal static void ResetForTests()
    {
        Packages.Clear();
        Loaded.Clear();
        PlayMode = EPlayMode.HostPlayMode;
        PackageVersion = string.Empty;
        UpdatableWhilePlaying = false;
        DownloadingMaxNum = 10;
        FailedTryAgain = 3;
        DownloadTimeoutSeconds = 60;
        CacheRoot = null;
        Builtin = null;
        Downloader = null;
    }

    private static string NameOf(string? packageName) => string.IsNullOrEmpty(packageName) ? DefaultPackageName : packageName;

    private static T? Take<T>(AssetHandle handle) where T : class
    {
        if (handle.Status != EOperationStatus.Succeed)
        {
            EngineLog.Debug($"asset {handle.Location} could not be loaded: {handle.Error}");
            return null;
        }

        Debug.Assert(handle.AssetObject is T);
        Loaded.Add(handle.AssetObject!);
        return handle.AssetObject as T;
    }
}
