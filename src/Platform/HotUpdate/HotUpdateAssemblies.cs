using System.Reflection;
using System.Runtime.Loader;
using Platform.Engine;

namespace Platform.HotUpdate;

/// <summary>
/// Loads hot-update assemblies from byte images into one load context of their own. An assembly loaded there
/// resolves the other hot-update assemblies by name and everything else (the shell, the platform, the runtime)
/// from the program's own context, so the downloaded code shares the program's static state.
/// </summary>
public static class HotUpdateAssemblies
{
    private static HotUpdateLoadContext _context = new();

    /// <summary>The context the hot-update assemblies live in.</summary>
    public static AssemblyLoadContext Context => _context;

    /// <summary>The hot-update assemblies loaded so far, in load order.</summary>
    public static IReadOnlyList<Assembly> Loaded => _context.LoadedInOrder;

    /// <summary>Loads an assembly from its image; raises <see cref="BadImageFormatException"/> for bytes that are no assembly
    /// and <see cref="FileLoadException"/> when an assembly of the same name is already loaded.</summary>
    public static Assembly LoadFromBytes(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Length == 0)
        {
            throw new BadImageFormatException("the assembly image is empty");
        }

        using var stream = new MemoryStream(image, writable: false);
        return _context.LoadImage(stream);
    }

    internal static void ResetForTests() => _context = new HotUpdateLoadContext();

    private sealed class HotUpdateLoadContext() : AssemblyLoadContext("HotUpdate")
    {
        private readonly List<Assembly> _loaded = new();

        public IReadOnlyList<Assembly> LoadedInOrder
        {
            get
            {
                lock (_loaded)
                {
                    return _loaded.ToArray();
                }
            }
        }

        public Assembly LoadImage(Stream stream)
        {
            var assembly = LoadFromStream(stream);
            lock (_loaded)
            {
                _loaded.Add(assembly);
            }

            return assembly;
        }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            lock (_loaded)
            {
                // Another hot-update assembly by simple name; null leaves the name to the program's context.
                return _loaded.FirstOrDefault(a => string.Equals(a.GetName().Name, assemblyName.Name, StringComparison.OrdinalIgnoreCase));
            }
        }
    }
}

/// <summary>How ahead-of-time metadata is matched to the program's own assemblies: identical to them or a superset of them.</summary>
public enum MetadataMatch
{
    Identical = 0,
    Superset = 1,
}

/// <summary>The result code of a metadata supply.</summary>
public enum MetadataSupplyResult
{
    Accepted = 0,
    NotAnImage = 1,
    UnknownMatch = 6,
}

/// <summary>
/// The names the loader's log lines give a match mode and a result code; they stay what earlier builds printed,
/// so that a log read by people and tools keeps its words.
/// </summary>
public static class AotMetadataLogNames
{
    public static string LogName(this MetadataMatch mode) => mode switch
    {
        MetadataMatch.Identical => "Consistent",
        MetadataMatch.Superset => "SuperSet",
        _ => mode.ToString(),
    };

    public static string LogName(this MetadataSupplyResult result) => result switch
    {
        MetadataSupplyResult.Accepted => "OK",
        MetadataSupplyResult.NotAnImage => "BAD_IMAGE",
        MetadataSupplyResult.UnknownMatch => "INVALID_HOMOLOGOUS_MODE",
        _ => result.ToString(),
    };
}

/// <summary>One metadata supply as recorded.</summary>
public sealed record AotMetadataSupply(int ImageBytes, MetadataMatch Mode, MetadataSupplyResult Result);

/// <summary>
/// Supplies ahead-of-time metadata for generic code of downloaded assemblies. An interpreter over ahead-of-time
/// compiled code needs it; the .NET runtime compiles every generic instantiation itself, so here a supply only
/// checks that it was given an image and records it.
/// </summary>
public static class AotMetadata
{
    private static readonly List<AotMetadataSupply> Supplies = new();

    /// <summary>Every supply so far, in order.</summary>
    public static IReadOnlyList<AotMetadataSupply> Supplied
    {
        get
        {
            lock (Supplies)
            {
                return Supplies.ToArray();
            }
        }
    }

    public static MetadataSupplyResult LoadMetadataForAOTAssembly(byte[] image, MetadataMatch mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        var result = image.Length < 2 || image[0] != (byte)'M' || image[1] != (byte)'Z'
            ? MetadataSupplyResult.NotAnImage
            : Enum.IsDefined(mode) ? MetadataSupplyResult.Accepted : MetadataSupplyResult.UnknownMatch;
        lock (Supplies)
        {
            Supplies.Add(new AotMetadataSupply(image.Length, mode, result));
        }

        EngineLog.Debug($"ahead-of-time metadata of {image.Length} bytes supplied ({mode}): {result}");
        return result;
    }

    internal static void ResetForTests()
    {
        lock (Supplies)
        {
            Supplies.Clear();
        }
    }
}
