using MXPASdk;

namespace ShellTests.MXPASdk;

/// <summary>Known answers computed once outside this code base (MD5, standard Base64, then each signature's rewrite).</summary>
public class RequestSignaturesTests
{
    private const string Tail = " vhmqzt";
    private const string Key = "0123456789abcdef0123456789abcdef";
    private const string Device = "98500190-d23c-b04f-d696-3f7d28e17f72";
    private const string NonceA = "3f2b8c1e-7d4a-4e9b-a086-5c6d7e8f9a0b";
    private const string NonceB = "a4c1e2f3-0b9d-4c8e-9f7a-6b5d4c3e2f1a";

    public static TheoryData<string, string?, string?, string, long, string, string, string> Table() => new()
    {
        // Digests "K7/fvVXwaNhd+h3WQE51Dw==" and "HFaGTP5UnRdLe+26J/tEuA==": both hold "+" and "/".
        { "/m_config", "1.0.0", "google", Device, 1700000300L, NonceA, "K7_fvVXwaNhd+h3WQE51Dw", "HFaGTP5UnRdLe-26J_tEuA" },
        // The report routes are empty: the signed text begins with a space.
        { "", "1.0.0", "google", Device, 1700000300L, NonceA, "iTULiTezrTlsPqGnazMgfg", "7lB_J_NDZnLg_jzqsxzzQg" },
        // Absent version and channel sign as "null" and "web" (ngister's version is passed as the text "null").
        { "/sdk/event", null, null, Device, 1700000300L, NonceB, "ZSLXki_HjFI24LjAvCar9w", "WgIYuDB82QNrrBeOTvIhMg" },
        // An empty channel stays empty; non-ASCII device ids are hashed as UTF-8; negative times keep their sign.
        { "/m_config", "2.3.1", "", "Ünïcødé-设备", -5L, "", "hZo8dv9IFjttyVwsLCEcJg", "mySvaZxRMQtd0QDdJb7yIA" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Sign_and_ngister_match_the_known_answers(string route, string? version, string? channel, string device, long time, string nonce, string sign, string ngister)
    {
        Assert.Equal(sign, RequestSignatures.Sign(route, version, channel, device, time, nonce, Tail));
        Assert.Equal(ngister, RequestSignatures.Ngister(route, version ?? "null", device, time, nonce, Key));
    }

    [Fact]
    public void Sign_keeps_plus_while_ngister_maps_it_and_both_drop_padding()
    {
        var raw = RequestSignatures.Md5Base64("/m_config 1.0.0 google " + Device + " 1700000300 " + NonceA + Tail);
        Assert.Equal("K7/fvVXwaNhd+h3WQE51Dw==", raw);

        var sign = RequestSignatures.Sign("/m_config", "1.0.0", "google", Device, 1700000300, NonceA, Tail);
        Assert.Equal(22, sign.Length);
        Assert.Contains('+', sign);
        Assert.DoesNotContain('/', sign);
        Assert.DoesNotContain('=', sign);

        var ngister = RequestSignatures.Ngister("/m_config", "1.0.0", Device, 1700000300, NonceA, Key);
        Assert.DoesNotContain('+', ngister);
        Assert.DoesNotContain('/', ngister);
        Assert.DoesNotContain('=', ngister);
    }

    [Fact]
    public void Signed_texts_have_the_protocol_layout()
    {
        Assert.Equal(" 1.0.0 google dev 7 n vhmqzt", RequestSignatures.SignText("", "1.0.0", "google", "dev", 7, "n", Tail));
        Assert.Equal("/r 1.0.0 google dev 7 n " + Key, RequestSignatures.NgisterText("/r", "1.0.0", "dev", 7, "n", Key));
    }
}
