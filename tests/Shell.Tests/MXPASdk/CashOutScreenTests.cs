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
        manager.WDChannelsData = new WDChannels { channel_list = channels };
        manager.WDAccountInfo = account;
        _scene = MXPAWDSceneAsset.Load(_root);
        EngineLoop.Step(1f / 60f);
        return _scene;
    }

    private MXPAWDBind OpenBind(params WDChannel[] channels) => Open(null, channels).WDBind!;

    private T Widget<T>(string name) where T : Widget => _root.FindWidget<T>(name) ?? throw new InvalidOperationException("no " + name);

    private bool Shown(string name) => _root.FindWidget(name)!.ActiveInHierarchy;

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
    [InlineData(5, false, false, false, 600f, "desc f0|desc f1|desc f2|desc f3")]
    public void Rows_labels_and_background_follow_the_field_count(int n, bool row2, bool row3, bool row4, float height, string labels)
    {
        var bind = OpenBind(Channel("a", Enumerable.Range(0, n).Select(i => Field("f" + i)).ToArray()));

        Assert.Equal((true, row2, row3, row4, false), (Shown("lab1"), Shown("lab2"), Shown("lab3"), Shown("lab4"), Shown("lab5")));
        Assert.Equal(height, bind.bgRectTrans!.Rect.Height);
        Assert.Equal(MXPAWDSceneAsset.PanelWidth, bind.bgRectTrans.Rect.Width);
        Assert.Equal(labels, Texts(bind));
        Assert.Equal(-1, bind.dropdownFieldIndex);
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
        Assert.True(Shown("lab1"));
        Assert.False(Shown("lab5"));
        Assert.Equal("desc email", bind.desText1!.Text);
    }

    [Fact]
    public void With_five_fields_the_choice_field_keeps_its_index_but_no_row()
    {
        var bind = OpenBind(Channel("a", Field("f0"), Field("bank_code", "Alpha"), Field("f2"), Field("f3"), Field("f4")));

        Assert.Equal(1, bind.dropdownFieldIndex);
        Assert.Equal((false, false, false, false), (Shown("lab2"), Shown("lab3"), Shown("lab4"), Shown("lab5")));
        Assert.Equal(new Dictionary<string, string> { ["f0"] = string.Empty }, bind.GetInputTexts());
    }

    [Fact]
    public void A_channel_without_fields_lays_out_an_unlabelled_first_row_without_failing()
    {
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
        Assert.False(_root.TypeInto("inputField2", "the row the dropdown replaced"));
        bind.inputText2!.Text = "left behind in the hidden row";
        Assert.True(_root.TypeInto("inputField3", "a@b.c"));
        Press("dropdown");
        Press("Item 1: Be\"ta");
        var map = bind.GetInputTexts();

        Assert.Same(bind.inputTexts, map);
        Assert.Equal(
            new Dictionary<string, string> { ["account"] = "12345", ["email"] = "a@b.c", ["bank_code"] = "cBe\\\"ta", ["code"] = "cBe\\\"ta", ["name"] = "Be\"ta" },
            map);
        Assert.True(_log.Contains("Selected dropdown value: Be\"ta"));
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
        Assert.Empty(bind.inputTexts);
        Assert.Equal(0, bind.dropdown!.Value);
        Assert.Equal(1, bind.GetActiveToggleIndex());
        Assert.True(_log.Contains("toggle index =1"));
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
        Assert.False(_log.Contains("WDVerify  account   1"), "an entered value reached the log");
    }

    [Fact]
    public void A_choice_counts_as_the_value_of_its_field_only_with_code_and_name()
    {
        var bind = OpenBind(Channel("a", Field("bank_code", "Alpha"), Field("account")));
        _root.TypeInto("inputField2", "55");

        Assert.Equal(string.Empty, _scene!.CheckInputTextsNotEmpty(bind.GetInputTexts()));
        Assert.Equal("fail bank_code", _scene.CheckInputTextsNotEmpty(new Dictionary<string, string> { ["account"] = "55", ["code"] = "x" }));
        Assert.True(_log.Contains("WDVerify  bank_code   不存在"));
    }

    [Fact]
    public void Channels_beyond_the_view_are_reached_through_the_scroll_bar()
    {
        var bind = OpenBind(Enumerable.Range(0, 5).Select(i => Channel("c" + i, Field("account"))).ToArray());
        var bar = Widget<Scrollbar>("m_scrollChannels");

        Assert.True(bar.ActiveInHierarchy);
        Assert.False(_root.PressByName("toggleItem4"));

        bar.Value = 1f;
        EngineLoop.Step(1f / 60f);
        Press("toggleItem4");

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
        MXPASdkMgr.Instance.WDSprites = new List<URLSprite> { withIcon, new SceneObject("none").AddComponent<URLSprite>() };
        OpenBind(Channel("a", Field("account")), Channel("b", Field("account")));

        var first = (Image)Widget<Toggle>("toggleItem0").TargetGraphic!;
        var second = (Image)Widget<Toggle>("toggleItem1").TargetGraphic!;
        Assert.Same(icon, first.Sprite);
        Assert.True(first.ActiveInHierarchy);
        Assert.False(second.ActiveInHierarchy);
    }

    [Fact]
    public void An_account_opens_the_confirm_panel_with_its_channel_line_and_the_bind_form_waits()
    {
        var reports = new List<ReportData>();
        MXPASdkMgr.Instance.OnReportAppEvent = reports.Add;
        var account = new MXPAWDAccountInfo { channel = "ch_b", sub_channel = "sub_b", account = "4321" };

        var scene = Open(account, Channel("a", Field("cpf")), Channel("b", Field("email"), Field("phone")));

        Assert.True(Shown("accountText"));
        Assert.Equal("name email: 4321", scene.WDConfirm!.accountText!.Text);
        Assert.False(Shown("bgRectTrans"));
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
        MXPASdkMgr.Instance.isOpenBind = openBind;

        Press("m_btnConfirmClose");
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
        Press("m_btnBindSubmit");
        Assert.Equal("fail account", bind.tipText!.Text);

        Press("m_btnBindClose");

        Assert.Equal(string.Empty, bind.tipText.Text);
        Assert.DoesNotContain(MXPAWDScene.SceneName, SceneRegistry.LoadedScenes);
        Assert.Empty(_root.Canvases);
        Assert.True(bind.IsDestroyed);
    }
}
