using System.Net;
using System.Net.Sockets;
using Desktop;
using MXPASdk;
using Platform.Engine;
using Platform.Http;

namespace DesktopTests;

[Collection("Engine")]
public sealed class ExitGraceTests : IDisposable
{
    private readonly string[] _routes = { MXPASdkMgr.APP_REPORT_URL, MXPASdkMgr.AD_REPORT_URL, MXPASdkMgr.CORE_REPORT_URL };

    public ExitGraceTests() => EngineLoop.ResetForTests();

    public void Dispose()
    {
        (MXPASdkMgr.APP_REPORT_URL, MXPASdkMgr.AD_REPORT_URL, MXPASdkMgr.CORE_REPORT_URL) = (_routes[0], _routes[1], _routes[2]);
        EngineLoop.ResetForTests();
    }

    /// <summary>The grace on a virtual clock: each frame's rest is 1/60 s; <paramref name="open"/> says how many reports are open at the end of frame N.</summary>
    private static (int Frames, List<float> Steps) Grace(Func<int, int> open, Action<int>? atFrame = null)
    {
        var ticks = 0;
        var frames = 0;
        var steps = new List<float>();
        var run = ExitGrace.Run(
            () => ticks / 60.0,
            seconds =>
            {
                steps.Add(seconds);
                frames++;
                atFrame?.Invoke(frames);
            },
            () => ticks++,
            () => open(frames),
            DesktopApp.ExitGraceSeconds);
        Assert.Equal(frames, run);
        return (run, steps);
    }

    [Theory]
    [InlineData("nothing open: two frames", 0, 0, 2)]
    [InlineData("answered in frame 5", 4, 0, 6)]
    [InlineData("an answer that starts another post keeps it going", 4, 6, 8)]
    public void TheGraceEndsTwoFramesAfterTheLastReportIsAnswered(string what, int openUntil, int reopenedAt, int frames)
    {
        var (run, steps) = Grace(frame => frame <= openUntil || frame == reopenedAt ? 1 : 0);

        Assert.True(frames == run, $"{what}: {run} frames");
        Assert.Equal(0f, steps[0]);
        Assert.All(steps.Skip(1), s => Assert.Equal(1 / 60f, s, 5));
    }

    [Fact]
    public void AReportThatIsNeverAnsweredIsGivenUpAfterTheGrace()
    {
        var (run, _) = Grace(_ => 1);

        Assert.InRange(run, 180, 181);
    }

    [Theory]
    [InlineData("/network?sign=1&t=2", true)]
    [InlineData("/recultivating?x", true)]
    [InlineData("/craunch", true)]
    [InlineData("/networking?x", false)]
    [InlineData("/tubulifera?x", false)]
    [InlineData("/res/GameLogic.dll_3e24f524.bytes", false)]
    public void OnlyTheSdksReportAddressesAreReports(string path, bool report)
    {
        SetReportRoutes("http://127.0.0.1:5180");

        Assert.Equal(report, ExitGrace.IsReport("http://127.0.0.1:5180" + path));
        Assert.False(ExitGrace.IsReport("http://127.0.0.1:5183" + path));
    }

    [Fact]
    public void AnOpenDownloadIsNotWaitedForButAnOpenReportIs()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var origin = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
        SetReportRoutes(origin);
        var download = HttpService.Get(origin + "/res/GameLogic.dll_3e24f524.bytes");
        var report = HttpService.Post(origin + "/network?sign=1", "report");
        try
        {
            // The report ends (here: given up) in frame 5; the download stays open throughout.
            var (run, _) = Grace(
                _ => HttpService.OpenExchangesWhere(ExitGrace.IsReport),
                frame =>
                {
                    if (frame == 5)
                    {
                        report.Abort();
                        Assert.True(SpinWait.SpinUntil(() => HttpService.OpenExchangesWhere(ExitGrace.IsReport) == 0, TimeSpan.FromSeconds(10)));
                    }
                });

            Assert.Equal(6, run);
            Assert.Equal(1, HttpService.OpenExchangesWhere(url => url.Contains("/res/", StringComparison.Ordinal)));

            Assert.Equal(2, Grace(_ => HttpService.OpenExchangesWhere(ExitGrace.IsReport)).Frames);
        }
        finally
        {
            download.Abort();
            report.Abort();
        }
    }

    private static void SetReportRoutes(string origin) =>
        (MXPASdkMgr.APP_REPORT_URL, MXPASdkMgr.AD_REPORT_URL, MXPASdkMgr.CORE_REPORT_URL) = (origin + "/network", origin + "/recultivating", origin + "/craunch");
}
