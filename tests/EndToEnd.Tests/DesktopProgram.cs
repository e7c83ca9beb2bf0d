using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace EndToEndTests;

/// <summary>What one run of the desktop program left: its exit code and everything it wrote.</summary>
public sealed record DesktopRun(int ExitCode, string Output, string Errors)
{
    public string AllText => Output + Errors;
}

/// <summary>
/// Runs the built desktop program (the build configuration of these tests), or the servers' program, as a child
/// process and waits for it, within a time-out after which the process is killed and the test fails; or kills it
/// once a condition holds.
/// </summary>
public static class DesktopProgram
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(90);

    /// <summary>The build configuration of these tests, and so of the programs they run (set before <see cref="AssemblyPath"/>, which needs it).</summary>
    public static string Configuration { get; } =
        typeof(DesktopProgram).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    /// <summary>src/Desktop's output for this build configuration and target framework.</summary>
    public static string AssemblyPath { get; } = Locate();

    /// <summary>The stand-in servers' program (built with these tests).</summary>
    public static string ServersAssemblyPath { get; } = typeof(Servers.Program).Assembly.Location;

    /// <summary>Copies the built desktop program, whole, into <paramref name="folder"/>; answers the copy's assembly, so a test can change its config/ without touching the build.</summary>
    public static string CopyProgram(string folder)
    {
        var source = Path.GetDirectoryName(AssemblyPath)!;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return Path.Combine(folder, Path.GetFileName(AssemblyPath));
    }

    public static DesktopRun Run(params string[] args) => RunProgram(AssemblyPath, null, args);

    /// <summary>Runs a built program (<paramref name="assembly"/>) with extra environment variables (null removes one).</summary>
    public static DesktopRun RunProgram(string assembly, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Wait(Start(assembly, environment, args), args);

    /// <summary>Runs a command of the dotnet tool (such as "publish") in <paramref name="directory"/>.</summary>
    public static DesktopRun RunTool(string directory, params string[] args) => Wait(StartHost(directory, null, args), args);

    private static DesktopRun Wait(Process started, string[] args)
    {
        using var process = started;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeOut))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the program did not end within {TimeOut.TotalSeconds} s: {string.Join(' ', args)}\n{errors.Result}");
        }

        process.WaitForExit();
        return new DesktopRun(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Starts the desktop program, waits until <paramref name="until"/> holds (checked every 50 ms, within the
    /// time-out), then kills it (SIGKILL: no code of the program runs any more) and returns what it wrote until then.
    /// </summary>
    public static DesktopRun RunUntilKilled(Func<bool> until, params string[] args)
    {
        using var process = Start(AssemblyPath, null, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        WaitUntil(until, process);
        Assert.False(process.HasExited, "the desktop program ended before it was killed: " + string.Join(' ', args));
        Assert.True(until(), "the condition for the kill never held: " + string.Join(' ', args));
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return new DesktopRun(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Waits until <paramref name="until"/> holds (checked every 50 ms), the process has ended or the time-out has passed; answers whether it holds.</summary>
    public static bool WaitUntil(Func<bool> until, Process process)
    {
        var deadline = DateTime.UtcNow + TimeOut;
        while (!until() && !process.HasExited && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }

        return until();
    }

    /// <summary>Starts a built program with its output and errors redirected; the caller reads them and waits.</summary>
    public static Process Start(string assembly, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        StartHost(null, environment, new[] { assembly }.Concat(args).ToArray());

    private static Process StartHost(string? directory, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = directory ?? string.Empty,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        return Process.Start(start) ?? throw new InvalidOperationException("the program did not start: " + string.Join(' ', args));
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static string Locate()
    {
        var configuration = Configuration;
        var framework = new DirectoryInfo(AppContext.BaseDirectory).Name;
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Shell.sln")))
            {
                var path = Path.Combine(directory.FullName, "src", "Desktop", "bin", configuration, framework, "Desktop.dll");
                return File.Exists(path)
                    ? path
                    : throw new FileNotFoundException($"the desktop program is not built for {configuration}: {path}");
            }
        }

        throw new DirectoryNotFoundException("no Shell.sln above " + AppContext.BaseDirectory);
    }
}
