/*
 * Drives the cash-out screens from button press to stored server report. InitializeAsync first
 * waits for the channel configuration; then ShowWD opens a screen in a headless UI root, Type and
 * Press act on widgets by name, and Pump runs until a condition holds. Results come back through
 * the callbacks given to ShowWD, which fill the lists of bound accounts and failures and count
 * confirmations. Tests compare these with the tip text, the loaded scene and the requests and
 * reports the loopback server kept. Server faults and replaced channel lists set up the harder
 * cases.
 */
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Ui;
using Servers.Publisher;

namespace ServersTests;

/// <summary>
/// A player pressing through the cash-out screens by widget name, headless, as the game opens them: the bind form
/// verified by the real server, then the confirm panel with the bound account.
/// </summary>
[Collection("Engine")]
public class CashOutScreensTests : LoopbackTestBase
{
    private readonly UiRoot _root = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so both lists and the confirmation count start
    /// empty.
    /// </summary>
    private readonly List<MXPAWDAccountInfo> _bound = new();
    private readonly List<string> _bindFailures = new();
    private int _confirmed;

    private static MXPASdkMgr Manager => MXPASdkMgr.Instance;

    private bool SceneLoaded => SceneRegistry.LoadedScenes.Contains(MXPAWDScene.SceneName);

