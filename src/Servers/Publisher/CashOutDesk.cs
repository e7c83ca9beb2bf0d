using System.Text.RegularExpressions;
using MXPASdk;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Json;

namespace Servers.Publisher;

/// <summary>One verification as the server read it: the channel codes and the account details of its <c>info</c>.</summary>
public sealed record CashOutVerification(string? Channel, string? SubChannel, IReadOnlyDictionary<string, string> Info);

/// <summary>
/// The cash-out side of the stand-in publisher server: the payout channels it offers (icons served from its
/// own icon route) and the verification of entered account details against the chosen channel's fields.
/// </summary>
public static partial class CashOutDesk
{
    /// <summary>The banks of the bank-transfer channel's choice field.</summary>
    private static readonly WDBankInfo[] Banks =
    {
        new() { code = "001", name = "Banco do Brasil" },
        new() { code = "033", name = "Santander" },
        new() { code = "104", name = "Caixa Econômica Federal" },
        new() { code = "237", name = "Bradesco" },
        new() { code = "341", name = "Itaú Unibanco" },
        new() { code = "260", name = "Nu Pagamentos" },
    };

    /// <summary>The default channel list as the answer's data: five channels, their icons on the icon route.</summary>
    public static string DefaultChannelsJson { get; } = JsonMapper.ToJson(new WDChannels
    {
        channel_list = new[]
        {
            Channel("PIX", "CPF", "pix_cpf", Cpf(), PayeeName()),
            Channel("PIX", "PHONE", "pix_phone", Phone(), PayeeName()),
            Channel("PIX", "EMAIL", "pix_email", Email(), PayeeName()),
            Channel("PAYPAL", "EMAIL", "paypal", Email()),
            Channel(
                "BANK",
                "TED",
                "bank",
                Field("account", "银行账号 Account number", "请输入银行账号 Please enter the account number", "Account"),
                new WDChanelField
                {
                    field_value = "bank_code",
                    field_desc = "开户银行 Bank",
                    fail_desc = "请选择开户银行 Please choose the bank",
                    field_value_translate = "Bank",
                    show_list = Banks,
                },
                PayeeName(),
                Cpf()),
        },
    });

    /// <summary>
    /// The channel list to send: every <c>channel_pic</c> that is a path on this server ("/icons/NAME.png")
    /// becomes an address under <paramref name="origin"/>, the origin the request came to.
    /// </summary>
    public static JToken ChannelsAnswer(string channelsJson, string origin)
    {
        var data = JToken.Parse(channelsJson);
        if (data["channel_list"] is JArray list)
        {
            foreach (var channel in list.OfType<JObject>())
            {
                if (channel["channel_pic"] is JValue { Type: JTokenType.String } pic && ((string?)pic)!.StartsWith('/'))
                {
                    channel["channel_pic"] = origin + (string?)pic;
                }
            }
        }

        return data;
    }

    /// <summary>
    /// The verdict on one verification body: the per-field flags for the channel the body names, each
    /// field the channel needs checked for presence and form. A channel the server does not offer fails
    /// every flag; the answer's code is then 0.
    /// </summary>
    public static (int Code, WDCheckInfo Check) Verify(JObject body, string channelsJson)
    {
        var channels = JsonMapper.ToObject<WDChannels>(channelsJson)?.channel_list ?? Array.Empty<WDChannel>();
        var received = Read(body);
        var channel = channels.FirstOrDefault(c => c is not null && c.channel == received.Channel && c.sub_channel == received.SubChannel);
        if (channel is null)
        {
            return (0, new WDCheckInfo { account = false, phone = false, email = false, cpf = false, payee_name = false, bank_name = false });
        }

        var info = received.Info;
        string Value(string key) => info.TryGetValue(key, out var value) ? value.Trim() : string.Empty;
        var check = new WDCheckInfo();
        foreach (var field in channel.need_field ?? Array.Empty<WDChanelField>())
        {
            if (field is null)
            {
                continue;
            }

            if (field.show_list is { Length: > 0 } choices)
            {
                check.bank_name = choices.Any(c => c?.code == Value("bank_code"));
                continue;
            }

            switch (field.field_value)
            {
                case "account":
                    check.account = Value("account").Length is > 0 and <= 64;
                    break;
                case "phone":
                    check.phone = PhonePattern().IsMatch(PhoneSeparators().Replace(Value("phone"), string.Empty));
                    break;
                case "email":
                    check.email = Value("email").Length <= 254 && EmailPattern().IsMatch(Value("email"));
                    break;
                case "cpf":
                    check.cpf = IsCpf(Value("cpf"));
                    break;
                case "payee_name":
                    check.payee_name = Value("payee_name").Length <= 64 && Value("payee_name").Any(char.IsLetter);
                    break;
            }
        }

        return (1, check);
    }

