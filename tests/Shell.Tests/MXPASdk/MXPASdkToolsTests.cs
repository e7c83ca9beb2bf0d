/*
 * Checks the static helpers of MXPASdkTools for UUIDs, Unix time, durations, language codes, dates
 * and text resources, and the server clock that an instance keeps. Where a result depends on
 * chance or on the clock, the test controls the random source or the engine's time, or accepts a
 * range or a pattern. Engine state is reset around each test; the time zone test restores its own
 * change.
 */
using MXPASdk;
using Platform.Engine;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class MXPASdkToolsTests : IDisposable
{
    public MXPASdkToolsTests()
    {
        ShellRuntime.ResetForTests();
    }

    public void Dispose()
    {
        ShellRuntime.ResetForTests();
    }

    [Fact]
    public void RandomUuidsHaveTheVersionFourForm()
    {
        // A fixed seed makes the 200 values the same in each run, so a failure can be repeated.
        EngineRandom.Seed(1234);
        for (var i = 0; i < 200; i++)
        {
            var uuid = MXPASdkTools.GenerateUUID();
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", uuid);
        }
    }

    /// <summary>
    /// A draw of 1 times 16 would be index 16, one past the last hex digit, so it has to stay at f.
    /// The first digit of the fourth group keeps two free bits: 0 gives 8 and 15 gives b.
    /// </summary>
    [Theory]
    [InlineData(0f, "00000000-0000-4000-8000-000000000000")]
    [InlineData(1f, "ffffffff-ffff-4fff-bfff-ffffffffffff")]
    public void RandomValuesAtTheEndsOfTheRangeStayInTheAlphabet(float value, string expected)
    {
        var draws = 0;
        EngineRandom.SetSource(() =>
        {
            draws++;
            return value;
        });

        Assert.Equal(expected, MXPASdkTools.GenerateUUID());
        // A UUID text has 36 characters, so one draw is made for each position, including the
        // dashes and the fixed 4.
        Assert.Equal(36, draws);
    }

    [Fact]
    public void TimeSince1970IsUnixTimeEvenWhereTheZoneOf1970HadAnotherOffset()
    {
        // Singapore was on UTC+7:30 in 1970 and is on UTC+8 all year now: counting from the local epoch is
        // half an hour off there on every day of the year.
        var previous = Environment.GetEnvironmentVariable("TZ");
        try
        {
            // TZ counts for the whole process, and .NET caches the local zone. Both steps are
            // needed here, and again in the finally block even when an assertion fails.
            Environment.SetEnvironmentVariable("TZ", "Asia/Singapore");
            TimeZoneInfo.ClearCachedData();
            // These two lines prove that the zone took effect and has the half-hour difference;
            // without it the checks below would not tell a wrong epoch from a right one.
            Assert.Equal(TimeSpan.FromHours(7.5), TimeZoneInfo.Local.GetUtcOffset(DateTime.UnixEpoch));
            Assert.Equal(TimeSpan.FromHours(8), TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));

            // The clock is read before and after the calls, so the results must lie between the
            // two. The margins allow for rounding to whole seconds or milliseconds.
            var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var millis = MXPASdkTools.GetNowTimeFrom1970();
            var seconds = MXPASdkTools.GetNowTimeSecontFrom1970();
            var local = MXPASdkTools.GetTimeFrom1970(DateTime.Now);
            var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

            Assert.InRange(millis, before, after);
            Assert.InRange(seconds, (before / 1000) - 1, (after / 1000) + 1);
            Assert.InRange(local, before - 1, after + 1);
            Assert.Equal(0L, MXPASdkTools.GetTimeFrom1970(DateTime.UnixEpoch));
            var localNoon = new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Local);
            // Noon at UTC+8 is 04:00 UTC. Counting from the local 1970 epoch would miss this by
            // 1,800,000 milliseconds.
            Assert.Equal(new DateTimeOffset(2026, 7, 1, 4, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), MXPASdkTools.GetTimeFrom1970(localNoon));
            Assert.Equal(DateTime.UnixEpoch.AddMinutes(1), MXPASdkTools.UnixTimeStampToDateTime(60).ToUniversalTime());
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", previous);
            TimeZoneInfo.ClearCachedData();
        }
    }

    /// <summary>
    /// Hours do not roll over into days: 360,000,000 ms is 100 hours. Parts of a unit are dropped,
    /// not rounded, so 59,999 ms is 0 minutes and 59.9 s is 59 seconds. The bonus form does not pad
    /// its minutes.
    /// </summary>
    [Theory]
    [InlineData("long", 3_723_000L, "01:02:03")]
    [InlineData("long", 360_000_000L, "100:00:00")]
    [InlineData("long", 3_600_061_000L, "1000:01:01")]
    [InlineData("long", 0L, "00:00:00")]
    [InlineData("rotary", 5_400_000L, "01H 30M")]
    [InlineData("rotary", 59_999L, "00H 00M")]
    [InlineData("seconds", 59.9, "00:00:59")]
    [InlineData("seconds", 3723.5, "01:02:03")]
    [InlineData("bonus", 59L, "0:59")]
    [InlineData("bonus", 125L, "2:05")]
    [InlineData("bonus", 600L, "10:00")]
    public void DurationFormatters(string formatter, object time, string expected)
    {
        // The attribute hands over boxed numbers of different types, so each is converted to the
        // parameter type of its formatter.
        var text = formatter switch
        {
            "long" => MXPASdkTools.ConvertLongTime(Convert.ToInt64(time)),
            "rotary" => MXPASdkTools.ConvertLongTimeRotarytable(Convert.ToInt64(time)),
            "seconds" => MXPASdkTools.ConvertTime(Convert.ToSingle(time)),
            _ => MXPASdkTools.ConvertTimeHellDoubleBonus(Convert.ToInt32(time)),
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// A language without a code of its own gives "EN", as does a number outside the enum.
    /// ChineseSimplified is such a case, although Chinese gives "ZH".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Afrikaans, "AF")]
    [InlineData(SystemLanguage.Chinese, "ZH")]
    [InlineData(SystemLanguage.Faroese, "EN")]
    [InlineData(SystemLanguage.Hebrew, "HE")]
    [InlineData(SystemLanguage.Norwegian, "NO")]
    [InlineData(SystemLanguage.SerboCroatian, "SH")]
    [InlineData(SystemLanguage.Ukrainian, "UK")]
    [InlineData(SystemLanguage.Vietnamese, "VI")]
    [InlineData(SystemLanguage.ChineseSimplified, "EN")]
    [InlineData(SystemLanguage.Hindi, "EN")]
    [InlineData(SystemLanguage.Unknown, "EN")]
    [InlineData((SystemLanguage)(-1), "EN")]
    public void LanguageCodes(SystemLanguage language, string code)
    {
        Assert.Equal(code, MXPASdkTools.GetLanguageCode(language));
    }

    [Fact]
    public void DateHelpers()
    {
        var begin = new DateTime(2024, 3, 1, 18, 0, 0);
        // Days counts calendar dates, not spans of 24 hours: 18 hours across midnight are 1 day,
        // and almost 6 hours on one date are 0.
        Assert.Equal(1, MXPASdkTools.Days(begin, new DateTime(2024, 3, 2, 12, 0, 0)));
        Assert.Equal(0, MXPASdkTools.Days(begin, new DateTime(2024, 3, 1, 23, 59, 0)));
        // The result is in seconds, with fractions, and is the first argument minus the second.
        Assert.Equal(90.5, MXPASdkTools.ExecDateDiff(begin.AddSeconds(90.5), begin));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", MXPASdkTools.GetAddTimestamp(5));
        Assert.Matches(@"^\d{2}:\d{2}$", MXPASdkTools.GetDateString());
    }

    [Fact]
    public void ServerTimeRunsOnRealTimeAndABadTextKeepsTheClock()
    {
        var tools = new MXPASdkTools();
        // Before a server time is set, the tools follow the local clock.
        Assert.InRange(tools.GetServerTime(), DateTime.Now.AddSeconds(-5), DateTime.Now.AddSeconds(5));

        // The text is written in the current culture so that InitServerTime can read it; a fixed
        // format might fail on another machine.
        tools.InitServerTime(new DateTime(2024, 5, 17, 8, 0, 0).ToString(System.Globalization.CultureInfo.CurrentCulture));
        // Stepping the engine by 2.5 seconds moves the server time by the same amount, from
        // 8:00:00 to 8:00:02.500.
        EngineLoop.Step(2.5f);
        Assert.Equal(new DateTime(2024, 5, 17, 8, 0, 2, 500), tools.GetServerTime());

        Assert.Throws<FormatException>(() => tools.InitServerTime("not a time"));
        // The failed call must not have touched the earlier time, so the clock still gives the
        // same value.
        Assert.Equal(new DateTime(2024, 5, 17, 8, 0, 2, 500), tools.GetServerTime());
    }

    [Fact]
    public void JsonReadFindsTextResourcesByName()
    {
        using var log = new MemoryLogSink();
        Assert.Equal("{\"a\":1}", MXPASdkTools.JsonRead("TestResources/sample")?.Trim());
        // An empty resource gives null like a missing one, but only the missing one is logged as a
        // failure.
        Assert.Null(MXPASdkTools.JsonRead("TestResources/empty"));
        Assert.False(log.Contains("JsonReadFail"));

        Assert.Null(MXPASdkTools.JsonRead("TestResources/missing"));
        Assert.True(log.Contains("JsonReadFail,name = TestResources/missing"));
    }
}
