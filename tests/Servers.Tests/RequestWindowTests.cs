/*
 * Checks the rule by which the server admits a signed request: its expiry must lie in a fixed
 * range and its nonce must be new. Times are passed in, so no test depends on the real clock.
 */
using Servers;

namespace ServersTests;

public class RequestWindowTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    /// <summary>
    /// Both ends are included: 0 and 360 seconds ahead pass, -1 and 361 do not. The 360 are five
    /// minutes plus 60 seconds of skew.
    /// </summary>
    [Theory]
    [InlineData(300, null)]
    [InlineData(0, null)]
    [InlineData(360, null)]
    [InlineData(361, "expiry too far ahead")]
    [InlineData(10L * 365 * 86400, "expiry too far ahead")]
    [InlineData(-1, "expired")]
    public void Expiry_must_lie_between_now_and_five_minutes_plus_the_skew(long ahead, string? reason)
    {
        Assert.Equal(reason, RequestWindow.CheckExpiry(Now.ToUnixTimeSeconds() + ahead, Now));
        Assert.Equal(reason, new RequestWindow().Admit(Now.ToUnixTimeSeconds() + ahead, "n", Now));
    }

    [Fact]
    public void A_nonce_is_refused_while_its_request_lives_and_forgotten_once_it_expired()
    {
        var window = new RequestWindow();
        var et = Now.ToUnixTimeSeconds() + 300;

        Assert.Null(window.Admit(et, "a", Now));
        Assert.Equal("repeated nonce", window.Admit(et, "a", Now.AddSeconds(299)));
        Assert.Null(window.Admit(et + 100, "b", Now.AddSeconds(100)));
        Assert.Equal(2, window.NoncesHeld);

        // Past the first request's expiry: its nonce goes, and its body is refused as expired, never as new.
        Assert.Equal("expired", window.Admit(et, "a", Now.AddSeconds(301)));
        // Even a refused call clears spent nonces: "a" ended at 300, while "b" lives until 400.
        Assert.Equal(1, window.NoncesHeld);
        // At 450 "b" has gone too, so only "c" is held.
        Assert.Null(window.Admit(Now.ToUnixTimeSeconds() + 700, "c", Now.AddSeconds(450)));
        Assert.Equal(1, window.NoncesHeld);
    }
}
