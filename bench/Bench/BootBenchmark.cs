/*
 * Times the desktop program's start by running it as a child process and reading its error output.
 * Run settles which executable to start, fills a warm data folder with one uncounted boot, then
 * takes a floor and a boot per round, cold and warm, through Floor and Measure, which both get
 * their process from Start. Each pair becomes a Round, whose overhead is computed when read, and
 * the median helpers reduce the rounds to a table and three goals that decide the exit code. NaN
 * stands for a missing figure throughout. Peak memory comes from /proc, so a boot can be measured
 * only where that exists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The boot benchmark behind <c>--boot</c>: runs the real desktop program headless, cold (an empty data folder)
/// and warm (the data folder of an earlier boot), and times each launcher procedure's entry and the game's
/// entrance from the program's "boot:" lines, as the benchmark sees them arrive. Each round also measures the
/// floor, the same program for one frame and its exit with its servers, so that
/// overhead = boot - floor - the waits the launcher's procedures prescribe. Figures are medians over the rounds.
/// </summary>
public static partial class BootBenchmark
{
    /// <summary>
    /// The two overhead goals are held against medians, the memory goal against the worst single
    /// boot.
    /// </summary>
    public const double WarmGoalSeconds = 0.2;
    public const double ColdGoalSeconds = 0.3;
    public const double PeakGoalMegabytes = 150;

    private const string EntranceName = "GameApp.Entrance";
    private const int DefaultRuns = 6;
    /// <summary>
    /// Applies to each child process on its own, not to the whole benchmark.
    /// </summary>
    private static readonly TimeSpan RunTimeLimit = TimeSpan.FromSeconds(60);

    /// <summary>How long the game runs after its entrance before the run is ended (its first requests and screens are in the peak).</summary>
    private static readonly TimeSpan AfterEntrance = TimeSpan.FromSeconds(1);

    /// <summary>The waits of the launcher's procedures, in seconds of game time, by the procedure that takes them.</summary>
    private static readonly IReadOnlyDictionary<string, double> PrescribedWaits = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["ProcedureUpdateVersion"] = 0.5,
        ["ProcedureUpdateManifest"] = 0.5,
        ["ProcedureCreateDownloader"] = 0.5,
        ["ProcedureInitResources"] = 1.0,
    };

    /// <summary>
    /// Entries keeps arrival order and leaves the entrance out; times are seconds since just before
    /// the process was started.
    /// </summary>
    private sealed record Boot(IReadOnlyList<(string Name, double At)> Entries, double Entrance, double PeakMegabytes)
    {
        /// <summary>
        /// A name missing from the table adds 0, and a procedure entered twice adds its wait twice.
        /// With all four listed procedures entered once, the sum is 2.5 s.
        /// </summary>
        public double Waits => Entries.Sum(e => PrescribedWaits.GetValueOrDefault(e.Name));
    }

    private sealed record Round(Boot Boot, double Floor)
    {
        /// <summary>
        /// For example, an entrance at 3.4 s with a floor of 0.7 s and waits of 2.5 s leaves 0.2 s.
        /// Noise can make it negative.
        /// </summary>
        public double Overhead => Boot.Entrance - Floor - Boot.Waits;
    }

    /// <summary>
    /// Not anchored, so text may precede the tag. The name ends at the first white space, and
    /// whatever follows "at" is ignored because the benchmark uses its own clock.
    /// </summary>
    [GeneratedRegex(@"\[Program\] boot: (?<name>\S+) at ")]
    private static partial Regex BootLine();

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        var runs = DefaultRuns;
        string? program = null;
        for (var i = 0; i < args.Count; i++)
        {
            // An option that comes last, without its value, is skipped like any unknown argument,
            // --boot included. The ++i consumes the value so that it isn't read as an option.
            if (args[i] == "--runs" && i + 1 < args.Count)
                runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--program" && i + 1 < args.Count)
                program = Path.GetFullPath(args[++i]);
        }

        // The build runs only when no --program was given.
        var (fileName, prefix) = Launcher(program ?? BuildDesktop(output));
        output.WriteLine($"program: {fileName} {prefix}".TrimEnd());
        output.WriteLine($"machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}");

        var scratch = Directory.CreateTempSubdirectory("boot-bench-");
        try
        {
            var warmData = Path.Combine(scratch.FullName, "warm");
            Measure(fileName, prefix, warmData); // fills the warm data folder; not counted

            var cold = new List<Round>();
            var warm = new List<Round>();
            for (var round = 1; round <= runs; round++)
            {
                // A new folder name each round keeps the boot cold. The floor gets a folder of its
                // own, because a one-frame run in coldData could leave files there before the boot
                // is timed.
                var coldData = Path.Combine(scratch.FullName, "cold-" + round);
                var coldFloor = Floor(fileName, prefix, Path.Combine(scratch.FullName, "floor-" + round));
                cold.Add(new Round(Measure(fileName, prefix, coldData), coldFloor));
                Print(output, $"cold {round}", cold[^1]);

                var warmFloor = Floor(fileName, prefix, warmData);
                warm.Add(new Round(Measure(fileName, prefix, warmData), warmFloor));
                Print(output, $"warm {round}", warm[^1]);
            }

            output.WriteLine();
            output.WriteLine($"medians of {runs} runs (seconds since the process was started; 'took' is until the next entry):");
            output.WriteLine($"  {"",-26} {"cold at",8} {"took",7} {"warm at",8} {"took",7}");
            // The rows follow the first cold round, so a procedure seen only in other rounds gets
            // no row. The entrance is appended because Entries doesn't hold it.
            foreach (var name in cold[0].Boot.Entries.Select(e => e.Name).Append(EntranceName))
            {
                output.WriteLine($"  {name,-26} {Seconds(EntryMedian(cold, name)),8} {Seconds(TookMedian(cold, name)),7} {Seconds(EntryMedian(warm, name)),8} {Seconds(TookMedian(warm, name)),7}");
            }

            // The median of each round's own overhead, which can differ from the table's median
            // entrance minus its median floor and waits.
            var coldOverhead = Median(cold.Select(r => r.Overhead));
            var warmOverhead = Median(warm.Select(r => r.Overhead));
            var peak = cold.Concat(warm).Max(r => r.Boot.PeakMegabytes);
            output.WriteLine($"  {"floor",-26} {Seconds(Median(cold.Select(r => r.Floor))),8} {"",7} {Seconds(Median(warm.Select(r => r.Floor))),8}");
            output.WriteLine($"  {"prescribed waits",-26} {Seconds(Median(cold.Select(r => r.Boot.Waits))),8} {"",7} {Seconds(Median(warm.Select(r => r.Boot.Waits))),8}");
            output.WriteLine($"  {"overhead",-26} {Seconds(coldOverhead),8} {"",7} {Seconds(warmOverhead),8}");
            output.WriteLine($"  {"peak memory (MB)",-26} {Median(cold.Select(r => r.Boot.PeakMegabytes)),8:0} {"",7} {Median(warm.Select(r => r.Boot.PeakMegabytes)),8:0}");

            // Counts the missed goals, but the exit code is 1 however many there are.
            var missed = 0;
            missed += Goal(output, $"warm overhead <= {WarmGoalSeconds:0.0} s", warmOverhead <= WarmGoalSeconds, $"{warmOverhead:0.000} s");
            missed += Goal(output, $"cold overhead <= {ColdGoalSeconds:0.0} s", coldOverhead <= ColdGoalSeconds, $"{coldOverhead:0.000} s");
            missed += Goal(output, $"peak memory of a headless boot <= {PeakGoalMegabytes:0} MB", peak <= PeakGoalMegabytes, $"{peak:0} MB at most");
            return missed == 0 ? 0 : 1;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>One boot to the game's entrance: the entries as they arrived, and the peak resident memory a second later.</summary>
    private static Boot Measure(string fileName, string prefix, string data)
    {
        using var process = Start(fileName, prefix, data, "--headless");
        var entries = new List<(string Name, double At)>();
        // TrySetResult lets the first entrance line win; a repeated one is ignored instead of
        // throwing in the reader's callback.
        var entered = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = new Stopwatch();
        process.ErrorDataReceived += (_, line) =>
        {
            // A null line marks the end of the stream.
            if (line.Data is null || BootLine().Match(line.Data) is not { Success: true } match)
                return;
            // Read before the lock is taken, so that waiting for it doesn't count as boot time.
            var at = watch.Elapsed.TotalSeconds;
            var name = match.Groups["name"].Value;
            lock (entries)
            {
                if (name == EntranceName)
                    entered.TrySetResult(at);
                else
                    entries.Add((name, at));
            }
        };
        // Timed from just before the start, as the floor is.
        watch.Start();
        process.Start();
        // Both pipes are redirected and must be drained, or the program could block on a full one
        // and never reach its entrance.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            if (!entered.Task.Wait(RunTimeLimit))
                throw new InvalidOperationException($"the program did not reach {EntranceName} within {RunTimeLimit.TotalSeconds:0} s (data folder {data})");
            Thread.Sleep(AfterEntrance);
            // Has to come before the kill below, as the /proc entry goes away with the process.
            var peak = PeakMegabytes(process.Id);
            // Copied under the lock because the reader's callback can still add entries while the
            // program runs.
            lock (entries)
                return new Boot(entries.ToArray(), entered.Task.Result, peak);
        }
        finally
        {
            // Without --frames the program is ended from here, on success and on timeout alike.
            // Waiting afterwards makes sure it is gone before the next run opens the same warm
            // folder.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>The floor: the same program for one frame, from its start to its exit with its servers stopped.</summary>
    private static double Floor(string fileName, string prefix, string data)
    {
        using var process = Start(fileName, prefix, data, "--headless", "--frames", "1");
        var watch = Stopwatch.StartNew();
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(RunTimeLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the one-frame run did not end");
        }

        // The wait with a time limit can return before the redirected output is fully read; this
        // one also waits for the end of both streams, and that time is part of the floor.
        process.WaitForExit();
        // A failed run would give a false floor and so a false overhead, so it stops the
        // benchmark.
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"the one-frame run exited {process.ExitCode}");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Returns the process unstarted, so that the caller can attach handlers and start its clock
    /// first. The caller disposes it.
    /// </summary>
    private static Process Start(string fileName, string prefix, string data, params string[] options)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The assembly path must be the first argument to dotnet. An empty prefix is left out, as
        // it would reach the program as an empty argument.
        if (prefix.Length > 0)
            info.ArgumentList.Add(prefix);
        foreach (var option in options)
            info.ArgumentList.Add(option);
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(data);
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, _) => { };
        return process;
    }

    /// <summary>The program's peak resident set, from the kernel's high-water mark.</summary>
    private static double PeakMegabytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            // The value is in units of 1024 bytes: "VmHWM: 153600 kB" gives 150.
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }

        return double.NaN;
    }

    /// <summary>The program's own launcher (apphost) when it has one, else the runtime with its assembly.</summary>
    private static (string FileName, string Prefix) Launcher(string program)
    {
        if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            return ("dotnet", program);
        // A folder stands for the Desktop executable in it; any other path is used as given.
        if (Directory.Exists(program))
            program = Path.Combine(program, "Desktop");
        return (program, string.Empty);
    }

    /// <summary>Builds the desktop program in Release and names its launcher.</summary>
    private static string BuildDesktop(TextWriter output)
    {
        var root = AppContext.BaseDirectory;
        // Climbs one folder at a time. The trailing separator is trimmed because GetDirectoryName
        // would otherwise only remove it; above the root it returns null, which ends the search
        // with the exception.
        while (!File.Exists(Path.Combine(root, "Shell.sln")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("Shell.sln not found above the benchmark");
        output.WriteLine("building src/Desktop (Release)...");
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "Desktop"), "-c", "Release", "--nologo", "-v", "q"])
        {
            RedirectStandardOutput = true,
        })!;
        // Read to the end before waiting, since a full pipe would stall the build and the wait
        // with it.
        var log = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0)
            throw new InvalidOperationException("the build failed:\n" + log);
        // Must match the project's target framework and output folder.
        return Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Desktop");
    }

    private static void Print(TextWriter output, string run, Round round)
    {
        var entries = string.Join(" ", round.Boot.Entries.Select(e => $"{Short(e.Name)} {e.At:0.000}"));
        output.WriteLine($"{run}: {entries} | entrance {round.Boot.Entrance:0.000} floor {round.Floor:0.000} waits {round.Boot.Waits:0.0} overhead {round.Overhead:0.000} peak {round.Boot.PeakMegabytes:0} MB");
    }

    private static string Short(string name) => name.StartsWith("Procedure", StringComparison.Ordinal) ? name["Procedure".Length..] : name;

    private static double EntryMedian(List<Round> rounds, string name) =>
        Median(rounds.Select(r => name == EntranceName ? r.Boot.Entrance : r.Boot.Entries.FirstOrDefault(e => e.Name == name, (Name: name, At: double.NaN)).At));

    /// <summary>The time from a procedure's entry to the next entry (the entrance for the last procedure).</summary>
    private static double TookMedian(List<Round> rounds, string name) =>
        name == EntranceName ? double.NaN : Median(rounds.Select(r =>
        {
            var entries = r.Boot.Entries;
            // With entries at 0.40 and 1.00 and the entrance at 1.70, the first took 0.60 and the
            // last 0.70.
            var index = entries.ToList().FindIndex(e => e.Name == name);
            if (index < 0)
                return double.NaN;
            var next = index + 1 < entries.Count ? entries[index + 1].At : r.Boot.Entrance;
            return next - entries[index].At;
        }));

    private static double Median(IEnumerable<double> values)
    {
        // NaN is dropped before the middle is chosen. Six values give the mean of the third and
        // fourth, five give the third.
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static string Seconds(double value) => double.IsNaN(value) ? "-" : value.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns 1 for a miss so that the caller can add the results up. A NaN figure fails its
    /// comparison and so counts as missed.
    /// </summary>
    private static int Goal(TextWriter output, string goal, bool met, string detail)
    {
        output.WriteLine($"{(met ? "ok  " : "MISS")}  {goal}: {detail}");
        return met ? 0 : 1;
    }
}