    private Label Tip => _root.FindWidget<Label>("tipText")!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The app-log entry, as the middle platform's start sets it.
        Manager.OnReportAppEvent = MidCenterMgr.instance.ReportAppLog;
        Manager.InitWD();
        // The tests open the form right away, so setup ends only when all five channel icons have
        // finished loading.
        Assert.True(Pump(() => Manager.WDSprites is { Count: 5 } icons && icons.All(s => s.IsDone)), "no configuration");
    }

    /// <summary>The game's cash-out entry with the scene loaded on the open callback.</summary>
    private void ShowWD(MXPAWDAccountInfo? account)
    {
        // A null account leads to the bind form, and an account of an offered channel to the
        // confirm panel. The text "10" is the amount that b_cash_start later reports as money.
        Manager.ShowWD(account, "10", _bound.Add, _bindFailures.Add, () => _confirmed++, () => MXPAWDSceneAsset.Load(_root));
        EngineLoop.Step(1f / 60f);
        Assert.True(SceneLoaded);
    }

    private void Press(string name)
    {
        // PressByName gives false for a widget that a player could not press, such as one scrolled
        // out of view, so the test stops at the press and not at some later effect.
        Assert.True(_root.PressByName(name), name + " cannot be pressed");
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>
    /// Typed text is added to what the entry already holds; the tests that change an entry rely on
    /// this to extend a name.
    /// </summary>
    private void Type(string field, string text) => Assert.True(_root.TypeInto(field, text), field + " cannot be typed into");

    /// <summary>
    /// Waits for the given number of b_cash_check reports and returns the last of them, so Check(1)
    /// reads index 0. Callers pick values by position: 0 is show_channel, 1 sub_channel, 3 type, 4
    /// error_msg and 5 conta.
    /// </summary>
    private List<(string Name, JToken Value)> Check(int count)
    {
        Assert.True(Pump(() => Server.Store.Reports("b_cash_check").Count >= count), "b_cash_check never arrived");
        return CashOutTests.Own(Server.Store.Reports("b_cash_check")[count - 1]);
    }

    [Fact]
    public void A_verified_account_is_bound_then_confirmed()
    {
        ShowWD(null);
        Assert.Equal("CPF 号码 CPF number", _root.FindWidget<Label>("desText1")!.Text);
        Type("inputField1", "529.982.247-25");
        Type("inputField2", "Maria Silva");

        Press("m_btnBindSubmit");
        // The answer is still to come at this point, so the tip must already say that the
        // verification is running.
        Assert.Equal(WDVerify.VerifyingTip, Tip.Text);
        Assert.True(Pump(() => _bound.Count == 1), "the account was never bound");
        // The bind callback may run before the scene is unloaded, so one more frame passes before
        // the scene is checked.
        EngineLoop.Step(1f / 60f);

        var account = _bound[0];
        Assert.Equal(("PIX", "CPF", "pix_cpf"), (account.channel, account.sub_channel, account.show_channel));
        Assert.Equal(("529.982.247-25", "529.982.247-25", "Maria Silva"), (account.account, account.cpf, account.payee_name));
        Assert.False(SceneLoaded);
        Assert.Empty(_root.Canvases);
        var check = Check(1);
        Assert.Equal(
            new[] { "show_channel", "sub_channel", "money", "type", "error_msg", "conta", "device_id", "redirect_type" },
            check.Select(p => p.Name));
        // A successful check is reported with type 0 and an empty error_msg; a failed one carries
        // type 1.
        Assert.Equal(("pix_cpf", 0L, ""), ((string?)check[0].Value, (long)check[3].Value, (string?)check[4].Value));
        // Details this channel does not ask for are sent as null and not left out, and the order
        // of the keys is fixed.
        Assert.Equal("""{"account":null,"phone":null,"email":null,"cpf":"529.982.247-25","payee_name":"Maria Silva"}""", (string?)check[5].Value);
        // The details go to the server in the report above, but they must not show up in the log.
        Assert.DoesNotContain("529.982.247-25", Log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain("Maria Silva", Log.AllText, StringComparison.Ordinal);

        // The bound account is handed back in, as on a later visit, and now the confirm panel
        // opens in place of the form.
        ShowWD(account);
        Assert.False(Manager.isOpenBind);
        Assert.Equal("CPF: 529.982.247-25", _root.FindWidget<Label>("accountText")!.Text);
        Assert.NotNull(_root.FindWidget<Image>("image")!.Sprite);
        Press("m_btnConfirmOK");

        Assert.Equal(1, _confirmed);
        Assert.False(SceneLoaded);
        // The screen closes without waiting for this report, so its arrival has to be pumped for.
        Assert.True(Pump(() => Server.Store.Reports("b_cash_start").Count == 1));
        Assert.Equal("10", (string?)CashOutTests.Own(Server.Store.Reports("b_cash_start")[0]).Single(p => p.Name == "money").Value);
        // The cash-out was opened twice in this test, yet the guide event is reported once.
        Assert.Single(Server.Store.Reports("new_player_guide"));
    }

    [Fact]
    public void A_field_the_server_refuses_shows_its_message_and_reaches_the_fail_callback()
    {
        ShowWD(null);
        // The last digit is one lower than in the number accepted elsewhere, so the check digits
        // of this taxpayer number no longer fit and the server refuses it.
        Type("inputField1", "52998224724");
        Type("inputField2", "Maria");

        Press("m_btnBindSubmit");
        Assert.True(Pump(() => _bindFailures.Count == 1));

        // The fail callback gets the name of the refused field, while the player sees that field's
        // own message in the tip. The form stays open for another try.
        Assert.Equal("cpf", _bindFailures[0]);
        Assert.Equal("请输入 CPF 号码 Please enter the CPF number", Tip.Text);
        Assert.True(SceneLoaded);
        Assert.Empty(_bound);
        var check = Check(1);
        Assert.Equal((1L, "cpf"), ((long)check[3].Value, (string?)check[4].Value));
    }

    [Fact]
    public void An_empty_field_is_named_in_the_tip_without_asking_the_server()
    {
        ShowWD(null);
        // Chooses the phone channel. Only the first of its two entries is filled below, so the
        // payee's name is the one missing.
        Press("toggleItem1");
        Type("inputField1", "+55 11 98765-4321");

        Press("m_btnBindSubmit");

        Assert.Equal("请输入收款人姓名 Please enter the payee's name", Tip.Text);
        // No request and no failure callback: the client finds the empty field before it asks the
        // server.
        Assert.Empty(Server.Store.Requests(PublisherRoutes.CashOutVerify));
        Assert.Empty(_bindFailures);
    }

    [Fact]
    public void The_bank_channel_behind_the_scroll_bar_takes_its_bank_from_the_dropdown()
    {
        ShowWD(null);
        // The fifth channel lies outside the visible part of the list, so it cannot be pressed
        // until the bar is moved.
        Assert.False(_root.PressByName("toggleItem4"));
        var bar = _root.FindWidget<Scrollbar>("m_scrollChannels")!;
        // One unit inside the right end of the bar, which brings the last channels into view.
        _root.Tap(bar.ScreenRect.Right - 1, bar.ScreenRect.Center.Y);
        EngineLoop.Step(1f / 60f);
        Press("toggleItem4");

        // The second field of this channel is a choice of banks, so its text row is hidden and the
        // dropdown row, labelled by desText5, stands in for it. The typed fields keep rows 1, 3
        // and 4.
        Assert.False(_root.FindWidget("lab2")!.ActiveInHierarchy);
        Assert.Equal("开户银行 Bank", _root.FindWidget<Label>("desText5")!.Text);
        // Dropdown items are named by their index from 0 and their text, so this is the fifth
        // bank. Its code is never typed and comes with the chosen item.
        FillBankRows("Item 4: Itaú Unibanco");
        Press("m_btnBindSubmit");
        Assert.True(Pump(() => _bound.Count == 1), "the account was never bound");

        var account = _bound[0];
        Assert.Equal(("BANK", "TED", "12345-6"), (account.channel, account.sub_channel, account.account));
        Assert.Equal(("341", "Itaú Unibanco", "Ana Souza", "52998224725"), (account.bank_code, account.bank_name, account.payee_name, account.cpf));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_leaves_the_form_open_with_a_network_tip()
    {
        Server.Faults.Set(PublisherRoutes.CashOutVerify, PublisherFault.Status500);
        ShowWD(null);
        Press("toggleItem3");
        // This form is complete with a single entry, so the submit does reach the server and meets
        // the fault.
        Type("inputField1", "ana@mail.example");

        Press("m_btnBindSubmit");
        Assert.True(Pump(() => _bindFailures.Count == 1));

        Assert.Equal(WDVerify.NetworkTip, Tip.Text);
        Assert.True(SceneLoaded);
        // A server error is reported with type 1, just like a refused field.
        Assert.Equal(1L, (long)Check(1)[3].Value);
    }

    /// <summary>
    /// What the tip said of the first channel's last submit (a field the server refused, a server that could not be
    /// reached, a field left empty) is gone once another channel is chosen: the new form starts with empty entries.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("unreachable")]
    [InlineData("empty")]
    public void A_channel_switch_leaves_nothing_of_the_last_submit_on_the_new_form(string outcome)
    {
        if (outcome == "unreachable")
        {
            Server.Faults.Set(PublisherRoutes.CashOutVerify, PublisherFault.Status500);
        }

        ShowWD(null);
        Type("inputField1", outcome == "refused" ? "52998224724" : "529.982.247-25");
        if (outcome != "empty")
        {
            Type("inputField2", "Maria");
        }

        Press("m_btnBindSubmit");
        // The submit has ended once the tip is neither empty nor the verifying text, which holds
        // for all three outcomes. For the empty entry this is true at once, since no request is
        // sent.
        Assert.True(Pump(() => Tip.Text.Length > 0 && Tip.Text != WDVerify.VerifyingTip), "the submit never ended");

        Press("toggleItem1");

        Assert.Equal(string.Empty, Tip.Text);
    }

    /// <summary>Serves <paramref name="channels"/> as the channel list and fetches it again.</summary>
    private void UseChannels(JArray channels)
    {
        Server.Options.CashOutChannelsJson = new JObject { ["channel_list"] = channels }.ToString();
        // The manager puts a new object in place when a list arrives, so a changed reference tells
        // the new list from the old one. The icons are waited for as well, as in the setup.
        var before = Manager.WDChannelsData;
        Manager.InitWD();
        Assert.True(Pump(() => !ReferenceEquals(before, Manager.WDChannelsData) && Manager.WDSprites!.All(s => s.IsDone)), "the new channel list never arrived");
    }

    /// <summary>The bank channel of the default list with a phone field as its fifth, and a first bank whose code has a quote.</summary>
    private void UseFiveFieldBankChannel()
    {
        // Parsing makes a new tree each time, so the edits below do not touch the default list
        // that other tests use.
        var bank = (JObject)JObject.Parse(CashOutDesk.DefaultChannelsJson)["channel_list"]![4]!;
        bank["sub_channel"] = "FIVE";
        bank["show_channel"] = "bank_five";
        // The code holds a quote so that it would break any JSON put together without escaping.
        bank["need_field"]![1]!["show_list"]![0]!["code"] = "0\"01";
        bank["need_field"]![1]!["show_list"]![0]!["name"] = "Banco \"do\" Brasil";
        ((JArray)bank["need_field"]!).Add(JObject.Parse("""
            {"field_value":"phone","field_desc":"手机号 Phone number","fail_desc":"请输入手机号 Please enter the phone number","field_value_translate":"Phone","show_list":null}
            """));
        // The list holds this channel alone, so the form opens on it and no scrolling is needed.
        UseChannels(new JArray(bank));
    }

    /// <summary>Enters a value as a player would; a line break or a tab, which the one-line field does not take, is put in its entry text.</summary>
    private void Enter(int row, string value)
    {
        if (value.Any(char.IsControl))
        {
            // Writes to the label that shows the entry's text, going round the input field.
            _root.FindWidget<Label>("inputText" + row)!.Text = value;
        }
        else
        {
            Type("inputField" + row, value);
            // Reads the entry back, so a character dropped while typing is caught here and not
            // blamed on the server.
            Assert.Equal(value, _root.FindWidget<Label>("inputText" + row)!.Text);
        }
    }

    /// <summary>The four rows of the bank channel: account, the bank named by its dropdown item, payee and taxpayer number.</summary>
    private void FillBankRows(string bankItem)
    {
        // There is no inputField2 here, because the second field is the dropdown, which must be
        // opened before its item can be pressed.
        Type("inputField1", "12345-6");
        Press("dropdown");
        Press(bankItem);
        Type("inputField3", "Ana Souza");
        Type("inputField4", "52998224725");
    }

    /// <summary>
    /// The conta value is itself JSON text inside the report, so it is parsed a second time.
    /// </summary>
    private static JObject Conta(List<(string Name, JToken Value)> check) => JObject.Parse((string)check.Single(p => p.Name == "conta").Value!);

    /// <summary>
    /// Each name is hard to carry through JSON or an encoding: a final backslash would escape the
    /// closing quote, a raw line break or tab is not allowed inside a JSON string, and the emoji
    /// takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("Maria Silva\\")]
    [InlineData("Ana \"Bia\" Souza")]
    [InlineData("Ana\nSouza")]
    [InlineData("Ana\tSouza")]
    [InlineData("玛丽亚·席尔瓦 Мария")]
    [InlineData("Maria 😀 Silva")]
    public void Typed_details_are_accepted_by_the_server_and_read_back_as_typed(string payee)
    {
        ShowWD(null);
        Enter(1, "529.982.247-25");
        Enter(2, payee);

        Press("m_btnBindSubmit");
        // Waits for either outcome, so a refusal shows up in the next assertion and not as a wait
        // that ran out.
        Assert.True(Pump(() => _bound.Count + _bindFailures.Count == 1), "the verification never ended");

        Assert.Empty(_bindFailures);
        Assert.Equal(payee, _bound[0].payee_name);
        var received = Assert.Single(Server.Verifications);
        Assert.Equal(("PIX", "CPF"), (received.Channel, received.SubChannel));
        // Compared at three places, the callback, the server's verification and the report, so a
        // value altered on one way only is still found.
        Assert.Equal(payee, received.Info["payee_name"]);
        Assert.Equal("529.982.247-25", received.Info["cpf"]);
        Assert.Equal(payee, (string?)Conta(Check(1))["payee_name"]);
        Assert.DoesNotContain(payee, Log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_five_field_channel_is_completed_and_its_bank_code_with_a_quote_is_bound_as_sent()
    {
        UseFiveFieldBankChannel();
        ShowWD(null);
        // A fifth field goes to row 6, because row 5 is the dropdown's.
        Assert.True(_root.FindWidget("lab6")!.ActiveInHierarchy);
        Assert.Equal("手机号 Phone number", _root.FindWidget<Label>("desText6")!.Text);
        FillBankRows("Item 0: Banco \"do\" Brasil");

        Press("m_btnBindSubmit");
        Assert.Equal("请输入手机号 Please enter the phone number", Tip.Text);
        // The phone entry is still empty, so the first submit ends in the client and only the
        // second one below is verified.
        Assert.Empty(Server.Verifications);

        Type("inputField6", "+55 11 98765-4321");
        Press("m_btnBindSubmit");
        Assert.True(Pump(() => _bound.Count + _bindFailures.Count == 1), "the verification never ended");

        Assert.Empty(_bindFailures);
        var account = _bound[0];
        Assert.Equal(("BANK", "FIVE", "bank_five"), (account.channel, account.sub_channel, account.show_channel));
        Assert.Equal(("0\"01", "Banco \"do\" Brasil"), (account.bank_code, account.bank_name));
        Assert.Equal(("12345-6", "Ana Souza", "52998224725", "+55 11 98765-4321"), (account.account, account.payee_name, account.cpf, account.phone));
        var received = Assert.Single(Server.Verifications).Info;
        Assert.Equal(("0\"01", "Banco \"do\" Brasil", "+55 11 98765-4321"), (received["bank_code"], received["bank_name"], received["phone"]));
        Assert.Equal("+55 11 98765-4321", (string?)Conta(Check(1))["phone"]);
        Assert.DoesNotContain("Banco \"do\"", Log.AllText, StringComparison.Ordinal);

        ShowWD(account);
        // This channel is confirmed by its account number, where the taxpayer channel shows that
        // number instead.
        Assert.Equal("Account: 12345-6", _root.FindWidget<Label>("accountText")!.Text);
    }

    public enum FormChange
    {
        /// <summary>One more word typed into an entry of the same channel.</summary>
        Entry,

        /// <summary>Another channel chosen and its entries filled.</summary>
        Channel,
    }

    /// <summary>
    /// Fills the first channel and submits it; the first verification meets <paramref name="fault"/>: a slow
    /// server answers it after a second, a hanging one never does, so the client gives it up at its time-out.
    /// </summary>
    private void SubmitFirstChannel(PublisherFault fault)
    {
        // The fault is used up by one request, so the submit of the changed form gets a normal
        // answer.
        Server.Faults.Set(PublisherRoutes.CashOutVerify, fault, times: 1, delay: TimeSpan.FromSeconds(1));
        ShowWD(null);
        Type("inputField1", "529.982.247-25");
        Type("inputField2", "Maria Silva");
        Press("m_btnBindSubmit");
        Assert.Equal(WDVerify.VerifyingTip, Tip.Text);
        if (fault == PublisherFault.Hang)
        {
            // The server holds the first request (and has used up its fault) before the form changes.
            Assert.True(Pump(() => Server.Store.Requests(PublisherRoutes.CashOutVerify).Count == 1), "the first verification never arrived");
        }
    }

    private void Change(FormChange change)
    {
        if (change == FormChange.Channel)
        {
            Press("toggleItem1");
            // The new form says nothing of the verification under way.
            Assert.Equal(string.Empty, Tip.Text);
            Type("inputField1", "+55 11 98765-4321");
            Type("inputField2", "Ana");
        }
        else
        {
            // Added to the name already in the entry, so the channel stays the same but the
            // details differ from those being verified.
            Type("inputField2", " Souza");
        }
    }

    /// <summary>The account on the changed form, and no other, was bound and reported.</summary>
    private void AssertChangedFormBound(FormChange change)
    {
        var account = Assert.Single(_bound);
        var check = Check(1);
        var conta = Conta(check);
        if (change == FormChange.Channel)
        {
            Assert.Equal(("PIX", "PHONE", "+55 11 98765-4321", null, "Ana"), (account.channel, account.sub_channel, account.phone, account.cpf, account.payee_name));
            Assert.Equal(("pix_phone", "PHONE"), ((string?)check[0].Value, (string?)check[1].Value));
            // The taxpayer number typed on the first form must not travel along to the phone
            // channel, so it is null here.
            Assert.Equal(("+55 11 98765-4321", JTokenType.Null, "Ana"), ((string?)conta["phone"], conta["cpf"]!.Type, (string?)conta["payee_name"]));
        }
        else
        {
            Assert.Equal(("PIX", "CPF", "529.982.247-25", "Maria Silva Souza"), (account.channel, account.sub_channel, account.cpf, account.payee_name));
            Assert.Equal(("pix_cpf", "Maria Silva Souza"), ((string?)check[0].Value, (string?)conta["payee_name"]));
        }

        Assert.Equal(0L, (long)check[3].Value);
        Assert.Empty(_bindFailures);
        // One report in all, so the verification that was dropped left none behind.
        Assert.Single(Server.Store.Reports("b_cash_check"));
    }

    [Theory]
    [InlineData(FormChange.Entry, PublisherFault.Slow)]
    [InlineData(FormChange.Entry, PublisherFault.Hang)]
    [InlineData(FormChange.Channel, PublisherFault.Slow)]
    [InlineData(FormChange.Channel, PublisherFault.Hang)]
    public void An_answer_for_a_form_changed_while_it_was_verified_is_dropped(FormChange change, PublisherFault fault)
    {
        SubmitFirstChannel(fault);
        // Taken after the submit, so once more than the time-out has passed since this moment, the
        // first request must be over. A hanging server is waited out in half-second frames, which
        // reach the time-out in far fewer steps.
        var submitted = GameClock.RealTime;
        Change(change);

        // Whatever the first request does, it has done by the client's time-out: its answer came after a second,
        // or it failed at the time-out, or the channel switch stopped it. None of it fits the form and nothing changes.
        Assert.True(
            Pump(() => Tip.Text.Length == 0 && GameClock.RealTime - submitted > PublisherPost.TimeoutSeconds, frameSeconds: fault == PublisherFault.Hang ? 0.5f : 1f / 60f),
            "the first verification showed on the changed form: " + Tip.Text);
        // One more frame gives a late answer a last chance to show before the state is checked.
        EngineLoop.Step(1f / 60f);
        Assert.Equal(string.Empty, Tip.Text);
        Assert.Empty(_bound);
        Assert.Empty(_bindFailures);
        Assert.True(SceneLoaded);

        // Dropping the old answer must also free the form, so the same button has to work again.
        Press("m_btnBindSubmit");
        Assert.True(Pump(() => _bound.Count == 1), "the account on the screen was never bound");

        AssertChangedFormBound(change);
    }

    [Theory]
    [InlineData(FormChange.Entry)]
    [InlineData(FormChange.Channel)]
    public void A_submit_of_the_changed_form_goes_out_at_once_and_the_verification_under_way_is_given_up(FormChange change)
    {
        // Taken before the first submit, so the time compared below covers both submits.
        var submitted = GameClock.RealTime;
        SubmitFirstChannel(PublisherFault.Hang);
        Change(change);

        Press("m_btnBindSubmit");
        Assert.Equal(WDVerify.VerifyingTip, Tip.Text);
        Assert.True(Pump(() => _bound.Count == 1), "the changed form was never verified");

        // The first request hangs until the time-out, so a second one queued behind it could not
        // be finished this early.
        Assert.True(GameClock.RealTime - submitted < PublisherPost.TimeoutSeconds, "the submit waited for the first verification");
        AssertChangedFormBound(change);
        // The server saw both requests: the first met the fault and the second, sent without
        // waiting, was accepted.
        Assert.Equal(new[] { "fault", "accepted" }, Server.Store.Requests(PublisherRoutes.CashOutVerify).Select(r => r.Outcome));
    }

    [Fact]
    public void A_second_submit_of_the_same_form_waits_for_the_verification_under_way()
    {
        SubmitFirstChannel(PublisherFault.Hang);

        // Nothing on the form has changed, so this press must not send a second request. The one
        // failure and the one stored request below show that it joined the first.
        Press("m_btnBindSubmit");

        Assert.Equal(WDVerify.VerifyingTip, Tip.Text);
        Assert.True(Pump(() => _bindFailures.Count == 1, frameSeconds: 0.5f), "the first verification never failed");
        Assert.Equal(PublisherPost.TimeoutError, _bindFailures[0]);
        Assert.Equal(WDVerify.NetworkTip, Tip.Text);
        Assert.Empty(_bound);
        Assert.Single(Server.Store.Requests(PublisherRoutes.CashOutVerify));
    }

    [Fact]
    public void An_account_of_no_offered_channel_is_bound_anew_instead_of_confirmed()
    {
        // No offered channel has this show_channel, so the account cannot be confirmed and the
        // bind form opens in its place.
        ShowWD(new MXPAWDAccountInfo { show_channel = "gone", channel = "GONE", sub_channel = "X", account = "1" });

        Assert.True(Manager.isOpenBind);
        Assert.False(_root.PressByName("m_btnConfirmOK"));
        Assert.Equal("CPF 号码 CPF number", _root.FindWidget<Label>("desText1")!.Text);
        Type("inputField1", "529.982.247-25");
        Type("inputField2", "Maria Silva");
        Press("m_btnBindSubmit");
        Assert.True(Pump(() => _bound.Count == 1), "the account was never bound");
        EngineLoop.Step(1f / 60f);

        // The account bound just now belongs to an offered channel, so the same entry leads to the
        // confirm panel this time.
        ShowWD(_bound[0]);
        Assert.Equal("CPF: 529.982.247-25", _root.FindWidget<Label>("accountText")!.Text);
        Press("m_btnConfirmOK");
        Assert.True(Pump(() => Server.Store.Reports("b_cash_start").Count == 1));
        Assert.Equal("pix_cpf", (string?)CashOutTests.Own(Server.Store.Reports("b_cash_start")[0])[0].Value);
        // Holds when the confirm callback ran exactly once, as 1 - 1 is 0.
        Assert.Equal(0, _confirmed - 1);
    }
}
