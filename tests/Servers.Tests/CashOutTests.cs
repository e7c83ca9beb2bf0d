/*
 * Runs the SDK manager's cash-out feature against a loopback publisher server: fetching and
 * storing the channel list, opening the entry, sending reports and verifying entered details. The
 * tests share the manager singleton, the stored preferences, the log and the server's record of
 * requests. A typical test sets a server option or fault first, triggers a manager call, then
 * pumps frames until a log line, report or callback count shows the asynchronous work has ended.
 * Restart cases call ResetRuntime and then StartSdk, so a later fetch can draw on what the
 * preferences kept. The verification tests bypass the manager's screens and post encrypted bodies
 * directly.
 */
using AES;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Http;
using Platform.Json;
using Servers.Publisher;

namespace ServersTests;

/// <summary>The cash-out configuration, its stored copy and icons, the cash-out entry and its reports, against the real server.</summary>
[Collection("Engine")]
public class CashOutTests : LoopbackTestBase
{
    /// <summary>
    /// Read through the property on each use, so code running after ResetRuntime works with the
    /// current instance and not one captured earlier.
    /// </summary>
    private static MXPASdkMgr Manager => MXPASdkMgr.Instance;

    /// <summary>Asks for the configuration and waits until its answer or failure was handled and every icon download has ended.</summary>
    private void FetchConfiguration()
    {
        // The count is taken before the request because log entries accumulate: a test that
        // fetches twice must wait for the second answer, not be satisfied by the first one's line.
        var handled = Handled();
        Manager.InitWD();
        Assert.True(Pump(() => Handled() > handled), "the channel list request never ended");
        // A null icon list counts as finished, since a failed request with no stored copy creates
        // none. IsDone means the download ended, not that it succeeded; a failed icon has a null
        // sprite.
        Assert.True(Pump(() => Manager.WDSprites is null || Manager.WDSprites.All(s => s.IsDone)), "the icons never finished");
    }

    /// <summary>How many configuration answers and failures have been handled: each handler logs on entry.</summary>
    private int Handled() =>
        Log.Entries.Count(e => e.Message.StartsWith("###wd_config befor decrypt", StringComparison.Ordinal)
            || e.Message.StartsWith("###wd_config  error, ", StringComparison.Ordinal));

    /// <summary>
    /// Pumps until at least count reports of this name were stored and returns the one at that
    /// position, counted from one: count 1 reads index 0.
    /// </summary>
    private ReceivedReport Arrived(string eventName, int count = 1)
    {
        Assert.True(Pump(() => Server.Store.Reports(eventName).Count >= count), eventName + " never arrived");
        return Server.Store.Reports(eventName)[count - 1];
    }

    /// <summary>The report's own parameters: those before the common fields, "device_id" and "redirect_type" included.</summary>
    internal static List<(string Name, JToken Value)> Own(ReceivedReport report) =>
        JObject.Parse(report.ParametersJson).Properties()
            .TakeWhile(p => p.Name != "adjust_id")
            .Select(p => (p.Name, p.Value))
            .ToList();

    /// <summary>
    /// Keeps the list's order, which the tests rely on when they address a channel by index. Throws
    /// when no configuration is loaded.
    /// </summary>
    private static string[] ShowChannels() => Manager.WDChannelsData!.channel_list!.Select(c => c.show_channel!).ToArray();

