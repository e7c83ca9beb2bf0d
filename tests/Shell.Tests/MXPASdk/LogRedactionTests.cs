/*
 * Checks that LogRedaction.Redact masks device identifiers in JSON and in query strings and leaves
 * other text alone.
 */
using MXPASdk;

namespace ShellTests.MXPASdk;

public class LogRedactionTests
{
    /// <summary>
    /// An escaped quote must not end the masked value early, and an empty query value is masked
    /// too.
    /// </summary>
    [Theory]
    [InlineData("{\"device_id\":\"d-1\",\"oaid\":\"g\\\"x\",\"version_name\":\"1.0\"}", "{\"device_id\":\"***\",\"oaid\":\"***\",\"version_name\":\"1.0\"}")]
    [InlineData("version_name=1&device_id=d-1&oaid=g&platform=android", "version_name=1&device_id=***&oaid=***&platform=android")]
    [InlineData("device_id=d-1&android_id=&x=1", "device_id=***&android_id=***&x=1")]
    [InlineData("{\"adjust_id\":\"9a3f\",\"tracker_token\":\"abc\"}", "{\"adjust_id\":\"***\",\"tracker_token\":\"abc\"}")]
    [InlineData("no identifiers here", "no identifiers here")]
    [InlineData("", "")]
    public void Device_identifiers_are_masked(string text, string expected)
    {
        Assert.Equal(expected, LogRedaction.Redact(text));
    }
}
