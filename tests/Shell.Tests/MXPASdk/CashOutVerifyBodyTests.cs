/*
 * Checks the cash-out verification body from the inputs to the JSON text that is sent. The Body
 * helper fills a WDVerifyPostBody through SetVerifyInfo, and
 * CustomJsonConverter.PrepareJsonRequest turns it into text that the tests parse again with
 * Newtonsoft, so names, order, types and escaping are compared with an independent reader. The log
 * sink shows which path the converter took and that entered values are masked. Engine and host
 * state is shared by the whole process, so it is reset before and after each test.
 */
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;
using Shell;

namespace ShellTests.MXPASdk;

/// <summary>The verification body: its info text, the hand-built JSON of the whole body and the per-field flags.</summary>
[Collection("Engine")]
public sealed class CashOutVerifyBodyTests : IDisposable
{
    private readonly MemoryLogSink _log;

    /// <summary>
    /// The host is installed before the manager gets its activity object, and NetUrl is initialised
    /// before a test builds a body. The sink comes last, after the set-up calls.
    /// </summary>
    public CashOutVerifyBodyTests()
    {
        ShellRuntime.ResetForTests();
        HostApplication.Install();
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        manager.netUrl = new NetUrl();
        manager.netUrl.Init();
        _log = new MemoryLogSink();
    }

    public void Dispose()
    {
        _log.Dispose();
        ShellRuntime.ResetForTests();
    }

    /// <summary>
    /// SetVerifyInfo copies both channel names and builds the info text from the inputs; the DS has
    /// one set member so that it can be traced in the output.
    /// </summary>
    private static WDVerifyPostBody Body(IDictionary<string, string> inputs)
    {
        var body = new WDVerifyPostBody(string.Empty, new DS { ir = "1" });
        body.SetVerifyInfo(new WDChannel { channel = "PIX", sub_channel = "CPF" }, inputs);
        return body;
    }

    [Fact]
    public void Info_always_holds_all_seven_keys_in_order()
    {
        // Only one input is given: the other six keys must still appear, with empty strings as
        // values.
        var body = Body(new Dictionary<string, string> { ["account"] = "x" });

        Assert.Equal("{\"account\":\"x\",\"phone\":\"\",\"email\":\"\",\"cpf\":\"\",\"payee_name\":\"\",\"bank_code\":\"\",\"bank_name\":\"\"}", body.info);
        Assert.Equal(("PIX", "CPF"), (body.channel, body.sub_channel));
    }

