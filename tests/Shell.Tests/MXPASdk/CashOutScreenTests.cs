/*
 * Opens the cash-out scene without a display and works it as a player would, finding widgets by
 * name. Open puts the channels and the account into MXPASdkMgr, loads the scene and steps one
 * frame; without an account that leads to the bind form, with a matching one to the confirm panel.
 * Press and TypeInto then change the form, GetInputTexts collects the entries into a map, and
 * CheckInputTextsNotEmpty returns the message of the first empty field, or an empty string. The
 * rows lab1 to lab4 are fixed, lab5 is the dropdown row, and further fields get rows from lab6 on.
 */
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Ui;
using Shell;

namespace ShellTests.MXPASdk;

/// <summary>The cash-out scene driven by widget name, headless: panels, rows, the dropdown row, channel switching and the collected map.</summary>
[Collection("Engine")]
public sealed class CashOutScreenTests : IDisposable
{
    private readonly MemoryLogSink _log;
    private readonly UiRoot _root = new();
    private MXPAWDScene? _scene;

    public CashOutScreenTests()
    {
        // The manager and the scene registry are static, so state left by an earlier test has to
        // go before a host is installed.
        ShellRuntime.ResetForTests();
        HostApplication.Install();
        _log = new MemoryLogSink();
    }

    public void Dispose()
    {
        _log.Dispose();
        ShellRuntime.ResetForTests();
    }

    private MXPAWDBind Bind => _scene!.WDBind!;

    /// <summary>
    /// The texts derive from the key: phone gives "desc phone", "fail phone" and "name phone". A
    /// choice Alpha gets the code cAlpha. Without choices show_list is empty, not null, and the
    /// field is a text row.
    /// </summary>
    internal static WDChanelField Field(string key, params string[] choices) => new()
    {
        field_value = key,
        field_desc = "desc " + key,
        fail_desc = "fail " + key,
        field_value_translate = "name " + key,
        show_list = choices.Select(c => new WDBankInfo { code = "c" + c, name = c }).ToArray(),
    };

    internal static WDChannel Channel(string show, params WDChanelField[] fields) => new()
    {
        channel = "ch_" + show,
        sub_channel = "sub_" + show,
        show_channel = show,
        channel_pic = "http://127.0.0.1:9/" + show + ".png",
        need_field = fields,
    };

    /// <summary>Makes the configuration current (no icons) and opens the scene, one frame later.</summary>
    private MXPAWDScene Open(MXPAWDAccountInfo? account, params WDChannel[] channels)
    {
        var manager = MXPASdkMgr.Instance;
        // The channels and the account must be set before the scene is loaded, as they decide
        // which panel and rows the test finds.
        manager.WDChannelsData = new WDChannels { channel_list = channels };
        manager.WDAccountInfo = account;
        _scene = MXPAWDSceneAsset.Load(_root);
        EngineLoop.Step(1f / 60f);
        return _scene;
    }

    private MXPAWDBind OpenBind(params WDChannel[] channels) => Open(null, channels).WDBind!;