    /// <summary>
    /// A Brazilian taxpayer number: eleven digits (dots and a dash allowed between them), not all the same, whose
    /// last two digits are the check digits of the nine before them.
    /// </summary>
    public static bool IsCpf(string text)
    {
        var digits = CpfSeparators().Replace(text, string.Empty);
        if (digits.Length != 11 || !digits.All(char.IsAsciiDigit) || digits.Distinct().Count() == 1)
        {
            return false;
        }

        return CheckDigit(digits, 9) == digits[9] - '0' && CheckDigit(digits, 10) == digits[10] - '0';

        static int CheckDigit(string digits, int count)
        {
            var sum = 0;
            for (var i = 0; i < count; i++)
            {
                sum += (digits[i] - '0') * (count + 1 - i);
            }

            var rest = sum * 10 % 11;
            return rest == 10 ? 0 : rest;
        }
    }

    /// <summary>What a verification body names: its channel codes and the account details its <c>info</c> holds.</summary>
    public static CashOutVerification Read(JObject body) =>
        new((string?)(body["channel"] as JValue), (string?)(body["sub_channel"] as JValue), ReadInfo(body["info"]));

    /// <summary>The info member: a JSON text of the account details, or the empty object; anything else holds none.</summary>
    private static IReadOnlyDictionary<string, string> ReadInfo(JToken? info)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        JObject? values = info as JObject;
        if (info is JValue { Type: JTokenType.String } text)
        {
            try
            {
                // Values are read as the texts they are: one that looks like a date stays that text.
                using var reader = new JsonTextReader(new StringReader((string?)text ?? string.Empty)) { DateParseHandling = DateParseHandling.None };
                values = JToken.ReadFrom(reader) as JObject;
            }
            catch (JsonReaderException)
            {
                values = null;
            }
        }

        foreach (var property in values?.Properties() ?? Enumerable.Empty<JProperty>())
        {
            if (property.Value is JValue { Type: JTokenType.String } value)
            {
                result[property.Name] = (string?)value ?? string.Empty;
            }
        }

        return result;
    }

    private static WDChannel Channel(string channel, string sub, string show, params WDChanelField[] fields) => new()
    {
        channel = channel,
        sub_channel = sub,
        show_channel = show,
        channel_pic = PublisherRoutes.Icons + "/" + show + ".png",
        tax_desc = "0%",
        need_field = fields,
    };

    private static WDChanelField Field(string value, string desc, string fail, string translate) => new()
    {
        field_value = value,
        field_desc = desc,
        fail_desc = fail,
        field_value_translate = translate,
    };

    private static WDChanelField Cpf() => Field("cpf", "CPF 号码 CPF number", "请输入 CPF 号码 Please enter the CPF number", "CPF");

    private static WDChanelField Phone() => Field("phone", "手机号 Phone number", "请输入手机号 Please enter the phone number", "Phone");

    private static WDChanelField Email() => Field("email", "邮箱 E-mail", "请输入邮箱 Please enter the e-mail address", "E-mail");

    private static WDChanelField PayeeName() => Field("payee_name", "收款人姓名 Payee name", "请输入收款人姓名 Please enter the payee's name", "Name");

    [GeneratedRegex(@"^\+?[0-9]{8,15}$")]
    private static partial Regex PhonePattern();

    [GeneratedRegex(@"[\s\-()]")]
    private static partial Regex PhoneSeparators();

    [GeneratedRegex(@"^[^@\s]+@[^@\s.]+(\.[^@\s.]+)+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"[.\-]")]
    private static partial Regex CpfSeparators();
}