    /// <summary>
    /// Covers the path without faults: the loaded list, its serialised copy under WDConfig, and one
    /// icon per channel.
    /// </summary>
    [Fact]
    public void The_channel_list_is_fetched_stored_and_its_icons_come_from_the_server()
    {
        FetchConfiguration();

        Assert.Equal(new[] { "pix_cpf", "pix_phone", "pix_email", "paypal", "bank" }, ShowChannels());
        // The stored copy is compared with the loaded object serialised again, so a field changed
        // after storing would show up here.
        Assert.Equal(JsonMapper.ToJson(Manager.WDChannelsData), MXPAPlayerPrefs.GetString("WDConfig"));
        Assert.Equal("accepted", Server.Store.Requests(PublisherRoutes.CashOutChannels).Single().Outcome);
        var channels = Manager.WDChannelsData!.channel_list!;
        Assert.Equal(channels.Length, Manager.WDSprites!.Count);
        // Icons are matched to channels by index, so both lists must have the same length and
        // order.
        for (var i = 0; i < channels.Length; i++)
        {
            Assert.Equal(Server.BaseUrl + "/icons/" + channels[i].show_channel + ".png", channels[i].channel_pic);
            Assert.Equal(channels[i].channel_pic, Manager.WDSprites[i].url);
            var sprite = Manager.WDSprites[i].sprite;
            Assert.NotNull(sprite);
            // The size is read from the image's encoded bytes, which proves that a real picture
            // arrived and not merely some answer.
            Assert.True(ImageHeader.TryRead(sprite.EncodedData, out var width, out var height));
            Assert.Equal((".png", 64, 64), (sprite.Format, width, height));
        }

        // Index 4 is "bank", the fifth name in the order asserted above. Its second field,
        // bank_code, offers a list of six choices.
        var bank = channels[4].need_field!;
        Assert.Equal(new[] { "account", "bank_code", "payee_name", "cpf" }, bank.Select(f => f.field_value));
        Assert.Equal(6, bank[1].show_list!.Length);
    }

    /// <summary>
    /// Each fault breaks the request differently: an error status, a refusal, an unreadable body or
    /// an empty one. All four must end in the same fallback.
    /// </summary>
    [Theory]
    [InlineData(PublisherFault.Status500)]
    [InlineData(PublisherFault.Refuse)]
    [InlineData(PublisherFault.GarbageBody)]
    [InlineData(PublisherFault.EmptyBody)]
    public void A_failed_request_falls_back_to_the_stored_copy(PublisherFault fault)
    {
        FetchConfiguration();
        // Taken before the restart, so the final comparison is with what the successful fetch
        // wrote and not with anything the failed one might write.
        var stored = MXPAPlayerPrefs.GetString("WDConfig");
        ResetRuntime();
        StartSdk();
        // The fault is on the channel list route alone, so the icon downloads can still succeed
        // with the addresses from the stored copy.
        Server.Faults.Set(PublisherRoutes.CashOutChannels, fault);

        FetchConfiguration();

        // Compared as JSON because the configuration after the restart is a different object from
        // the one first loaded.
        Assert.Equal(stored, JsonMapper.ToJson(Manager.WDChannelsData));
        Assert.Equal(5, Manager.WDSprites!.Count(s => s.sprite is not null));
        Assert.True(Log.Contains("###wd_config  error, ", LogLevel.Error));
    }

