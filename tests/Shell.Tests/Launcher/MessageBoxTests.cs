/*
 * Exercises the launcher's message box: its buttons, the actions behind them and the optional
 * style table for captions, visibility and order. ShowMessageBox opens the box or refills the one
 * already open; a press then runs the matching action and closes the box, unless the action has
 * shown a new question. Record supplies actions that add a name to _ran, so a test can tell which
 * ran, how often and in what order. The style tests first show a box, because the LoadStyle
 * component they load or query sits on its root object.
 */
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;
using Shell;
using static GameMain.LoadStyle;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class MessageBoxTests : LauncherTestBase
{
    /// <summary>
    /// Replaces the message when a button without an action is pressed. The colour tag is markup
    /// and is not part of the visible text.
    /// </summary>
    private const string MissingActionLine = "<color=#BA3026>该按钮不应该存在</color>";

    private readonly List<string> _ran = new();

    private static UiRoot Ui => UiModule.Root;

    /// <summary>
    /// Looked up afresh on each use, so it is null once the box has closed and follows a box opened
    /// in its place.
    /// </summary>
    private static UILoadTip? Box => WindowModule.GetWindow<UILoadTip>();

    private Action Record(string name) => () => _ran.Add(name);

    [Fact]
    public void A_retry_box_shows_its_message_both_buttons_and_logs_the_missing_style_table_once()
    {
        UILoadTip.ShowMessageBox("Network Error", MessageShowType.TwoButton, StyleEnum.Style_Retry, Record("ok"), Record("cancel"));

        Assert.Equal("Network Error", Ui.FindWidget<Label>("m_textInfo")!.Text);
        Assert.True(Ui.FindWidget("m_btnUpdate")!.ActiveInHierarchy);
        Assert.True(Ui.FindWidget("m_btnIgnore")!.ActiveInHierarchy);
        Assert.False(Ui.FindWidget("m_btnPackage")!.ActiveInHierarchy);
        Assert.Equal(new[] { "确定", "取消", "更新" }, new[] { "m_btnUpdate", "m_btnIgnore", "m_btnPackage" }
            .Select(b => Ui.FindWidget(b)!.Find<Label>("Text")!.Text));
        // No style table has been loaded, which costs one error for the whole show, not one per
        // button. The built-in captions are used instead.
        Assert.Single(Log.Entries, e => e.Message == "LoadConfig is null" && e.Level == LogLevel.Error);
        Assert.Equal(MessageShowType.TwoButton, Box!.ShowType);
        Assert.Equal(WindowLayer.System, Box.Layer);
    }

    [Theory]
    [InlineData("m_btnUpdate", "ok")]
    [InlineData("m_btnIgnore", "cancel")]
    public void A_button_runs_its_action_once_and_then_closes_the_box(string button, string action)
    {
        UILoadTip.ShowMessageBox("Network Error", MessageShowType.TwoButton, StyleEnum.Style_Retry, Record("ok"), Record("cancel"));
        var seenOpenByAction = false;
        // These probes are appended to the recorded actions and run during the press. Seeing the
        // box open from inside them proves that closing comes after the action.
        Box!.OnOk += () => seenOpenByAction = WindowModule.HasWindow<UILoadTip>();
        Box.OnCancel += () => seenOpenByAction = WindowModule.HasWindow<UILoadTip>();

        Assert.True(Ui.PressByName(button));

        Assert.Equal(new[] { action }, _ran);
        Assert.True(seenOpenByAction);
        Assert.False(WindowModule.HasWindow<UILoadTip>());
        Assert.Null(Ui.FindWidget("m_textInfo"));
    }

    [Fact]
    public void The_third_button_runs_OK_and_the_package_action_is_never_run()
    {
        UILoadTip.ShowMessageBox("更新提示", MessageShowType.ThreeButton, StyleEnum.Style_StartUpdate_Notice, Record("ok"), Record("cancel"), Record("package"));

        // The handler is called directly. It runs the OK action, so "package" never reaches _ran.
        Box!.OnClickPackageBtn();

        Assert.Equal(new[] { "ok" }, _ran);
        Assert.False(WindowModule.HasWindow<UILoadTip>());
    }

    [Fact]
    public void No_buttons_type_hides_OK_and_a_box_without_actions_cannot_be_closed_by_its_buttons()
    {
        UILoadTip.ShowMessageBox("请稍候", MessageShowType.None);

        // The None type hides OK, so this press finds no target. Cancel can still be pressed, but
        // with no action behind it the box only swaps its message for the red line.
        Assert.False(Ui.PressByName("m_btnUpdate"));
        Assert.True(Ui.PressByName("m_btnIgnore"));
        Box!.OnClickPackageBtn();

        Assert.True(WindowModule.HasWindow<UILoadTip>());
        var message = Ui.FindWidget<Label>("m_textInfo")!;
        Assert.Equal(MissingActionLine, message.Text);
        Assert.Equal("该按钮不应该存在", message.VisibleText);
        // The tag's #BA3026 is parsed into the bytes BA, 30 and 26, and the whole message forms a
        // single run.
        Assert.Equal(new UiColor(0xBA, 0x30, 0x26), message.Runs.Single().Color);
    }

    [Fact]
    public void OK_without_an_OK_action_shows_the_red_line_and_Cancel_still_works()
    {
        // Naming onCancel leaves the OK action null while Cancel has one.
        UILoadTip.ShowMessageBox("Network Error", MessageShowType.TwoButton, StyleEnum.Style_Retry, onCancel: Record("cancel"));

        Assert.True(Ui.PressByName("m_btnUpdate"));
        Assert.Equal(MissingActionLine, Ui.FindWidget<Label>("m_textInfo")!.Text);
        Assert.True(WindowModule.HasWindow<UILoadTip>());

        Assert.True(Ui.PressByName("m_btnIgnore"));
        Assert.Equal(new[] { "cancel" }, _ran);
        Assert.False(WindowModule.HasWindow<UILoadTip>());
    }

    [Fact]
    public void The_default_style_logs_nothing()
    {
        UILoadTip.ShowMessageBox("提示", MessageShowType.TwoButton, StyleEnum.Style_Default, Record("ok"), Record("cancel"));

        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Showing_again_replaces_the_message_and_both_actions_without_running_the_earlier_ones()
    {
        UILoadTip.ShowMessageBox("first", MessageShowType.TwoButton, StyleEnum.Style_Retry, Record("ok 1"), Record("cancel 1"));
        var box = Box;
        UILoadTip.ShowMessageBox("second", MessageShowType.TwoButton, StyleEnum.Style_Retry, Record("ok 2"), Record("cancel 2"));

        // The window instance is reused, so old actions would linger if a second show did not
        // overwrite them.
        Assert.Same(box, Box);
        Assert.Equal("second", Ui.FindWidget<Label>("m_textInfo")!.Text);
        Assert.Empty(_ran);

        Ui.PressByName("m_btnIgnore");
        Assert.Equal(new[] { "cancel 2" }, _ran);
    }

    [Fact]
    public void A_retry_that_asks_again_at_once_keeps_the_new_question_on_screen()
    {
        var attempts = 0;
        // The action shows the box again with itself as the OK action. The first press makes the
        // text "(1)" and the second "(2)"; closing the box unconditionally after the action would
        // remove the question just asked.
        void Retry()
        {
            attempts++;
            UILoadTip.ShowMessageBox($"Network Error ({attempts})", MessageShowType.TwoButton, StyleEnum.Style_Retry, Retry, Record("quit"));
        }

        UILoadTip.ShowMessageBox("Network Error", MessageShowType.TwoButton, StyleEnum.Style_Retry, Retry, Record("quit"));
        Ui.PressByName("m_btnUpdate");
        Ui.PressByName("m_btnUpdate");

        Assert.Equal(2, attempts);
        Assert.True(WindowModule.HasWindow<UILoadTip>());
        Assert.Equal("Network Error (2)", Ui.FindWidget<Label>("m_textInfo")!.Text);

        Ui.PressByName("m_btnIgnore");
        Assert.Equal(new[] { "quit" }, _ran);
        Assert.False(WindowModule.HasWindow<UILoadTip>());
    }

    [Fact]
    public void An_action_that_closes_the_box_and_opens_a_new_one_leaves_the_new_one_open()
    {
        // Unlike the retry above, this action closes the box and opens a fresh one. The rest of
        // the button's handling must not close that second box.
        UILoadTip.ShowMessageBox("first", MessageShowType.TwoButton, StyleEnum.Style_Retry, () =>
        {
            UILoadMgr.HideAll();
            UILoadTip.ShowMessageBox("second", MessageShowType.TwoButton, StyleEnum.Style_Retry, Record("ok"), Record("cancel"));
        });

        Ui.PressByName("m_btnUpdate");

        Assert.True(WindowModule.HasWindow<UILoadTip>());
        Assert.Equal("second", Ui.FindWidget<Label>("m_textInfo")!.Text);
    }

    [Fact]
    public void The_box_covers_the_windows_below_it()
    {
        UILoadMgr.Initialize();
        UILoadTip.ShowMessageBox("Network Error", MessageShowType.TwoButton, StyleEnum.Style_Retry, Record("ok"), Record("cancel"));

        var loading = WindowModule.GetWindow<UILoadUpdate>()!;
        Assert.True(loading.Canvas!.SortingOrder < Box!.Canvas!.SortingOrder);
        // Nothing is returned for a point near the corner: the box keeps the hit from reaching the
        // loading window below, while its own button still answers.
        Assert.Null(Ui.HitTest(5, 5));
        var ok = Ui.FindWidget("m_btnUpdate")!.ScreenRect.Center;
        Assert.Same(Ui.FindWidget("m_btnUpdate"), Ui.HitTest(ok.X, ok.Y));
    }

    [Fact]
    public void A_short_data_array_reads_as_the_defaults()
    {
        UILoadMgr.Initialize();
        // Only the text is passed. The missing entries fall back to one button and no actions
        // instead of failing on the short array.
        UILoadMgr.Show(UIDefine.UILoadTip, "only a text");

        Assert.Equal("only a text", Ui.FindWidget<Label>("m_textInfo")!.Text);
        Assert.Equal(MessageShowType.OneButton, Box!.ShowType);
        Assert.Null(Box.OnOk);
    }

    [Fact]
    public void A_loaded_style_table_sets_captions_visibility_and_order_and_names_a_missing_style()
    {
        var file = Path.Combine(Path.GetTempPath(), $"style-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, """
            {
              "Style_Retry": {
                "BtnOK": { "Align": 2, "Show": true, "Desc": "重试" },
                "BtnIgnore": { "Align": 0, "Show": true, "Desc": "退出" },
                "BtnOther": { "Align": 1, "Show": false, "Desc": "" }
              },
              "Style_StartUpdate_Notice": {
                "BtnOther": { "Align": 1, "Show": true, "Desc": "下载" }
              }
            }
            """);
        try
        {
            // The first show creates the box and its LoadStyle. Later shows reuse that box, so the
            // table loaded here stays in effect for them.
            UILoadTip.ShowMessageBox("first");
            var style = Box!.RootObject!.GetComponent<LoadStyle>()!;
            style.InitConfigDic(new Uri(file).AbsoluteUri);

            UILoadTip.ShowMessageBox("Network Error", MessageShowType.TwoButton, StyleEnum.Style_Retry, Record("ok"), Record("cancel"));
            // BtnOK maps to the update button, BtnIgnore to ignore and BtnOther to package. Align
            // becomes the sibling index, so OK with 2 comes after Cancel with 0, and Show false
            // hides the package button.
            Assert.Equal("重试", style._label_update!.Text);
            Assert.Equal("退出", style._label_ignore!.Text);
            Assert.Equal(2, style._btn_update!.SiblingIndex);
            Assert.Equal(0, style._btn_ignore!.SiblingIndex);
            Assert.False(style._btn_package!.ActiveSelf);

            UILoadTip.ShowMessageBox("update", MessageShowType.ThreeButton, StyleEnum.Style_StartUpdate_Notice, Record("ok"));
            Assert.True(style._btn_package.ActiveSelf);
            Assert.Equal("下载", style._label_package!.Text);

            // The loaded table has no Style_Clear entry, so the error names the style. This
            // differs from the "LoadConfig is null" error, which means that no table was loaded.
            UILoadTip.ShowMessageBox("clear", MessageShowType.TwoButton, StyleEnum.Style_Clear, Record("ok"), Record("cancel"));
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "LoadConfig, Can not find type:Style_Clear,please check it");
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// One address is remote and the other is a path whose folder does not exist; both must end in
    /// a logged error with loadConfig still null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/Style.json")]
    [InlineData("no-such-folder/Style.json")]
    public void A_style_table_that_is_remote_or_missing_is_logged_and_not_loaded(string path)
    {
        UILoadTip.ShowMessageBox("text");
        var style = Box!.RootObject!.GetComponent<LoadStyle>()!;

        style.InitConfigDic(path);

        Assert.Null(style.loadConfig);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("LoadStyle:", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_paths_under_the_data_folder_become_file_urls()
    {
        UILoadTip.ShowMessageBox("text");
        var style = Box!.RootObject!.GetComponent<LoadStyle>()!;
        var inData = Path.Combine(AppInfo.DataPath, "UIStyle", "Style.json");

        Assert.Equal("file://" + inData, style.SetFilePath(inData));
        Assert.Equal(LoadStyle.ConfigPath, style.SetFilePath(LoadStyle.ConfigPath));
    }
}
