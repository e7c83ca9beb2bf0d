using Platform.Framework;

namespace GameMain;

/// <summary>
/// The configuration of the launcher's procedure chain: the fourteen procedure types, by name in this
/// namespace, and the entrance. <see cref="Start"/> hands them to the framework's procedure module, which
/// creates each procedure once and enters the entrance at the end of the frame.
/// </summary>
public static class LauncherProcedures
{
    public const string Entrance = "ProcedureLaunch";

    public static readonly IReadOnlyList<string> ProcedureNames = new[]
    {
        "ProcedureLaunch",
        "ProcedureSplash",
        "ProcedureInitSDK",
        "ProcedureInitPackage",
        "ProcedureInitResources",
        "ProcedureUpdateVersion",
        "ProcedureUpdateManifest",
        "ProcedureCreateDownloader",
        "ProcedureDownloadFile",
        "ProcedureDownloadOver",
        "ProcedureClearCache",
        "ProcedurePreload",
        "ProcedureLoadAssembly",
        "ProcedureStartGame",
    };

    /// <summary>Starts the chain with the procedures of this build.</summary>
    public static void Start() => Start(ResolveInThisBuild);

    /// <summary>The names of the chain whose procedures this build lacks; empty when the chain can start.</summary>
    public static IReadOnlyList<string> MissingProcedures() => Resolve(ResolveInThisBuild).Missing;

    /// <summary>Starts the chain with the procedure types that <paramref name="resolve"/> finds for the names.</summary>
    internal static void Start(Func<string, Type?> resolve)
    {
        var (types, missing) = Resolve(resolve);
        if (missing.Count > 0)
        {
            throw new InvalidOperationException("launcher procedures not in this build: " + string.Join(", ", missing));
        }

        ProcedureModule.Initialize(types[Entrance], ProcedureNames.Select(name => types[name]));
    }

    private static Type? ResolveInThisBuild(string name) =>
        typeof(LauncherProcedures).Assembly.GetType(typeof(LauncherProcedures).Namespace + "." + name, throwOnError: false);

    private static (Dictionary<string, Type> Types, List<string> Missing) Resolve(Func<string, Type?> resolve)
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var name in ProcedureNames)
        {
            if (resolve(name) is { } type && typeof(ProcedureBase).IsAssignableFrom(type) && !type.IsAbstract)
            {
                types[name] = type;
            }
            else
            {
                missing.Add(name);
            }
        }

        return (types, missing);
    }
}