    /// <summary>
    /// With nothing stored there is no fallback: configuration and icon list stay null, and no
    /// WDConfig key is written that a later start could mistake for a valid copy.
    /// </summary>
    [Fact]
    public void A_failed_first_request_leaves_the_feature_unconfigured()
    {
        Server.Faults.Set(PublisherRoutes.CashOutChannels, PublisherFault.Status500);

        FetchConfiguration();

        Assert.Null(Manager.WDChannelsData);
        Assert.Null(Manager.WDSprites);
        Assert.False(MXPAPlayerPrefs.HasKey("WDConfig"));
        // The prefix is 21 characters long, so the slice drops the varying reason behind it.
        // Comparing with a one-element array also proves that no other error starting with ### was
        // logged.
        Assert.Equal(new[] { "###wd_config  error, " }, Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.StartsWith("###", StringComparison.Ordinal)).Select(e => e.Message[..21]));
    }

    /// <summary>The game's cash-out flow, run once a frame as the game runs it, with the lines it shows.</summary>
    private static (CashOutFlow Flow, List<string> Lines) StartFlow()
    {
        // The flow appends its messages here, and the tests follow its progress by the number of
        // lines.
        var lines = new List<string>();
        var flow = new CashOutFlow("10", lines.Add);
        // Hooked in before Start, so the flow is updated in the frames that Pump runs; without the
        // handler nothing would drive its waiting or its time-out.
        EngineLoop.AddPhaseHandler(FramePhase.WindowUpdate, flow.Update);
        flow.Start();
        return (flow, lines);
    }

    /// <summary>
    /// The second argument says whether an earlier run left a stored copy. DataNull is an answer
    /// and not a failed request, yet without a copy it must show the same failure line.
    /// </summary>
    [Theory]
    [InlineData(PublisherFault.Status500, false)]
    [InlineData(PublisherFault.Refuse, false)]
    [InlineData(PublisherFault.GarbageBody, false)]
    [InlineData(PublisherFault.DataNull, false)]
    [InlineData(PublisherFault.Hang, false)]
    [InlineData(PublisherFault.Status500, true)]
    public void The_cash_out_flow_shows_a_failed_channel_request_as_soon_as_it_ends_unless_a_stored_copy_stands_in(PublisherFault fault, bool stored)
    {
        // Fetching and then restarting leaves the copy in the preferences while the flow begins
        // with a fresh runtime.
        if (stored)
        {
            FetchConfiguration();
            ResetRuntime();
            StartSdk();
        }

        Server.Faults.Set(PublisherRoutes.CashOutChannels, fault);
        var (_, lines) = StartFlow();
        // Checked before any frame is pumped: Start itself must write the asking line.
        Assert.Equal(new[] { "提现渠道 cash-out channels: asking " + MXPASdkMgr.SDK_WD_URL }, lines);

        // A hanging server is given up at the request's own time-out, before the flow's.
        Assert.True(Pump(() => Handled() > 0, frameSeconds: fault == PublisherFault.Hang ? 0.5f : 1f / 60f), "the channel list request never ended");

        if (stored)
        {
            // When the request fails, the flow must not report failure if a stored copy exists. It
            // still shows one line here, and opens the screens in later frames.
            Assert.Single(lines);
            Assert.True(Pump(() => lines.Count == 2), "the screens never opened");
            Assert.Equal("提现渠道 5 cash-out channels", lines[1]);
            Assert.Contains(MXPAWDScene.SceneName, SceneRegistry.LoadedScenes);
        }
        else
        {
            // No further frames are pumped before this check, so the failure line must already be
            // there when the request's end is seen.
            Assert.Equal(CashOutFlow.FailedLine, lines[^1]);
            Assert.Equal(2, lines.Count);
            Assert.DoesNotContain(MXPAWDScene.SceneName, SceneRegistry.LoadedScenes);
        }
    }

    /// <summary>
    /// Covers the flow's own time-out, as opposed to the request's, and checks that the flow can be
    /// started again afterwards.
    /// </summary>
    [Fact]
    public void The_cash_out_flow_gives_up_a_channel_request_that_never_answers_after_its_time_out()
    {
        // Raised well above the flow's limit of about 35 seconds; otherwise the request would end
        // first and the flow would never reach its own time-out.
        PublisherPost.TimeoutSeconds = 100;
        Server.Faults.Set(PublisherRoutes.CashOutChannels, PublisherFault.Hang);
        var started = GameClock.RealTime;
        var (flow, lines) = StartFlow();

        Assert.True(Pump(() => lines.Count == 2, frameSeconds: 0.5f), "the flow never gave up");

        Assert.Equal(CashOutFlow.FailedLine, lines[1]);
        // Measured on the game clock, which advances in steps of 0.5 seconds here, so the range
        // leaves room for the frame in which the limit is passed.
        Assert.InRange(GameClock.RealTime - started, 35, 36);
        // Zero handled answers prove that the request was still pending, so the failure line came
        // from the flow's time-out.
        Assert.Equal(0, Handled());

        // The request's own end later changes nothing; a new start asks again.
        Assert.True(Pump(() => Handled() > 0, frameSeconds: 0.5f), "the channel list request never ended");
        Assert.Equal(2, lines.Count);
        Server.Faults.Clear(PublisherRoutes.CashOutChannels);
        flow.Start();
        // The restart adds two lines, the asking line at index 2 and the channel count at index 3.
        Assert.True(Pump(() => lines.Count == 4), "the screens never opened");
        Assert.Equal("提现渠道 5 cash-out channels", lines[3]);
    }

    /// <summary>
    /// An answer whose data is null counts as handled but must not overwrite anything: not the
    /// loaded objects, the icons or the stored copy.
    /// </summary>
    [Fact]
    public void An_answer_without_data_keeps_the_configuration_and_icons_already_loaded()
    {
        FetchConfiguration();
        var data = Manager.WDChannelsData;
        // Copied to an array so that a later change to the manager's list is noticed; holding the
        // list itself would compare it with itself.
        var icons = Manager.WDSprites!.ToArray();
        var stored = MXPAPlayerPrefs.GetString("WDConfig");
        Server.Faults.Set(PublisherRoutes.CashOutChannels, PublisherFault.DataNull);

        FetchConfiguration();

        // Reference equality: the same object must remain, not an equal one read again from the
        // store.
        Assert.Same(data, Manager.WDChannelsData);
        Assert.Equal(icons, Manager.WDSprites);
        Assert.Equal(stored, MXPAPlayerPrefs.GetString("WDConfig"));
        Assert.True(Log.Contains("###wd_config after data is null", LogLevel.Error));
    }

    /// <summary>
    /// Checks that one bad icon does not shift or block the others.
    /// </summary>
    [Fact]
    public void A_refetch_replaces_the_configuration_and_a_failed_icon_stays_empty()
    {
        FetchConfiguration();
        // Starts from the default list and spoils two icon addresses: one names a missing picture
        // on the server, the other a local port where no answer is expected.
        var channels = JObject.Parse(CashOutDesk.DefaultChannelsJson);
        channels["channel_list"]![0]!["channel_pic"] = "/icons/missing.gif";
        channels["channel_list"]![1]!["channel_pic"] = "http://127.0.0.1:9/x.png";
        Server.Options.CashOutChannelsJson = channels.ToString();

        FetchConfiguration();

        Assert.Equal(5, Manager.WDSprites!.Count);
        // Failed downloads keep their places with a null sprite, so index i still belongs to
        // channel i: the first two are empty and the last three are filled.
        Assert.Equal(new[] { false, false, true, true, true }, Manager.WDSprites.Select(s => s.sprite is not null));
        Assert.EndsWith("/icons/missing.gif", Manager.WDChannelsData!.channel_list![0].channel_pic, StringComparison.Ordinal);
    }

    /// <summary>
    /// The starting situations for ShowWD. The first three lack a usable channel list, the others
    /// have one and differ in the account passed in.
    /// </summary>
    public enum Entry
    {
        NoConfiguration,
        EmptyList,
        NoList,
        NoAccount,
        AccountMatchingNone,
        AccountMatchingTwo,
    }

    /// <summary>
    /// opens says whether the opening callback runs, openBind which screen is chosen: true for
    /// binding, false for confirming. Confirming needs an account whose show_channel is in the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(Entry.NoConfiguration, false, true)]
    [InlineData(Entry.EmptyList, false, true)]
    [InlineData(Entry.NoList, false, true)]
    [InlineData(Entry.NoAccount, true, true)]
    [InlineData(Entry.AccountMatchingNone, true, true)]
    [InlineData(Entry.AccountMatchingTwo, true, false)]
    public void The_entry_chooses_between_binding_and_confirming(Entry entry, bool opens, bool openBind)
    {
        if (entry is Entry.EmptyList or Entry.NoList)
        {
            Server.Options.CashOutChannelsJson = entry == Entry.EmptyList ? """{"channel_list":[]}""" : """{"channel_list":null}""";
        }
        else if (entry == Entry.AccountMatchingTwo)
        {
            // Two channels share the name "twice" but differ in their codes, so the result shows
            // which one was picked.
            Server.Options.CashOutChannelsJson = """
                {"channel_list":[
                  {"channel":"A1","sub_channel":"S1","show_channel":"other","need_field":[]},
                  {"channel":"A2","sub_channel":"S2","show_channel":"twice","need_field":[]},
                  {"channel":"A3","sub_channel":"S3","show_channel":"twice","need_field":[]}]}
                """;
        }

        if (entry != Entry.NoConfiguration)
        {
            FetchConfiguration();
        }

        var account = entry switch
        {
            Entry.AccountMatchingNone => new MXPAWDAccountInfo { show_channel = "nowhere", channel = "keep" },
            Entry.AccountMatchingTwo => new MXPAWDAccountInfo { show_channel = "twice" },
            _ => null,
        };
        // Set to the opposite of the expected value, so the later check passes only if ShowWD
        // really wrote the flag, even where it opens nothing.
        Manager.isOpenBind = !openBind;
        var opened = 0;

        Manager.ShowWD(account, "10", null, null, null, () => opened++);

        Assert.Equal(opens ? 1 : 0, opened);
        Assert.Equal(openBind, Manager.isOpenBind);
        Assert.Same(account, Manager.WDAccountInfo);
        Assert.Equal("10", Manager.WDMoney);
        // The error is expected exactly in the cases that do not open: no configuration, an empty
        // list or a null one.
        Assert.Equal(!opens, Log.Contains("not get WD config", LogLevel.Error));
        if (entry == Entry.AccountMatchingTwo)
        {
            // ShowWD writes the codes into the caller's own account object. The first match wins,
            // so A2 and S2 are taken and not A3 and S3. The matched name is also stored.
            Assert.Equal(("A2", "S2"), (account!.channel, account.sub_channel));
            Assert.Equal("twice", MXPAPlayerPrefs.GetString("MXPAWD_SHOW_CHANNEL"));
        }
        else
        {
            Assert.False(MXPAPlayerPrefs.HasKey("MXPAWD_SHOW_CHANNEL"));
            // Without a match the account's channel stays "keep"; with no account the
            // null-conditional read gives null.
            Assert.Equal(entry == Entry.AccountMatchingNone ? "keep" : null, account?.channel);
        }

        // The show report is sent in every case, even when nothing opens, and carries no account
        // values.
        var show = Arrived("b_cash_show");
        Assert.Equal(PublisherRoutes.CoreReport, show.Route);
        Assert.Equal(new[] { "device_id", "redirect_type" }, Own(show).Select(p => p.Name));
    }

    /// <summary>
    /// Passing null for a callback means no change, so a second call can replace one callback
    /// without clearing the others.
    /// </summary>
    [Fact]
    public void A_callback_not_given_keeps_the_one_stored_before()
    {
        FetchConfiguration();
        Action first = () => { };
        Action<MXPAWDAccountInfo> bound = _ => { };
        Manager.ShowWD(null, "1", bound, null, first, null);
        var opened = 0;

        // Gives a bind-failure callback for the first time and leaves the bind and confirm
        // callbacks null; those two must survive from the first call.
        Manager.ShowWD(null, "2", null, _ => { }, null, () => opened++);

        Assert.Equal(1, opened);
        Assert.Same(first, Manager.OnWDConfirmCallback);
        Assert.Same(bound, Manager.OnWDBindCallback);
        Assert.NotNull(Manager.OnWDBindFailCallback);
    }

    [Fact]
    public void The_account_reports_carry_the_stored_account_and_amount_with_the_error_before_conta()
    {
        FetchConfiguration();
        // The account names no sub_channel, and its bank_code is filled in to prove that it stays
        // out of the reports.
        var account = new MXPAWDAccountInfo { show_channel = "pix_phone", phone = "5511987654321", payee_name = "Ana", bank_code = "unread" };
        Manager.ShowWD(account, "25.5", null, null, null, null);

        Manager.ReportWDStart();
        Manager.ReportWDSuccess();
        Manager.ReportWDFail("limit reached");

        // The account travels as a JSON string inside the report: five fields in fixed order,
        // unset ones written as null, bank_code absent.
        var conta = """{"account":null,"phone":"5511987654321","email":null,"cpf":null,"payee_name":"Ana"}""";
        foreach (var name in new[] { "b_cash_start", "b_cash_success", "b_cash_fail" })
        {
            var own = Own(Arrived(name));
            // PHONE was not in the account passed in; ShowWD took it from the channel that matches
            // "pix_phone".
            var expected = new List<(string, string?)> { ("show_channel", "pix_phone"), ("sub_channel", "PHONE"), ("money", "25.5") };
            if (name == "b_cash_fail")
            {
                // Added here because the comparison is by position: the failure report has
                // error_msg after money and before conta.
                expected.Add(("error_msg", "limit reached"));
            }

            expected.AddRange(new (string, string?)[] { ("conta", conta), ("device_id", Manager.GetDeviceId()), ("redirect_type", "1") });
            Assert.Equal(expected, own.Select(p => (p.Name, (string?)p.Value)));
        }
    }

    /// <summary>
    /// No configuration is fetched either, so the reports must work without both a channel list and
    /// an account.
    /// </summary>
    [Fact]
    public void Reports_of_a_game_that_passed_no_account_go_without_account_values()
    {
        Manager.ShowWD(null, "3", null, null, null, null);

        Manager.ReportWDFail("no account");

        var own = Own(Arrived("b_cash_fail"));
        // The parameter must be present with a JSON null, not left out; Single would throw if it
        // were missing.
        Assert.Equal(JTokenType.Null, own.Single(p => p.Name == "show_channel").Value.Type);
        Assert.Equal("""{"account":null,"phone":null,"email":null,"cpf":null,"payee_name":null}""", (string?)own.Single(p => p.Name == "conta").Value);
    }

    /// <summary>
    /// Columns: channel, sub-channel, entered fields as JSON, the key expected to fail, and the
    /// answer code, where null stands for "1". An unlisted bank code such as 999 is reported under
    /// bank_name, not under the code key that was sent. An unknown channel fails on its first
    /// entered field with code 0.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Verifications() => new()
    {
        { "PIX", "CPF", """{"cpf":"529.982.247-25","payee_name":"Maria Silva"}""", string.Empty, null },
        { "PIX", "CPF", """{"cpf":"529.982.247-24","payee_name":"Maria Silva"}""", "cpf", null },
        { "PIX", "CPF", """{"cpf":"111.111.111-11","payee_name":""}""", "cpf", null },
        { "PIX", "PHONE", """{"phone":"+55 11 98765-4321","payee_name":"Ana"}""", string.Empty, null },
        { "PIX", "PHONE", """{"phone":"12ab","payee_name":"Ana"}""", "phone", null },
        { "PIX", "EMAIL", """{"email":"ana@mail","payee_name":"Ana"}""", "email", null },
        { "PAYPAL", "EMAIL", """{"email":"ana@mail.example"}""", string.Empty, null },
        { "BANK", "TED", """{"account":"12345-6","code":"341","name":"Itaú Unibanco","payee_name":"Ana","cpf":"52998224725"}""", string.Empty, null },
        { "BANK", "TED", """{"account":"12345-6","code":"999","name":"?","payee_name":"Ana","cpf":"52998224725"}""", "bank_name", null },
        { "BANK", "TED", """{"code":"341","name":"Itaú","payee_name":"Ana","cpf":"52998224725"}""", "account", null },
        { "GOLD", "BARS", """{"account":"1"}""", "account", "0" },
    };

    [Theory]
    [MemberData(nameof(Verifications))]
    public void The_server_verifies_the_entered_details_against_the_channels_fields(string channel, string sub, string inputs, string failed, string? code)
    {
        // Built and encrypted with the SDK's own classes, so the server is tested on the format
        // that the client code produces.
        var body = new WDVerifyPostBody(string.Empty, new DS(Manager.netUrl!._NetUrlData!.GetLocalData(string.Empty)));
        body.SetVerifyInfo(new WDChannel { channel = channel, sub_channel = sub }, JsonMapper.ToObject<Dictionary<string, string>>(inputs)!);

        var result = PostOnce(MXPASdkMgr.SDK_WD_VERIFY_URL, AESTools.Encrypt(CustomJsonConverter.PrepareJsonRequest(body)));

        Assert.True(result.Success, result.Error);
        var answer = JsonMapper.ToObject<ReceiveData<WDCheckInfo>>(AESTools.Decrypt(result.Text!))!;
        Assert.Equal(failed, answer.data!.FailPassKey());
        // Code 1 is also expected for rows with a rejected field: the failing key tells of the bad
        // input, while 0 appears just for the unknown channel.
        Assert.Equal(code ?? "1", answer.code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Accepted describes the request as a whole and holds even when a field was rejected.
        Assert.Equal("accepted", Server.Store.Requests(PublisherRoutes.CashOutVerify).Single().Outcome);
    }

    [Fact]
    public void A_verification_with_a_tampered_query_or_a_repeated_nonce_is_refused()
    {
        var body = new WDVerifyPostBody(string.Empty, new DS());
        body.SetVerifyInfo(new WDChannel { channel = "PAYPAL", sub_channel = "EMAIL" }, new Dictionary<string, string> { ["email"] = "a@b.example" });
        // Encrypted before the query is altered, so this text keeps the original nonce and its
        // matching signature for the two later posts.
        var text = AESTools.Encrypt(CustomJsonConverter.PrepareJsonRequest(body));
        // Changes the nonce without signing again, so the signature no longer fits the query.
        body.query = System.Text.RegularExpressions.Regex.Replace(body.query!, "nonce_str=[^&]*", "nonce_str=tampered");

        var tampered = PostOnce(MXPASdkMgr.SDK_WD_VERIFY_URL, AESTools.Encrypt(CustomJsonConverter.PrepareJsonRequest(body)));
        // The identical text is sent twice: the first use of its nonce passes, the second is
        // refused as a repeat.
        var first = PostOnce(MXPASdkMgr.SDK_WD_VERIFY_URL, text);
        var again = PostOnce(MXPASdkMgr.SDK_WD_VERIFY_URL, text);

        Assert.Equal((403, true, 403), (tampered.StatusCode, first.Success, again.StatusCode));
        // Shows the detail where the server gave one and the outcome otherwise, which puts both
        // refusal reasons and the acceptance into one ordered list.
        Assert.Equal(new[] { "bad sign", "accepted", "repeated nonce" }, Server.Store.Requests(PublisherRoutes.CashOutVerify).Select(r => r.Detail.Length == 0 ? r.Outcome : r.Detail));
    }

    /// <summary>
    /// Example: 529982247 weighted 10 down to 2 sums to 295, remainder 9 by 11, so the first check
    /// digit is 11 - 9 = 2. With that digit and weights 11 down to 2 the sum is 347, remainder 6,
    /// giving 5. Hence 25 passes and 24 fails. Punctuation is ignored, while repeated zeros, ten
    /// digits or a letter are refused.
    /// </summary>
    [Theory]
    [InlineData("52998224725", true)]
    [InlineData("529.982.247-25", true)]
    [InlineData("52998224724", false)]
    [InlineData("00000000000", false)]
    [InlineData("5299822472", false)]
    [InlineData("5299822472a", false)]
    public void A_taxpayer_number_needs_eleven_digits_with_matching_check_digits(string text, bool valid) =>
        Assert.Equal(valid, CashOutDesk.IsCpf(text));
}
