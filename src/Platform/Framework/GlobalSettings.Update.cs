namespace Platform.Framework;

/// <summary>The global settings of resource updates and of the hot-update assemblies.</summary>
public static partial class GlobalSettings
{
    /// <summary>The build's default resource host (the content area of the stand-in hot-update server at its default address).</summary>
    public const string DefaultHostServerURL = "http://127.0.0.1:5183/res";

    /// <summary>The build's default main assembly file name.</summary>
    public const string DefaultMainAssemblyFileName = "GameLogic.dll";

    /// <summary>The build's default hot-update assemblies, in load order.</summary>
    public static IReadOnlyList<string> DefaultHotUpdateAssemblyFiles { get; } = new[]
    {
        "GameBase.dll", "GameRuntimeHelpers.dll", "GameProto.dll", "BattleCore.Runtime.dll", DefaultMainAssemblyFileName,
    };

    /// <summary>The build's default ahead-of-time metadata assemblies: the runtime's core, system and system-core libraries.</summary>
    public static IReadOnlyList<string> DefaultMetadataAssemblyFiles { get; } = new[] { "mscorlib.dll", "System.dll", "System.Core.dll" };

    /// <summary>The main resource host the resource package manager downloads from (in memory only).</summary>
    public static string HostServerURL { get; set; } = DefaultHostServerURL;

    /// <summary>The resource host tried when the main one fails (in memory only).</summary>
    public static string FallbackHostServerURL { get; set; } = DefaultHostServerURL;

    /// <summary>
    /// The public key (Base64 of its SubjectPublicKeyInfo) whose signature a manifest from a resource host or
    /// from the cache must carry; empty, the build's default, refuses them all. The shell sets it from its
    /// build settings.
    /// </summary>
    public static string ManifestPublicKey { get; set; } = string.Empty;

    /// <summary>Whether the launcher asks the hot-update server for this device's resource host.</summary>
    public static bool EnableUpdateData { get; set; }

    /// <summary>Whether a patch download is announced in a box before it starts; this build never does.</summary>
    public static bool UpdateNotice => false;

    /// <summary>Whether the hot-update assembly loader is used; fixed on in this build.</summary>
    public static bool HotUpdateEnabled => true;

    /// <summary>The hot-update assembly files, in load order.</summary>
    public static IReadOnlyList<string> HotUpdateAssemblyFiles { get; set; } = DefaultHotUpdateAssemblyFiles;

    /// <summary>The ahead-of-time metadata assembly files.</summary>
    public static IReadOnlyList<string> MetadataAssemblyFiles { get; set; } = DefaultMetadataAssemblyFiles;

    /// <summary>The file name of the main hot-update assembly, the one holding the game's entry.</summary>
    public static string MainAssemblyFileName { get; set; } = DefaultMainAssemblyFileName;

    /// <summary>The extension of the assembly files in the resource package.</summary>
    public static string AssemblyAssetExtension { get; set; } = ".bytes";

    /// <summary>The folder of the assembly files in the resource package (when assets are not addressed by name).</summary>
    public static string AssemblyAssetFolder { get; set; } = "AssetRaw/DLL";

    internal static void ResetUpdateSettingsForTests()
    {
        HostServerURL = DefaultHostServerURL;
        FallbackHostServerURL = DefaultHostServerURL;
        EnableUpdateData = false;
        ManifestPublicKey = string.Empty;
        HotUpdateAssemblyFiles = DefaultHotUpdateAssemblyFiles;
        MetadataAssemblyFiles = DefaultMetadataAssemblyFiles;
        MainAssemblyFileName = DefaultMainAssemblyFileName;
        AssemblyAssetExtension = ".bytes";
        AssemblyAssetFolder = "AssetRaw/DLL";
    }
}