    /// <summary>
    /// The exception names the missing widget, which tells more than a null reference further on.
    /// </summary>
    private T Widget<T>(string name) where T : Widget => _root.FindWidget<T>(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>
    /// A widget under a hidden parent counts as not shown. The widget has to exist; for one that
    /// was never built, tests compare FindWidget with null instead.
    /// </summary>
    private bool Shown(string name) => _root.FindWidget(name)!.ActiveInHierarchy;

    /// <summary>
    /// The press itself must be accepted, which a hidden or scrolled-out widget refuses. The frame
    /// afterwards lets layout changes and scene unloading take effect.
    /// </summary>
    private void Press(string name)
    {
        Assert.True(_root.PressByName(name), name + " cannot be pressed");
        EngineLoop.Step(1f / 60f);
    }

    private static string Texts(MXPAWDBind bind) =>
        string.Join("|", new[] { bind.desText1, bind.desText2, bind.desText3, bind.desText4 }.Select(t => t!.Text));

    [Theory]
    [InlineData(1, false, false, false, 600f, "desc f0|||")]
    [InlineData(2, true, false, false, 700f, "desc f0|desc f1||")]
    [InlineData(3, true, true, false, 800f, "desc f0|desc f1|desc f2|")]
    [InlineData(4, true, true, true, 900f, "desc f0|desc f1|desc f2|desc f3")]
    [InlineData(5, true, true, true, 1000f, "desc f0|desc f1|desc f2|desc f3")]
    [InlineData(6, true, true, true, 1100f, "desc f0|desc f1|desc f2|desc f3")]
    public void Rows_labels_and_background_follow_the_field_count(int n, bool row2, bool row3, bool row4, float height, string labels)
    {
        // The background grows by 100 for each field on a base of 500: one field gives 600, six
        // give 1100. No field has choices here, so the dropdown row stays hidden and its index is
        // -1.
        var bind = OpenBind(Channel("a", Enumerable.Range(0, n).Select(i => Field("f" + i)).ToArray()));

        Assert.Equal((true, row2, row3, row4, false), (Shown("lab1"), Shown("lab2"), Shown("lab3"), Shown("lab4"), Shown("lab5")));
        Assert.Equal(height, bind.bgRectTrans!.Rect.Height);
        Assert.Equal(MXPAWDSceneAsset.PanelWidth, bind.bgRectTrans.Rect.Width);
        Assert.Equal(labels, Texts(bind));
        Assert.Equal(-1, bind.dropdownFieldIndex);
        // Fields beyond the fourth get rows of their own, numbered after the dropdown row.
        for (var i = 4; i < n; i++)
        {
            // Index 4 is the fifth field and maps to lab6, since lab5 is taken by the dropdown;
            // index 5 maps to lab7.
            Assert.True(Shown("lab" + (i + 2)));
            Assert.Equal("desc f" + i, Widget<Label>("desText" + (i + 2)).Text);
        }

        // No row may exist past the last needed one: up to four fields lab6 must be absent, for
        // five lab7, for six lab8.
        Assert.Null(_root.FindWidget("lab" + Math.Max(n + 2, 6)));
    }

    [Fact]
    public void Every_field_of_a_five_field_channel_can_be_seen_filled_and_passes_the_check()
    {
        var bind = OpenBind(
            Channel("five", Field("account"), Field("bank_code", "Alpha", "Beta"), Field("payee_name"), Field("cpf"), Field("phone")),
            Channel("one", Field("email")));
        // The index is zero-based, so 1 is the second field. Its text row lab2 is hidden and lab5
        // appears instead.
        Assert.Equal(1, bind.dropdownFieldIndex);
        Assert.Equal((true, false, true, true, true, true), (Shown("lab1"), Shown("lab2"), Shown("lab5"), Shown("lab3"), Shown("lab4"), Shown("lab6")));
        Assert.Equal("desc phone", Widget<Label>("desText6").Text);
        // The names are listed in field order, not in number order, because the dropdown row takes
        // second place. Five rows give four gaps, and each must equal the row pitch.
        var tops = new[] { "lab1", "lab5", "lab3", "lab4", "lab6" }.Select(name => Widget<Widget>(name).Rect.Y).ToArray();
        Assert.Equal(Enumerable.Repeat(MXPAWDSceneAsset.RowPitch, 4), tops.Zip(tops.Skip(1), (a, b) => b - a));
        Assert.True(Widget<Widget>("lab6").Rect.Bottom <= Widget<Label>("tipText").Rect.Y, "the fifth row runs into the tip line");

        _root.TypeInto("inputField1", "12345-6");
        Press("dropdown");
        // Entries of the open list are named by zero-based position and text.
        Press("Item 1: Beta");
        _root.TypeInto("inputField3", "Ana");
        _root.TypeInto("inputField4", "52998224725");
        // The other four fields are filled at this point, so phone is the first one found empty.
        Assert.Equal("fail phone", _scene!.CheckInputTextsNotEmpty(bind.GetInputTexts()));
        _root.TypeInto("inputField6", "5511987654321");

        Assert.Equal(string.Empty, _scene.CheckInputTextsNotEmpty(bind.GetInputTexts()));
        // A choice is written three times: its code under the field's own key and under code, and
        // its name under name.
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["account"] = "12345-6", ["payee_name"] = "Ana", ["cpf"] = "52998224725", ["phone"] = "5511987654321",
                ["bank_code"] = "cBeta", ["code"] = "cBeta", ["name"] = "Beta",
            },
            bind.inputTexts);

