using Platform.Engine;

namespace PlatformTests.Engine;

[Collection("Engine")]
public sealed class LogAddressesTests
{
    public static TheoryData<string, string> Texts() => new()
    {
        { "OpenURL http://user:pw@help.example/faq?device_id=1", "OpenURL http://help.example/faq?device_id=1" },
        { "https://user@host:8443/x", "https://host:8443/x" },
        { "http://:pw@127.0.0.1:5180", "http://127.0.0.1:5180" },
        { "HTTP://U:P@HOST/", "HTTP://HOST/" },
        { "user and password with an @: http://a@b:c@host/p", "user and password with an @: http://host/p" },
        { "two: http://a:b@one/ and ws://c:d@two/", "two: http://one/ and ws://two/" },
        { "an @ in the path http://host/a@b stays", "an @ in the path http://host/a@b stays" },
        { "an @ in the query http://host/?mail=a@b stays", "an @ in the query http://host/?mail=a@b stays" },
        { "an @ in the fragment http://host#a@b stays", "an @ in the fragment http://host#a@b stays" },
        { "mail to someone@example.org, no address", "mail to someone@example.org, no address" },
        { "no address at all", "no address at all" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void User_names_and_passwords_are_taken_out_of_every_address_in_a_text(string text, string scrubbed)
    {
        Assert.Equal(scrubbed, LogAddresses.Scrub(text));
        Assert.Equal(scrubbed != text, LogAddresses.HasUserInfo(text));
    }

    [Theory]
    [InlineData("http://user:pw@host:5180/report?sign=abc#top", "http://host:5180/report")]
    [InlineData("https://host/path", "https://host/path")]
    public void An_address_for_the_log_has_no_user_part_no_query_and_no_fragment(string url, string logged)
    {
        Assert.Equal(logged, LogAddresses.ForLog(url));
    }

    [Fact]
    public void An_address_without_its_user_part_is_otherwise_the_same()
    {
        Assert.Equal("https://host:8443/a/b?c=d", LogAddresses.WithoutUserInfo(new Uri("https://user:pw@host:8443/a/b?c=d")).AbsoluteUri);
        var plain = new Uri("http://host/");
        Assert.Same(plain, LogAddresses.WithoutUserInfo(plain));
    }

    [Fact]
    public void The_engine_log_and_the_opened_pages_line_carry_no_user_name_or_password()
    {
        EngineLoop.ResetForTests();
        using var log = new MemoryLogSink();

        EngineLog.Error("HTTP POST failed: connection refused (http://tv-user:tv-pass@127.0.0.1:1/report)");
        Assert.True(ExternalUrls.Open("https://tv-user:tv-pass@help.example/faq?device_id=1"));

        Assert.DoesNotContain("tv-user", log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain("tv-pass", log.AllText, StringComparison.Ordinal);
        Assert.True(log.Contains("OpenURL https://help.example/faq", LogLevel.Info), log.AllText);
        ExternalUrls.ResetForTests();
    }
}
