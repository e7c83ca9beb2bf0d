/*
 * Checks how HostScript turns JSON, from a file or a string, into host settings, per-service
 * answers and timed messages. Load and Parse are expected to give a complete script or throw
 * HostScriptException with a message naming the mistake. Settings that the JSON leaves out keep
 * their defaults. These tests only read the resulting script object, so they install no host and
 * need no engine.
 */
using Host;

namespace ShellTests.Host;

public sealed class HostScriptTests
{
    [Fact]
    public void A_script_file_sets_the_host_and_each_named_service()
    {
        // The Guid gives each run its own file, so parallel runs cannot overwrite or delete one
        // another's script.
        var path = Path.Combine(Path.GetTempPath(), $"host-script-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """
            {
              "activityClass": "com.example.GameActivity",
              "videoSeconds": 1.5,
              "autoClose": true,
              "adEvents": false,
              "services": {
                "AdUtils.showRewardAd": { "mode": "delay", "delaySeconds": 2 },
                "tornvaleInfo": { "mode": "empty" },
                "FCMManager.getToken": { "mode": "error", "error": "SERVICE_NOT_AVAILABLE" },
                "GameInteractHelper.getHSToken": { "mode": "now", "value": "null" },
                "Review.launchReviewFlow": { "mode": "throw" }
              }
            }
            """);
        try
        {
            var script = HostScript.Load(path);

            Assert.Equal("com.example.GameActivity", script.ActivityClass);
            Assert.Equal(1.5, script.VideoSeconds);
            Assert.True(script.AutoClose);
            Assert.False(script.AdEvents);
            // The JSON has no splashSeconds, so this is the default and shows that loading does
            // not reset unnamed settings.
            Assert.Equal(3.0, script.SplashSeconds);
            Assert.Equal((AnswerMode.Delay, 2.0), (script.For(HostServices.ShowRewardAd).Mode, script.For(HostServices.ShowRewardAd).DelaySeconds!.Value));
            Assert.Equal(AnswerMode.Empty, script.For("tornvaleInfo").Mode);
            Assert.Equal("SERVICE_NOT_AVAILABLE", script.For(HostServices.GetToken).Error);
            // The quoted "null" stays a four-letter string; it is not turned into a missing value.
            // Helper builds the full service name, here GameInteractHelper.getHSToken.
            Assert.Equal("null", script.For(HostServices.Helper("getHSToken")).Value);
            Assert.Equal(AnswerMode.Throw, script.For(HostServices.ReviewLaunch).Mode);
            // A service that the script does not name answers in Now mode.
            Assert.Equal(AnswerMode.Now, script.For(HostServices.ShowSplashAd).Mode);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The second value is the word the message has to contain. The cases cover unknown service
    /// names, modes and keys, negative times, a null service and a message without a method. 1e400
    /// is too large for a double, so it cannot be a usable time, and 86401 is one second over the
    /// 86400 accepted in the next test. A repeat of 0 is refused because the count includes the
    /// first answer. The text null is valid JSON but holds no script, hence "empty".
    /// </summary>
    [Theory]
    [InlineData("""{ "services": { "AdUtils.showRewardedAd": { "mode": "now" } } }""", "AdUtils.showRewardedAd")]
    [InlineData("""{ "services": { "tornvaleInfo": { "mode": "sometimes" } } }""", "sometimes")]
    [InlineData("""{ "services": { "tornvaleInfo": { "mode": "now", "value": "x", "extra": 1 } } }""", "extra")]
    [InlineData("""{ "videoSecond": 3 }""", "videoSecond")]
    [InlineData("""{ "videoSeconds": -1 }""", "videoSeconds")]
    [InlineData("""{ "services": { "tornvaleInfo": { "mode": "delay", "delaySeconds": -2 } } }""", "delaySeconds")]
    [InlineData("""{ "services": { "tornvaleInfo": null } }""", "tornvaleInfo")]
    [InlineData("""{ "videoSeconds": 1e400 }""", "videoSeconds")]
    [InlineData("""{ "splashSeconds": 86401 }""", "splashSeconds")]
    [InlineData("""{ "services": { "tornvaleInfo": { "mode": "delay", "delaySeconds": 1e400 } } }""", "delaySeconds")]
    [InlineData("""{ "services": { "AdUtils.showRewardAd": { "repeat": 0 } } }""", "repeat")]
    [InlineData("""{ "services": { "AdUtils.showRewardAd": { "repeat": 2, "repeatDelaySeconds": 1e400 } } }""", "repeatDelaySeconds")]
    [InlineData("""{ "adEventResendSeconds": -1 }""", "adEventResendSeconds")]
    [InlineData("""{ "messages": [ { "atSeconds": 1e400, "method": "onGetConfigFailed" } ] }""", "atSeconds")]
    [InlineData("""{ "messages": [ { "atSeconds": 0 } ] }""", "method")]
    [InlineData("not json", "not valid")]
    [InlineData("null", "empty")]
    public void A_script_with_a_mistake_is_refused_with_a_message_naming_it(string json, string named)
    {
        // Assert.Throws wants this exact type, so an exception from the JSON parser that escapes
        // unwrapped fails the test.
        var e = Assert.Throws<HostScriptException>(() => HostScript.Parse(json));

        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void A_script_can_repeat_callbacks_send_its_own_messages_and_re_send_ad_events()
    {
        // 86400 sits exactly on the upper limit and must be accepted.
        var script = HostScript.Parse("""
            {
              "videoSeconds": 86400,
              "adEventResendSeconds": 2.5,
              "messages": [
                { "atSeconds": 0, "method": "onAgreeAlready" },
                { "atSeconds": 90, "object": "MXPASdkMgr", "method": "OnAdEventTracked", "argument": "{}" }
              ],
              "services": { "AdUtils.showRewardAd": { "mode": "now", "repeat": 2, "repeatDelaySeconds": 4 } }
            }
            """);

        Assert.Equal((86400.0, 2.5), (script.VideoSeconds, script.AdEventResendSeconds!.Value));
        Assert.Equal((2, 4.0), (script.For(HostServices.ShowRewardAd).Repeat!.Value, script.For(HostServices.ShowRewardAd).RepeatDelaySeconds!.Value));
        // The first message names no object or argument, and both stay null after parsing. The
        // order of the list is kept.
        Assert.Equal(
            new[] { (0.0, (string?)null, "onAgreeAlready", (string?)null), (90.0, "MXPASdkMgr", "OnAdEventTracked", "{}") },
            script.Messages.Select(m => (m.AtSeconds, m.Object, m.Method, m.Argument)));
        // Null means that no resend time was set, which is different from a time of zero.
        Assert.Null(new HostScript().AdEventResendSeconds);
    }

    [Fact]
    public void A_missing_file_is_a_script_error()
    {
        // A missing file gives the same exception type as bad content, so a caller has one type to
        // handle.
        Assert.Throws<HostScriptException>(() => HostScript.Load(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.json")));
    }
}