        // A channel with fewer fields hides the extra row and the switch empties it; coming back uses the same row.
        Press("toggleItem1");
        Assert.False(Shown("lab6"));
        Assert.Equal(600f, bind.bgRectTrans!.Rect.Height);
        Press("toggleItem0");
        Assert.True(Shown("lab6"));
        Assert.Equal(string.Empty, Widget<Label>("inputText6").Text);
        // Coming back to the first channel reuses lab6; a row built anew on each switch would have
        // become lab7.
        Assert.Null(_root.FindWidget("lab7"));
    }

    [Fact]
    public void A_first_field_with_choices_replaces_row_one_until_a_channel_without_choices_is_chosen()
    {
        var bind = OpenBind(Channel("a", Field("bank_code", "Alpha", "Beta")), Channel("b", Field("email")));

        Assert.Equal(0, bind.dropdownFieldIndex);
        Assert.False(Shown("lab1"));
        Assert.True(Shown("lab5"));
        Assert.Equal("desc bank_code", bind.desText5!.Text);
        Assert.Equal(new[] { "Alpha", "Beta" }, bind.dropdown!.Options.Select(o => o.Text));

        Press("toggleItem1");

        Assert.Equal("b", bind.currentChannel!.show_channel);
        Assert.Equal(-1, bind.dropdownFieldIndex);
        // The text row returns together with the index -1, so a switch has to undo the replacement
        // and not just relabel the rows.
        Assert.True(Shown("lab1"));
        Assert.False(Shown("lab5"));
        Assert.Equal("desc email", bind.desText1!.Text);
    }

    [Fact]
    public void A_choice_field_beyond_the_fourth_takes_the_place_of_its_own_row()
    {
        var bind = OpenBind(Channel("a", Field("f0"), Field("f1"), Field("f2"), Field("f3"), Field("bank_code", "Alpha")));

        Assert.Equal(4, bind.dropdownFieldIndex);
        // Row lab6 was built for the fifth field but is hidden, because the dropdown row stands in
        // for it.
        Assert.Equal((true, true, true, false, true), (Shown("lab2"), Shown("lab3"), Shown("lab4"), Shown("lab6"), Shown("lab5")));
        Assert.Equal(MXPAWDSceneAsset.RowPitch, Widget<Widget>("lab5").Rect.Y - Widget<Widget>("lab4").Rect.Y);
        // Nothing was pressed: the first option counts as chosen from the start.
        Assert.Equal("cAlpha", bind.GetInputTexts()["bank_code"]);
    }

    [Fact]
    public void A_channel_without_fields_lays_out_an_unlabelled_first_row_without_failing()
    {
        // The channel has no need_field set. It must pass through layout, collection and check
        // without an exception, and with nothing to fill the check succeeds.
        var bind = OpenBind(new WDChannel { show_channel = "bare" }, Channel("b", Field("email")));

        Assert.Equal(string.Empty, bind.desText1!.Text);
        Assert.Equal((true, false), (Shown("lab1"), Shown("lab2")));
        Assert.Empty(bind.GetInputTexts());
        Assert.Equal(string.Empty, _scene!.CheckInputTextsNotEmpty(bind.inputTexts));
        Assert.False(_log.Contains("Exception", LogLevel.Error));
    }

    [Fact]
    public void The_dropdown_row_stands_in_the_place_of_the_row_it_replaces()
    {
        // The middle field has the choices, so the order on the screen is lab1, lab5, lab3, one
        // row pitch apart.
        OpenBind(Channel("a", Field("f0"), Field("bank_code", "Alpha"), Field("f2")));

        var lab1 = Widget<Widget>("lab1").Rect.Y;
        var lab5 = Widget<Widget>("lab5").Rect.Y;
        var lab3 = Widget<Widget>("lab3").Rect.Y;
        Assert.Equal(MXPAWDSceneAsset.RowPitch, lab5 - lab1);
        Assert.Equal(MXPAWDSceneAsset.RowPitch, lab3 - lab5);
    }

    [Fact]
    public void The_map_holds_the_shown_rows_and_the_choice_with_its_code_and_name()
    {
        var bind = OpenBind(Channel("a", Field("account"), Field("bank_code", "Alpha", "Be\"ta"), Field("email")));

        Assert.True(_root.TypeInto("inputField1", "12345"));
        // TypeInto returns false for a hidden input, which shows that a player cannot reach the
        // replaced row.
        Assert.False(_root.TypeInto("inputField2", "the row the dropdown replaced"));
        // Set directly, past the hidden input, to show that text in a hidden row does not get into
        // the map.
        bind.inputText2!.Text = "left behind in the hidden row";
        Assert.True(_root.TypeInto("inputField3", "a@b.c"));
        Press("dropdown");
        Press("Item 1: Be\"ta");
        var map = bind.GetInputTexts();

        // GetInputTexts fills and returns the bind form's own dictionary. A caller that keeps the
        // reference sees later changes, such as the emptying on a channel switch.
        Assert.Same(bind.inputTexts, map);
        Assert.Equal(
            new Dictionary<string, string> { ["account"] = "12345", ["email"] = "a@b.c", ["bank_code"] = "cBe\"ta", ["code"] = "cBe\"ta", ["name"] = "Be\"ta" },
            map);
        // The chosen bank is a payout detail: the lines say that there is one, not which.
        Assert.True(_log.Contains("Selected dropdown value: ***"));
        Assert.True(_log.Contains("下拉框选择: code=***, name=***"));
        Assert.DoesNotContain("Be\"ta", _log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void Switching_channels_empties_every_entry_the_map_and_the_choice()
    {
        var bind = OpenBind(Channel("a", Field("account"), Field("bank_code", "Alpha", "Beta")), Channel("b", Field("phone"), Field("cpf")));
        _root.TypeInto("inputField1", "777");
        Press("dropdown");
        Press("Item 1: Beta");
        bind.GetInputTexts();

        Press("toggleItem1");
        _root.TypeInto("inputField1", "9");

        Assert.Equal("9", bind.inputText1!.Text);
        // Typing alone does not fill the map. It stays empty after the switch until GetInputTexts
        // runs below and reads the 9.
        Assert.Empty(bind.inputTexts);
        Assert.Equal(0, bind.dropdown!.Value);
        Assert.Equal(1, bind.GetActiveToggleIndex());
        Assert.True(_log.Contains("toggle index =1"));
        // The untouched cpf is present with an empty string, and code and name are gone because
        // this channel has no choices.
        Assert.Equal(new Dictionary<string, string> { ["phone"] = "9", ["cpf"] = string.Empty }, bind.GetInputTexts());
    }

    [Theory]
    [InlineData("", "", "fail account")]
    [InlineData("1", "", "fail phone")]
    [InlineData("1", "2", "")]
    public void The_empty_check_names_the_first_field_without_a_value(string first, string second, string expected)
    {
        var bind = OpenBind(Channel("a", Field("account"), Field("phone")));
        _root.TypeInto("inputField1", first);
        _root.TypeInto("inputField2", second);

        Assert.Equal(expected, _scene!.CheckInputTextsNotEmpty(bind.GetInputTexts()));
        // With the first entry given as 1, a log line that printed values would contain exactly
        // this text.
        Assert.False(_log.Contains("WDVerify  account   1"), "an entered value reached the log");
    }

    /// <summary>
    /// The message falls back in order: fail_desc, then field_desc, then the fixed tip. An empty
    /// fail_desc is treated like a null one.
    /// </summary>
    [Theory]
    [InlineData("no entry", "the desc", "no entry")]
    [InlineData("", "the desc", "the desc")]
    [InlineData(null, "the desc", "the desc")]
    [InlineData(null, null, MXPAWDScene.EmptyFieldTip)]
    public void An_empty_field_blocks_the_submit_even_without_a_message_of_its_own(string? fail, string? desc, string expected)
    {
        var field = Field("phone");
        field.fail_desc = fail;
        field.field_desc = desc;
        // The third field has no field_value, so there is no key to store an entry under; it must
        // not block the submit.
        var bind = OpenBind(Channel("a", Field("account"), field, new WDChanelField { field_desc = "no key" }));
        _root.TypeInto("inputField1", "1");

        Assert.Equal(expected, _scene!.CheckInputTextsNotEmpty(bind.GetInputTexts()));
        // Submitting runs into the same check, and its message appears in the tip line.
        Press("m_btnBindSubmit");
        Assert.Equal(expected, bind.tipText!.Text);

        // A field without a key has nothing to fill: it is not asked for.
        _root.TypeInto("inputField2", "2");
        Assert.Equal(string.Empty, _scene.CheckInputTextsNotEmpty(bind.GetInputTexts()));
    }

    [Fact]
    public void A_choice_counts_as_the_value_of_its_field_only_with_code_and_name()
    {
        var bind = OpenBind(Channel("a", Field("bank_code", "Alpha"), Field("account")));
        _root.TypeInto("inputField2", "55");

        // The dropdown's first option supplies both code and name, so the choice field passes
        // without a press.
        Assert.Equal(string.Empty, _scene!.CheckInputTextsNotEmpty(bind.GetInputTexts()));
        // This map has a code but no name, so the choice is incomplete and the message of its
        // field is returned although account is filled.
        Assert.Equal("fail bank_code", _scene.CheckInputTextsNotEmpty(new Dictionary<string, string> { ["account"] = "55", ["code"] = "x" }));
        Assert.True(_log.Contains("WDVerify  bank_code   不存在"));
    }

    [Fact]
    public void Channels_beyond_the_view_are_reached_through_the_scroll_bar()
    {
        var bind = OpenBind(Enumerable.Range(0, 5).Select(i => Channel("c" + i, Field("account"))).ToArray());
        var bar = Widget<Scrollbar>("m_scrollChannels");

        Assert.True(bar.ActiveInHierarchy);
        // The fifth toggle lies outside the visible part of the list and refuses the press until
        // the bar is moved.
        Assert.False(_root.PressByName("toggleItem4"));

        // A value of 1 is the far end of the bar. The frame after it lets the list move before the
        // toggle is pressed.
        bar.Value = 1f;
        EngineLoop.Step(1f / 60f);
        Press("toggleItem4");

        // Scrolling to the end has pushed the first toggle out of view, so now that one refuses.
        Assert.False(_root.PressByName("toggleItem0"));
        Assert.Equal(4, bind.GetActiveToggleIndex());
        Assert.Equal("c4", bind.currentChannel!.show_channel);
    }

    [Fact]
    public void A_channel_whose_icon_did_not_arrive_shows_no_image()
    {
        var icon = Sprite.FromEncoded(new byte[] { 1 }, ".png", "pic");
        var withIcon = new SceneObject("icon").AddComponent<URLSprite>();
        withIcon.sprite = icon;
        // Icons are matched to channels by position, so the second channel gets the entry without
        // a sprite. The list has to be set before the scene opens.
        MXPASdkMgr.Instance.WDSprites = new List<URLSprite> { withIcon, new SceneObject("none").AddComponent<URLSprite>() };
        OpenBind(Channel("a", Field("account")), Channel("b", Field("account")));

        var first = (Image)Widget<Toggle>("toggleItem0").TargetGraphic!;
        var second = (Image)Widget<Toggle>("toggleItem1").TargetGraphic!;
        Assert.Same(icon, first.Sprite);
        Assert.True(first.ActiveInHierarchy);
        // The image is switched off, not merely left without a sprite.
        Assert.False(second.ActiveInHierarchy);
    }

    /// <summary>
    /// Channel and sub-channel must both match an offered one. The first two rows break one half
    /// each, and the last leaves both null.
    /// </summary>
    [Theory]
    [InlineData("ch_gone", "sub_a")]
    [InlineData("ch_a", "sub_gone")]
    [InlineData(null, null)]
    public void An_account_of_no_offered_channel_opens_the_bind_form(string? channel, string? sub)
    {
        var reports = new List<ReportData>();
        MXPASdkMgr.Instance.OnReportAppEvent = reports.Add;

        Open(new MXPAWDAccountInfo { channel = channel, sub_channel = sub, account = "4321" }, Channel("a", Field("cpf")));

        Assert.True(Shown("toggleItem0"));
        Assert.Equal("desc cpf", Widget<Label>("desText1").Text);
        Assert.False(Shown("accountText"));
        Assert.False(_root.PressByName("m_btnConfirmOK"));
        // The guide step is reported with the confirm panel, so opening the bind form directly
        // sends nothing.
        Assert.Empty(reports);
    }

    [Fact]
    public void An_account_opens_the_confirm_panel_with_its_channel_line_and_the_bind_form_waits()
    {
        var reports = new List<ReportData>();
        MXPASdkMgr.Instance.OnReportAppEvent = reports.Add;
        var account = new MXPAWDAccountInfo { channel = "ch_b", sub_channel = "sub_b", account = "4321" };

        var scene = Open(account, Channel("a", Field("cpf")), Channel("b", Field("email"), Field("phone")));

        Assert.True(Shown("accountText"));
        // The label comes from the first field of the account's own channel: ch_b gives "name
        // email", not the cpf of the first channel in the list.
        Assert.Equal("name email: 4321", scene.WDConfirm!.accountText!.Text);
        Assert.False(Shown("bgRectTrans"));
        // The toggles do not exist yet. They are built when the bind form is first shown, here by
        // pressing Modify.
        Assert.Null(_root.FindWidget("toggleItem0"));
        var report = Assert.Single(reports);
        Assert.Equal(("new_player_guide", "step", "11"), (report.eventName, report.params1![0].paramName, report.params1[0].paramValue));

        Press("m_btnConfirmModify");

        Assert.False(Shown("accountText"));
        Assert.True(Shown("toggleItem1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_confirm_panel_leads_to_the_bind_form_or_unloads_the_scene(bool openBind)
    {
        Open(new MXPAWDAccountInfo { channel = "ch_a", sub_channel = "sub_a", account = "1" }, Channel("a", Field("account")));
        // Set after the scene is open, so the flag must be read when the panel is closed.
        MXPASdkMgr.Instance.isOpenBind = openBind;

        Press("m_btnConfirmClose");
        // Press has already stepped one frame; this second one gives the unloading time to finish
        // before the scene list is read.
        EngineLoop.Step(1f / 60f);

        Assert.Equal(openBind, SceneRegistry.LoadedScenes.Contains(MXPAWDScene.SceneName));
        Assert.Equal(openBind, _root.Canvases.Any(c => c.Name == "MXPAWDCanvas"));
        if (openBind)
        {
            Assert.True(Shown("bgRectTrans"));
        }
    }

    [Fact]
    public void Closing_the_bind_form_empties_its_tip_and_unloads_the_scene()
    {
        var bind = OpenBind(Channel("a", Field("account")));
        // Submitting the empty form puts a message into the tip line, so the emptying checked
        // below has something to remove.
        Press("m_btnBindSubmit");
        Assert.Equal("fail account", bind.tipText!.Text);

        Press("m_btnBindClose");

        // The test still holds the bind object after its scene is gone, which is how it can read
        // the tip that closing emptied.
        Assert.Equal(string.Empty, bind.tipText.Text);
        Assert.DoesNotContain(MXPAWDScene.SceneName, SceneRegistry.LoadedScenes);
        Assert.Empty(_root.Canvases);
        Assert.True(bind.IsDestroyed);
    }
}
