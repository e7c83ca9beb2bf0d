using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Engine;
using Platform.Framework;
using Platform.Http;
using LogLevel = Platform.Engine.LogLevel;

namespace PlatformTests.Http;

/// <summary>A tiny server on 127.0.0.1 that answers in every way the client must tell apart.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    // A 3 x 2 picture: the PNG signature and the IHDR chunk are all the client reads.
    public static readonly byte[] Png =
    {
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0, 0, 0, 0, 0,
    };

    /// <summary>
    /// Null until the server has started, which is why disposal checks it.
    /// </summary>
    private WebApplication? _app;

    /// <summary>A body of the given length whose bytes follow a simple pattern.</summary>
    public static byte[] Counted(int count) => Enumerable.Range(0, count).Select(i => (byte)(i * 7 % 251)).ToArray();

    /// <summary>
    /// Scheme, host and port without a trailing slash, so tests append a path that begins with one.
    /// Empty until `InitializeAsync` has finished.
    /// </summary>
    public string Origin { get; private set; } = string.Empty;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The real
        // number is known once the server has started, and is read from its addresses below.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Returns content type and body joined by a bar, so one string shows both as they arrived.
        app.MapPost("/echo", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            return Results.Text($"{request.ContentType}|{await reader.ReadToEndAsync()}", "text/plain; charset=utf-8");
        });
        app.MapGet("/text", () => Results.Text("héllo 你好", "text/plain; charset=utf-8"));
        app.MapMethods("/status/{code:int}", new[] { "GET", "POST" }, (int code) => Results.Text("refused here", "text/plain", Encoding.UTF8, code));
        app.MapMethods("/slow", new[] { "GET", "POST" }, async (CancellationToken aborted) =>
        {
            // The token is cancelled when the client disconnects, so a timed-out or aborted
            // request does not hold the server for the full 30 seconds.
            await Task.Delay(TimeSpan.FromSeconds(30), aborted);
            return Results.Text("late");
        });
        app.MapGet("/png", () => Results.Bytes(Png, "image/png"));
        // Sends a good status with a charset name that cannot be resolved, so the failure arises
        // in decoding rather than in the exchange.
        app.MapGet("/odd-charset", () => Results.Bytes("x"u8.ToArray(), "text/plain; charset=no-such-charset"));
        app.MapMethods("/endless/{**rest}", new[] { "GET", "POST" }, async (HttpContext context) =>
        {
            // Chunked, without end, until the client goes away.
            context.Response.ContentType = "text/plain";
            // Chunks of 64 KiB mean that four of them fill the 256 KiB limit used by the tests.
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'7');
            try
            {
                while (!context.RequestAborted.IsCancellationRequested)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (IOException)
            {
            }
        });
        app.MapGet("/announced-long", (HttpContext context) =>
        {
            // Announces 10 GiB and sends no body, so the header alone must be enough to refuse the
            // answer. The `L` matters: in 32 bits the shift would overflow to a negative number.
            context.Response.ContentLength = 10L << 30;
            return context.Response.StartAsync();
        });
        app.MapGet("/bytes/{count:int}", (int count) => Results.Bytes(Counted(count), "application/octet-stream"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Origin = address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal);
        _app = app;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}

[Collection("Engine")]
public sealed class HttpServiceTests : IClassFixture<LoopbackServer>
{
    private readonly LoopbackServer _server;

    public HttpServiceTests(LoopbackServer server)
    {
        _server = server;
        EngineLoop.ResetForTests();
    }

    private static T Await<T>(Task<T> task)
    {
        // Steps frames until the task completes, because a blocking wait would stop the very
        // frames that deliver the result. The 1 ms sleep gives the network time to progress, and
        // the frame cap turns a hang into a failed test.
        Assert.True(EngineLoop.StepUntil(() => task.IsCompleted, maxFrames: 100_000, betweenFrames: () => Thread.Sleep(1)), "no result");
        // The task has completed, so this does not block; a faulted task rethrows here as an
        // `AggregateException`.
        return task.Result;
    }

