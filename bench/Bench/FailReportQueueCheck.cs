using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using AES;
using MXPASdk;
using Platform.Engine;
using Shell;

namespace Bench;

/// <summary>
/// The failed-report queue's frame cost with 10,000 queued reports (<c>--queue</c>): the queue lives in a store file
/// in a temporary folder, as on a device. Timed with a stopwatch per frame, because the goal is a bound on every
/// single frame (no frame spends more than <see cref="FrameBudgetMs"/> on the queue), not an average:
/// - start-up: the frame in which the SDK manager's object wakes, and the frames until the stored queue is read;
/// - enqueue: frames that each add one report to the full queue (and write the engine store's changes);
/// - re-send: every frame of one re-send pass against a local HTTP server that takes each report, until the queue
///   is empty; this includes the frames in which the on-device journal is rewritten without the spent lines.
/// </summary>
public static class FailReportQueueCheck
{
    public const int Queued = 10_000;
    public const double FrameBudgetMs = 50.0;

    private const int EnqueueFrames = 200;
    private const float Frame = 1f / 60f;

    public static int Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "queue-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var server = new AcceptingServer();
        var configuredOrigin = ShellSettings.SdkServerOrigin;
        try
        {
            var url = server.Url;
            // Queued reports go to the publisher server the run is configured with: this one.
            ShellSettings.SdkServerOrigin = server.Origin;
            var bodies = Enumerable.Range(0, Queued + EnqueueFrames).Select(i => AESTools.Encrypt(Workloads.ReportBody.Replace("\"event_id\":\"", "\"event_id\":\"" + i + "-", StringComparison.Ordinal))).ToArray();

            // Fill the queue on the device, then start again from it, as after a restart.
            Start(folder);
            var queue = FailReportManager.Instance!;
            for (var i = 0; i < Queued; i++)
            {
                queue.Enqueue(url, bodies[i]);
            }

            EngineLoop.Step(Frame);
            EngineStore.Save();

            // The start-up: the frame in which the queue's manager wakes, then the frames until the stored queue is read
            // (in the background) and taken in.
            var watch = Stopwatch.StartNew();
            Start(folder);
            EngineLoop.Step(Frame);
            var startUp = new List<double> { watch.Elapsed.TotalMilliseconds };
            queue = FailReportManager.Instance!;
            while (queue.IsLoading)
            {
                watch.Restart();
                EngineLoop.Step(Frame);
                startUp.Add(watch.Elapsed.TotalMilliseconds);
            }

            var loaded = queue.failReportDatas!.failReportDataList.Count;

            // For comparison: the same stored queue read in one call on the main thread. A manager reads its journal
            // once, so this is a start of its own (whose manager the phases below go on with): the frame in which the
            // manager wakes begins the read, and the call waits for it and takes the queue in.
            Start(folder);
            EngineLoop.Step(Frame);
            queue = FailReportManager.Instance!;
            watch.Restart();
            queue.LoadData();
            var readAtOnce = watch.Elapsed.TotalMilliseconds;

            var enqueue = new List<double>();
            for (var i = 0; i < EnqueueFrames; i++)
            {
                watch.Restart();
                queue.Enqueue(url, bodies[Queued + i]);
                EngineLoop.Step(Frame);
                enqueue.Add(watch.Elapsed.TotalMilliseconds);
            }

            // The pass's posts wait on the real-time clock, so its frames advance it by the time they really took.
            var resend = new List<double>();
            queue.CheckFailReport();
            var deadline = DateTime.UtcNow.AddMinutes(5);
            var previous = watch.Elapsed;
            watch.Restart();
            while ((queue.isDoingReport || queue.failReportDatas!.failReportDataList.Count > 0) && DateTime.UtcNow < deadline)
            {
                var started = watch.Elapsed;
                EngineLoop.Step((float)Math.Max((started - previous).TotalSeconds, 1e-4));
                resend.Add((watch.Elapsed - started).TotalMilliseconds);
                previous = started;
                if (!queue.isDoingReport)
                {
                    queue.CheckFailReport();
                }
            }

            var left = queue.failReportDatas!.failReportDataList.Count;
            var journal = Directory.GetFiles(folder, "*.log").Sum(f => new FileInfo(f).Length);
            output.WriteLine($"start-up with {loaded} reports stored: {Describe(startUp)} (read in one call instead: {readAtOnce:0.0} ms)");
            output.WriteLine($"enqueue with {Queued}+ queued: {Describe(enqueue)}");
            output.WriteLine($"re-send pass over {loaded + EnqueueFrames} reports: {Describe(resend)}; {server.Taken} taken, {left} left, journal {journal} bytes after the pass");

            var worst = new[] { startUp.Max(), enqueue.Max(), resend.Max() }.Max();
            var passed = worst <= FrameBudgetMs && left == 0 && loaded == Queued;
            output.WriteLine(passed
                ? $"ok: no frame spent more than {FrameBudgetMs:0} ms on the queue (worst {worst:0.0} ms)"
                : $"FAIL: worst frame {worst:0.0} ms (budget {FrameBudgetMs:0} ms), {left} left, {loaded} loaded");
            return passed ? 0 : 1;
        }
        finally
        {
            ShellSettings.SdkServerOrigin = configuredOrigin;
            EngineLoop.ResetForTests();
            EngineStore.Open(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A fresh runtime over the store file in <paramref name="folder"/>; the SDK manager is made on first use.</summary>
    private static void Start(string folder)
    {
        EngineLoop.ResetForTests();
        EngineStore.Open(Path.Combine(folder, "engine-store.json"));
        _ = MXPASdkMgr.Instance;
    }

    private static string Describe(List<double> frames)
    {
        var sorted = frames.OrderBy(f => f).ToArray();
        return $"{frames.Count} frames, median {sorted[sorted.Length / 2]:0.00} ms, 99th percentile {sorted[(int)(sorted.Length * 0.99)]:0.00} ms, worst {sorted[^1]:0.00} ms";
    }

    /// <summary>A loopback HTTP server that answers every POST with 200 and counts them.</summary>
    private sealed class AcceptingServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private int _taken;

        public AcceptingServer()
        {
            var port = FreePort();
            Origin = $"http://127.0.0.1:{port}";
            Url = Origin + "/network";
            _listener.Prefixes.Add(Origin + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Origin { get; }

        public string Url { get; }

        public int Taken => Volatile.Read(ref _taken);

        public void Dispose() => _listener.Close();

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }

                using (var reader = new StreamReader(context.Request.InputStream))
                {
                    await reader.ReadToEndAsync().ConfigureAwait(false);
                }

                Interlocked.Increment(ref _taken);
                context.Response.StatusCode = 200;
                context.Response.Close();
            }
        }

        private static int FreePort()
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
    }
}
