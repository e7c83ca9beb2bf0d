using System.Runtime.InteropServices;
using System.Text;
using Platform.Resources;

namespace Servers.HotUpdate;

/// <summary>
/// The sample game as resource content: its assembly (built from src/Game and packed into this program) as the
/// main hot-update assembly "GameLogic.dll", the runtime's core, system and system-core libraries as
/// ahead-of-time metadata, and a small configuration file that the launcher preloads.
/// </summary>
public static class SampleGame
{
    /// <summary>The version the sample game's package is published and shipped as.</summary>
    public const string Version = "1.0.0";

    public const string MainAssemblyAddress = "GameLogic.dll";
    public const string PreloadTag = "PRELOAD";
    public const string ConfigAddress = "Configs/game_config.json";

    private const string ResourceName = "SampleGame/GameLogic.dll";

    /// <summary>The image of the sample game's assembly.</summary>
    public static byte[] AssemblyImage()
    {
        using var stream = typeof(SampleGame).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the sample game's assembly is not packed into the server");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The files of the sample game's package.</summary>
    public static IReadOnlyList<ContentFile> Files()
    {
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        var files = new List<ContentFile> { new(MainAssemblyAddress, AssemblyImage()) };
        foreach (var name in new[] { "mscorlib.dll", "System.dll", "System.Core.dll" })
        {
            files.Add(new ContentFile(name, File.ReadAllBytes(Path.Combine(runtime, name))));
        }

        files.Add(new ContentFile(ConfigAddress, Encoding.UTF8.GetBytes("""{"title":"Torn Vale","levels":3}"""), PreloadTag));
        return files;
    }

    /// <summary>
    /// Lays the sample game's package, version <see cref="Version"/>, out as the application's built-in content
    /// under <paramref name="builtinRoot"/>: what a phone ships inside the application and what the launcher loads
    /// when it takes the device's own resources. Its manifest is made here from the program's own bytes and is
    /// answered in memory only.
    /// </summary>
    public static BuiltinPackage WriteBuiltin(string builtinRoot)
    {
        var published = new ResourceContent().Publish(Version, Files());
        return BuiltinPackage.Write(builtinRoot, published.Manifest, entry => published.Files[entry.file].Bytes);
    }
}