    /// <summary>Typed values, each with the JSON string content it must become; "" marks a value that works with a quote escape alone.</summary>
    public static TheoryData<string, string> TypedValues() => new()
    {
        { "Maria Silva", string.Empty },
        { "Ana \"Bia\" Lu", string.Empty },
        { "玛丽亚 Сильва", string.Empty },
        { "Ana 😀 Lu", string.Empty },
        { "line\u2028sep", string.Empty },
        { "Maria Silva\\", "Maria Silva\\\\" },
        { "C:\\path\\\"x\"", "C:\\\\path\\\\\\\"x\\\"" },
        { "two\nlines\r\n", "two\\nlines\\r\\n" },
        { "tab\there", "tab\\there" },
        { "\b\f\u0001\u001f", "\\b\\f\\u0001\\u001f" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void A_typed_value_is_written_as_a_json_string_that_reads_back_equal(string value, string escaped)
    {
        // The inputs "code" and "name" come out as "bank_code" and "bank_name", while "payee_name"
        // keeps its name.
        var body = Body(new Dictionary<string, string> { ["payee_name"] = value, ["code"] = "0\"1", ["name"] = "Banco" });

        // Whatever works with a quote escape alone is written as before.
        var expected = escaped.Length > 0 ? escaped : value.Replace("\"", "\\\"", StringComparison.Ordinal);
        // The closing quote and comma belong to the match, so a value that is cut short or has
        // extra text after it fails.
        Assert.Contains("\"payee_name\":\"" + expected + "\",", body.info, StringComparison.Ordinal);
        Assert.EndsWith("\"bank_code\":\"0\\\"1\",\"bank_name\":\"Banco\"}", body.info, StringComparison.Ordinal);
        var info = JObject.Parse(body.info!);
        Assert.Equal((value, "0\"1"), ((string?)info["payee_name"], (string?)info["bank_code"]));

        var text = CustomJsonConverter.PrepareJsonRequest(body);
        // The converter logs this text when it falls back to standard serialisation, so its
        // absence shows that the hand-built JSON was used.
        Assert.False(_log.Contains("回退到标准序列化"), "the hand-built body was refused");
        Assert.Contains(",\"channel\":\"PIX\",", text, StringComparison.Ordinal);
        // A filled info travels as a string holding JSON, so it is escaped twice; reading the
        // outer body once must give back the exact inner text.
        Assert.Equal(body.info, (string?)JObject.Parse(text)["info"]);
    }

    [Fact]
    public void Empty_optional_members_are_left_out_and_the_query_always_goes()
    {
        var body = Body(new Dictionary<string, string>());
        // One member is empty and one is null, because both must be left out rather than written
        // as "" or null.
        body.oaid = string.Empty;
        body.user_id = null;

        var parsed = JObject.Parse(CustomJsonConverter.PrepareJsonRequest(body));

        Assert.Equal(new[] { "ds", "query", "channel", "sub_channel", "info" }, parsed.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Object, parsed["ds"]!.Type);
        Assert.Equal("1", (string?)parsed["ds"]!["ir"]);
        Assert.Equal(body.query, (string?)parsed["query"]);
    }

    [Fact]
    public void An_empty_info_goes_as_the_empty_object_and_referrer_data_as_numbers()
    {
        // SetVerifyInfo is not called here, so info and both channel names stay unset; the
        // channels then drop out of the list of names below.
        var body = new WDVerifyPostBody(string.Empty, new DS())
        {
            oaid = "ad-1",
            referrer_url = "https://ref.example/?a=\"b\"",
            referrer_timestamp_server = 1700000000123,
        };

        var text = CustomJsonConverter.PrepareJsonRequest(body);
        var parsed = JObject.Parse(text);

        // The match has no quotes around the braces: an unset info is a real object, unlike the
        // string that a filled one becomes.
        Assert.Contains(",\"info\":{},", text);
        Assert.Equal(body.referrer_url, (string?)parsed["referrer_url"]);
        Assert.Equal(JTokenType.Integer, parsed["referrer_timestamp_server"]!.Type);
        // A server time that was not set is left out, not sent as 0.
        Assert.Null(parsed["install_timestamp_server"]);
        Assert.Equal(new[] { "ds", "query", "oaid", "user_id", "info", "referrer_url", "referrer_timestamp_server" }, parsed.Properties().Select(p => p.Name));
    }

    [Fact]
    public void No_log_line_carries_an_entered_value()
    {
        var body = Body(new Dictionary<string, string> { ["account"] = "SECRET-ACCOUNT", ["phone"] = "5511987654321", ["email"] = "ana@mail.example" });
        CustomJsonConverter.PrepareJsonRequest(body);

        // The empty cpf stays visible as "" while the filled values turn into ***, so the log
        // still tells which fields were entered.
        Assert.True(_log.Contains("手动构建的 JSON: {\"account\":\"***\",\"phone\":\"***\",\"email\":\"***\",\"cpf\":\"\""));
        Assert.True(_log.Contains("标准序列化的 JSON: "));
        foreach (var value in new[] { "SECRET-ACCOUNT", "5511987654321", "ana@mail.example", MXPASdkMgr.Instance.GetDeviceId() })
        {
            Assert.DoesNotContain(value, _log.AllText, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("{\"a\":", false)]
    [InlineData("{}", true)]
    [InlineData("[1,\"x\"]", true)]
    public void ValidateJson_accepts_only_text_that_parses(string text, bool valid)
    {
        Assert.Equal(valid, CustomJsonConverter.ValidateJson(text));
        // Empty text has an error message of its own. For valid text the same line checks that the
        // parse error was not logged.
        Assert.Equal(!valid, _log.Contains(text.Length == 0 ? "JSON 字符串为空" : "JSON 格式验证失败: ", LogLevel.Error));
    }

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "cpf", "phone" }, "phone")]
    [InlineData(new[] { "bank_name" }, "bank_name")]
    [InlineData(new[] { "payee_name", "account" }, "account")]
    public void FailPassKey_names_the_first_field_that_failed(string[] failed, string expected)
    {
        var check = new WDCheckInfo();
        foreach (var name in failed)
        {
            // Setting a field to false marks it as failed. The case without failures gives "", so
            // a new WDCheckInfo starts with all fields passed.
            typeof(WDCheckInfo).GetField(name)!.SetValue(check, false);
        }

        // The answer follows the order of the check, not of the array: "cpf" is failed before
        // "phone" here, yet "phone" is named.
        Assert.Equal(expected, check.FailPassKey());
    }
}