    [Fact]
    public void APostCarriesItsRawBodyAndContentTypeAndIsAnsweredOnTheMainThreadNeverInline()
    {
        int? resumedOn = null;
        var task = Platform.Tasks.MainThreadTasks.RunOnMainThread(async () =>
        {
            var answer = await HttpService.PostAsync(_server.Origin + "/echo", "aGVsbG8=+/", "text/plain");
            // Reads the thread after the await, to show where the continuation runs.
            resumedOn = Environment.CurrentManagedThreadId;
            return answer;
        });
        // No frame has been stepped yet, so the task must still be open even if the server has
        // already answered.
        Assert.False(task.IsCompleted);

        var result = Await(task);

        Assert.Equal(HttpOutcome.Success, result.Outcome);
        Assert.Equal(200, result.StatusCode);
        // The body contains `=`, `+` and `/`, which form encoding would have changed; it must come
        // back untouched.
        Assert.Equal("text/plain|aGVsbG8=+/", result.Text);
        Assert.Equal(string.Empty, result.Error);
        Assert.Equal(EngineLoop.MainThreadId, resumedOn);
    }

    [Theory]
    [InlineData("/text", false, HttpOutcome.Success, 200)]
    [InlineData("/status/500", false, HttpOutcome.ProtocolError, 500)]
    [InlineData("/status/404", false, HttpOutcome.ProtocolError, 404)]
    [InlineData("/odd-charset", false, HttpOutcome.DataProcessingError, 200)]
    [InlineData("/png", true, HttpOutcome.Success, 200)]
    [InlineData("/text", true, HttpOutcome.DataProcessingError, 200)]
    public void AnswersAreToldApartByOutcome(string path, bool asImage, HttpOutcome outcome, int status)
    {
        var url = _server.Origin + path;
        var operation = asImage ? HttpService.GetImage(url) : HttpService.Get(url);
        Assert.False(operation.IsDone);

        var result = Await(operation.Task);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(status, result.StatusCode);
        // The error text is empty exactly when the outcome is a success, so callers can rely on
        // either.
        Assert.Equal(outcome == HttpOutcome.Success, result.Error.Length == 0);
        // Checks content just for paths that carry something distinctive. The guard on "/text"
        // leaves out the image case, where the same bytes fail as a picture.
        switch (path)
        {
            case "/text" when !asImage:
                Assert.Equal("héllo 你好", result.Text);
                break;
            case "/status/500":
                Assert.Equal("HTTP/1.1 500 Internal Server Error", result.Error);
                // An error status still delivers the server's body as text, next to the status
                // line in `Error`.
                Assert.Equal("refused here", result.Text);
                break;
            case "/png":
                Assert.Equal((3, 2), (result.ImageWidth, result.ImageHeight));
                Assert.Equal(LoopbackServer.Png, result.Bytes);
                break;
        }
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not-a-url")]
    [InlineData("ftp")]
    public void NoAnswerIsAConnectionError(string kind)
    {
        // Covers three ways of getting no answer: a port where nothing listens, a scheme the
        // client does not speak, and a string that is no URL. They must end alike, with status 0
        // and no exception.
        var url = kind switch
        {
            "refused" => $"http://127.0.0.1:{UnusedPort()}/echo",
            "ftp" => "ftp://127.0.0.1/file",
            _ => "no scheme here",
        };

        var task = HttpService.PostAsync(url, "body");
        Assert.False(task.IsCompleted);
        var result = Await(task);

        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.Equal(0, result.StatusCode);
        Assert.StartsWith("Cannot connect to destination host", result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/endless/x", false)]
    [InlineData("/endless/x", true)]
    [InlineData("/announced-long", false)]
    public void AnAnswerLongerThanItsLimitIsGivenUpAtTheLimit(string path, bool post)
    {
        const long limit = 256 * 1024;
        // Taken before the request, so that the difference below covers the whole exchange. The
        // counter is process-wide and includes the server's allocations, hence the generous 32 MiB
        // bound.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var operation = post
            ? HttpService.Post(_server.Origin + path, "body", maxBytes: limit)
            : HttpService.Get(_server.Origin + path, maxBytes: limit);

        var result = Await(operation.Task);

        Assert.Equal(HttpOutcome.DataProcessingError, result.Outcome);
        // The status stays 200 because the headers had arrived before the body was given up.
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("Data Processing Error: the answer is longer than 262144 bytes", result.Error);
        // The part received before the limit is dropped rather than handed out as a truncated
        // answer.
        Assert.Empty(result.Bytes);
        Assert.InRange(operation.BytesReceived, 0, limit);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocated, 0, 32L << 20);
    }

    [Fact]
    public void AnswersWithinTheirLimitAndTheDefaultLimitsArriveWhole()
    {
        var exact = Await(HttpService.GetAsync(_server.Origin + "/bytes/1000"));
        Assert.Equal(LoopbackServer.Counted(1000), exact.Bytes);
        Assert.True(Await(HttpService.Get(_server.Origin + "/bytes/1000", maxBytes: 1000).Task).IsSuccess);
        // The limit is inclusive: 1000 bytes pass with a limit of 1000 and fail with 999.
        Assert.False(Await(HttpService.Get(_server.Origin + "/bytes/1000", maxBytes: 999).Task).IsSuccess);
        // No limit is passed here, so it is the default ones that must end an endless answer, for
        // plain and image requests alike.
        Assert.False(Await(HttpService.GetAsync(_server.Origin + "/endless/x")).IsSuccess);
        Assert.False(Await(HttpService.GetImageAsync(_server.Origin + "/endless/x")).IsSuccess);
    }

    [Fact]
    public void ADownloadIntoAFileWritesTheBodyAndReportsItsLengthAndSha256WithoutHoldingIt()
    {
        var folder = Directory.CreateTempSubdirectory("http-file-tests-").FullName;
        try
        {
            var path = Path.Combine(folder, "body");
            var result = Await(HttpService.GetToFile(_server.Origin + "/bytes/300000", path, 300_000).Task);

            var body = LoopbackServer.Counted(300_000);
            Assert.True(result.IsSuccess, result.Error);
            // The body went to the file, so the result carries just its length and hash, which the
            // next lines compare with the file's expected content.
            Assert.Empty(result.Bytes);
            Assert.Equal(string.Empty, result.Text);
            Assert.Equal((300_000L, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))), (result.BodyLength, result.BodySha256));
            Assert.Equal(body, File.ReadAllBytes(path));

            var tooLong = Await(HttpService.GetToFile(_server.Origin + "/endless/x", Path.Combine(folder, "endless"), 300_000).Task);
            Assert.Equal(HttpOutcome.DataProcessingError, tooLong.Outcome);
            // A download that is given up leaves its file behind, holding at most the limit.
            // `Length` throws for a missing file, so this also proves that the file exists.
            Assert.InRange(new FileInfo(Path.Combine(folder, "endless")).Length, 0, 300_000);

            // The path still holds the first download, and an existing file is refused rather than
            // overwritten.
            var taken = Await(HttpService.GetToFile(_server.Origin + "/bytes/10", path, 10).Task);
            Assert.StartsWith(HttpService.FileWriteError, taken.Error, StringComparison.Ordinal);

            // An error body goes into `Text` and creates no file. "refused here" has 12 bytes, so
            // the limit of 10 given for the file does not cut it.
            var error = Await(HttpService.GetToFile(_server.Origin + "/status/500", Path.Combine(folder, "error"), 10).Task);
            Assert.Equal((HttpOutcome.ProtocolError, "refused here"), (error.Outcome, error.Text));
            Assert.False(File.Exists(Path.Combine(folder, "error")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ASlowAnswerEndsAsATimeOutAfterTheRequestsOwnLimit()
    {
        var started = DateTime.UtcNow;

        var result = Await(HttpService.GetAsync(_server.Origin + "/slow", TimeSpan.FromMilliseconds(300)));

        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.True(result.TimedOut);
        Assert.Equal(HttpService.TimeoutError, result.Error);
        // The server would answer after 30 seconds, so staying under 20 proves that the client
        // gave up. The lower bound sits a little below 300 ms to allow for clock inaccuracy.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void AnAbortedOperationEndsAsAConnectionError()
    {
        var operation = HttpService.Get(_server.Origin + "/slow");
        // Aborted before any frame is stepped; the result still has to arrive through the frames,
        // with a text distinct from that of a time-out.
        operation.Abort();

        var result = Await(operation.Task);

        Assert.Equal(HttpOutcome.ConnectionError, result.Outcome);
        Assert.Equal(HttpService.AbortedError, result.Error);
        Assert.False(result.TimedOut);
    }

    [Fact]
    public void OpenExchangesAreCountedByTheirAddressUntilTheyEnd()
    {
        var slow = _server.Origin + "/slow?marker=" + Guid.NewGuid().ToString("N");
        bool IsSlow(string url) => url == slow;
        var first = HttpService.Get(slow);
        var second = HttpService.Post(slow, "x");
        var other = HttpService.Get(_server.Origin + "/slow");

        Assert.Equal(2, HttpService.OpenExchangesWhere(IsSlow));
        first.Abort();
        Await(first.Task);
        Assert.Equal(1, HttpService.OpenExchangesWhere(IsSlow));
        second.Abort();
        other.Abort();
        Await(second.Task);
        Await(other.Task);
        Assert.Equal(0, HttpService.OpenExchangesWhere(IsSlow));
    }

    private sealed class Poster : Component
    {
        public HttpResult? Result { get; private set; }

        public int? ThreadSeen { get; private set; }

        public IEnumerator Post(string url)
        {
            var operation = HttpService.Post(url, "{\"a\":1}", "application/json");
            // Yielding the operation suspends the routine until the exchange has ended, so
            // `Result` is read after that and not before.
            yield return operation;
            Result = operation.Result;
            ThreadSeen = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void ARoutineCanYieldOnAnExchangeAndReadsItsResultOnTheMainThread()
    {
        var poster = new SceneObject("poster").AddComponent<Poster>();
        var handle = poster.StartRoutine(poster.Post(_server.Origin + "/echo"));

        // Waits on the routine's handle instead of the HTTP task, since the fields are set after
        // the routine resumes.
        Assert.True(EngineLoop.StepUntil(() => handle.IsDone, maxFrames: 100_000, betweenFrames: () => Thread.Sleep(1)));

        Assert.Equal("application/json|{\"a\":1}", poster.Result?.Text);
        Assert.Equal(EngineLoop.MainThreadId, poster.ThreadSeen);
    }

    [Fact]
    public void ThePostHelperYieldsTheTextOrEmptyAndLogsFailuresWithoutQueryOrBody()
    {
        using var log = new MemoryLogSink();

        var ok = Await(FrameworkHttp.PostAsync(_server.Origin + "/echo", "payload", 5f));
        var failed = Await(FrameworkHttp.PostAsync(_server.Origin + "/status/500?sign=secret-token", "secret-body", 5f));
        var timedOut = Await(Platform.Tasks.MainThreadTasks.RunOnMainThread(() => FrameworkHttp.PostAsync(_server.Origin + "/slow", "secret-body", 0.3f)));

        Assert.Equal("text/plain|payload", ok);
        // The helper returns an empty string for failures instead of throwing, so the log is where
        // the cause can be found.
        Assert.Equal(string.Empty, failed);
        Assert.Equal(string.Empty, timedOut);
        Assert.True(log.Contains("/status/500 failed", LogLevel.Error));
        Assert.True(log.Contains(HttpService.TimeoutError, LogLevel.Error));
        // One word covers both the query value and the request bodies, as "secret" occurs in them
        // and in none of the paths.
        Assert.DoesNotContain("secret", log.AllText, StringComparison.Ordinal);
    }

    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port number is read before `using` disposes the listener on return. After that
        // nothing listens there, so a connection attempt is refused.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
