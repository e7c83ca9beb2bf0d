using System.Text.RegularExpressions;
using Desktop;
using Platform.Engine;

namespace DesktopTests;

[Collection("Engine")]
public sealed class LogFileTests
{
    private const string LogPath = "data/shell.log";

    /// <summary>A file on a disk that can fill up: while <see cref="Full"/>, every write and flush fails as a full disk does.</summary>
    private sealed class DiskFile : MemoryStream
    {
        public bool Full { get; set; }

        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());

        public override void Write(byte[] buffer, int offset, int count)
        {
            ThrowWhenFull();
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ThrowWhenFull();
            base.Write(buffer);
        }

        public override void Flush()
        {
            ThrowWhenFull();
            base.Flush();
        }

        private void ThrowWhenFull()
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }
        }
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData(LogLevel.Error, new[] { "[Error] the server did not answer" })]
    [InlineData(LogLevel.Debug, new[] { "[Debug] a detail", "[Info] SdkCallGame Awake", "[Warning] a warning", "[Error] the server did not answer" })]
    public void The_console_says_the_programs_own_lines_and_the_engine_log_from_its_level_up_while_the_file_takes_all(LogLevel? level, string[] echoed)
    {
        EngineLog.MinimumLevel = LogLevel.Debug; // the engine's own filter lets everything through here
        var file = new DiskFile();
        var console = new StringWriter();
        using (var log = new LogFile(LogPath, file, console) { ConsoleLevel = level })
        {
            EngineLog.Debug("a detail");
            log.Note("launcher chain started");
            EngineLog.Info("SdkCallGame Awake");
            EngineLog.Warning("a warning");
            EngineLog.Error("the server did not answer");
        }

        var said = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "[Program] launcher chain started" }, said.Where(l => l.StartsWith("[Program]", StringComparison.Ordinal)));
        Assert.Equal(echoed, said.Where(l => !l.StartsWith("[Program]", StringComparison.Ordinal)));
        Assert.Equal(5, file.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Lines_the_file_does_not_take_never_end_the_run_are_said_once_and_later_lines_reach_the_file_again()
    {
        var file = new DiskFile();
        var console = new StringWriter();
        using (var log = new LogFile(LogPath, file, console))
        {
            log.Note("data in here");
            file.Full = true;
            log.Note("ran 600 frames");
            EngineLog.Error("an error while the disk is full");
            log.Note("stopped: store saved");
            file.Full = false;
            log.Note("room again");
            EngineLog.Error("an error after it");
            file.Full = true;
        }

        var said = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
            new[]
            {
                "[Program] data in here",
                "[Program] ran 600 frames",
                $"[Program] the log {LogPath} cannot be written (No space left on device); the run goes on, and its lines are left out of the file until it can be written again",
                "[Program] stopped: store saved",
                "[Program] room again",
            },
            said);
        // Without their time and thread: the lines written while the disk was full are left out, nothing else.
        Assert.Equal(
            new[] { "[Info] [Program] data in here", "[Info] [Program] room again", "[Error] an error after it" },
            file.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Regex.Replace(l, @"^\S+ (\[\w+\]) \(\d+\) ", "$1 ")));
    }

    [Fact]
    public void The_program_s_lines_and_the_engine_s_carry_no_user_name_or_password_on_the_console_or_in_the_file()
    {
        var file = new DiskFile();
        var console = new StringWriter();
        using (var log = new LogFile(LogPath, file, console))
        {
            log.Note("the servers are http://tv-user:tv-pass@127.0.0.1:5180");
            EngineLog.Error("!!!!Connect Error: refused https://tv-user@127.0.0.1:5183/dlu");
        }

        Assert.Equal("[Program] the servers are http://127.0.0.1:5180", console.ToString().Trim());
        Assert.Contains("[Program] the servers are http://127.0.0.1:5180", file.Text, StringComparison.Ordinal);
        Assert.Contains("refused https://127.0.0.1:5183/dlu", file.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("tv-", file.Text, StringComparison.Ordinal);
    }
}
