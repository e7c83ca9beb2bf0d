using System.Diagnostics;
using Platform.Engine;
using Platform.Framework;

namespace Platform.Resources;

/// <summary>The pair of callbacks of an asynchronous asset load; exactly one of them runs per request.</summary>
public sealed class AssetLoadCallbacks(AssetLoadedCallback success, AssetLoadFailedCallback? failure = null)
{
    public AssetLoadedCallback AssetLoadedCallback { get; } = success ?? throw new ArgumentNullException(nameof(success));

    public AssetLoadFailedCallback? AssetLoadFailedCallback { get; } = failure;
}

/// <summary>(asset name, asset, load duration in seconds, user datum).</summary>
public delegate void AssetLoadedCallback(string assetName, object asset, float duration, object? userData);

/// <summary>(asset name, status, error message, user datum).</summary>
public delegate void AssetLoadFailedCallback(string assetName, ResourceOperationStatus status, string errorMessage, object? userData);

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
    public static ResourcePlayMode PlayMode { get; set; } = ResourcePlayMode.Host;

    /// <summary>The package version the launcher works with (set by the version step, read by the manifest step).</summary>
    public static string PackageVersion { get; set; } = string.Empty;

    /// <summary>Whether files may be fetched while the game runs instead of before it starts.</summary>
    public static bool UpdatableWhilePlaying { get; set; }

    /// <summary>How many files a downloader fetches at once.</summary>
    public static int ParallelDownloads { get; set; } = 10;

    /// <summary>How many more times a downloader tries a file that failed.</summary>
    public static int RetriesPerFile { get; set; } = 3;

    /// <summary>Seconds one attempt at a file may take.</summary>
    public static int DownloadTimeoutSeconds { get; set; } = 60;

    /// <summary>The folder of the package caches; defaults to "ResourceCache" in the application's data folder.</summary>
    public static string? CacheRoot { get; set; }

    /// <summary>The package that ships with the application, if any: its manifest from the program's memory, its files from its folder.</summary>
    public static BuiltinPackage? Builtin { get; set; }

    /// <summary>The latest downloader created.</summary>
    public static PatchDownloader? Downloader { get; private set; }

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
    public static PackageInitialization InitPackage(string packageName = "")
    {
        var name = NameOf(packageName);
        if (Packages.TryGetValue(name, out var existing) && existing.PlayMode != PlayMode)
        {
            Packages.Remove(name);
        }

        return GetPackage(name).Initialize(GlobalSettings.HostServerURL, GlobalSettings.FallbackHostServerURL, GlobalSettings.ManifestPublicKey);
    }

    public static VersionRequest RequestNewestVersion(bool appendTimeTicks = true, int timeout = 60, string packageName = "") =>
        GetPackage(packageName).RequestNewestVersion(appendTimeTicks, timeout);

    /// <summary>The version of the package's active manifest.</summary>
    public static string GetActiveVersion(string packageName = "") => GetPackage(packageName).GetActiveVersion();

    public static ManifestUpdate ActivateManifest(string packageVersion, bool autoSaveVersion = true, int timeout = 60, string packageName = "") =>
        GetPackage(packageName).ActivateManifest(packageVersion, autoSaveVersion, timeout);

    /// <summary>Creates the package's downloader with the module's settings and keeps it as the current one.</summary>
    public static PatchDownloader CreatePatchDownloader(string packageName = "")
    {
        Downloader = GetPackage(packageName).CreatePatchDownloader(ParallelDownloads, RetriesPerFile, DownloadTimeoutSeconds);
        return Downloader;
    }

    public static CacheCleanup CleanUpCache(string packageName = "") =>
        GetPackage(packageName).CleanUpCache();

    public static TaggedAsset[] FindAssetsByTag(string tag, string packageName = "") => GetPackage(packageName).FindAssetsByTag(tag);

    /// <summary>Loads an asset; one of the callbacks runs in a later frame with the location as the asset name.</summary>
    public static void LoadAsset(string location, Type assetType, AssetLoadCallbacks callbacks, object? userData = null, string packageName = "")
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(callbacks);
        var loading = GetPackage(packageName).LoadAsset(location, assetType);
        loading.Completed += _ =>
        {
            if (loading.Status == ResourceOperationStatus.Succeeded)
            {
                Loaded.Add(loading.Asset!);
                callbacks.AssetLoadedCallback(loading.Location, loading.Asset!, loading.Duration, userData);
            }
            else if (callbacks.AssetLoadFailedCallback is { } failure)
            {
                failure(loading.Location, loading.Status, loading.Error, userData);
            }
            else
            {
                EngineLog.Warning($"asset {loading.Location} could not be loaded: {loading.Error}");
            }
        };
    }

    /// <summary>Loads an asset and hands it, or null when it cannot be loaded, to the callback in a later frame.</summary>
    public static void LoadAsset<T>(string location, Action<T?> callback, string packageName = "") where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var loading = GetPackage(packageName).LoadAsset(location, typeof(T));
        loading.Completed += _ => callback(Take<T>(loading));
    }

    /// <summary>Loads an asset; yields it, or null when it cannot be loaded.</summary>
    public static async Task<T?> LoadAssetAsync<T>(string location, string packageName = "") where T : class
    {
        var loading = GetPackage(packageName).LoadAsset(location, typeof(T));
        await loading;
        return Take<T>(loading);
    }

    /// <summary>Releases a loaded asset.</summary>
    public static void ReleaseAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Loaded.Remove(asset);
    }

    internal static void ResetForTests()
    {
        Packages.Clear();
        Loaded.Clear();
        PlayMode = ResourcePlayMode.Host;
        PackageVersion = string.Empty;
        UpdatableWhilePlaying = false;
        ParallelDownloads = 10;
        RetriesPerFile = 3;
        DownloadTimeoutSeconds = 60;
        CacheRoot = null;
        Builtin = null;
        Downloader = null;
    }

    private static string NameOf(string? packageName) => string.IsNullOrEmpty(packageName) ? DefaultPackageName : packageName;

    private static T? Take<T>(AssetLoading loading) where T : class
    {
        if (loading.Status != ResourceOperationStatus.Succeeded)
        {
            EngineLog.Debug($"asset {loading.Location} could not be loaded: {loading.Error}");
            return null;
        }

        Debug.Assert(loading.Asset is T);
        Loaded.Add(loading.Asset!);
        return loading.Asset as T;
    }
}
