using System.Reflection;
using GameMain;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Framework;
using Shell;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class LoadTextTests : LauncherTestBase
{
    /// <summary>
    /// Labels an override must leave alone, matched by exact field name. With 55 labels in all,
    /// these ten leave the 45 counted below.
    /// </summary>
    private static readonly string[] KeptLabels =
    {
        "Label_Load_Load_Complete", "Label_Dlc_ConfigVerificateStage", "Label_Dlc_ConfigLoadingStage",
        "Label_Dlc_AssetsLoading", "Label_Dlc_LoadingFinish", "Label_Dlc_Load_Force_WIFI",
        "Label_Dlc_Load_Force_NO_WIFI", "Label_Had_Update", "Label_RequestVersionIng", "Label_RequestVersionInfo",
    };

    /// <summary>
    /// Only public instance fields are found, so a label turned into a property would drop out of
    /// the count and of Snapshot.
    /// </summary>
    private static readonly FieldInfo[] Labels = typeof(TextMode).GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void The_one_record_holds_55_built_in_labels()
    {
        Assert.Same(LoadText.Instance, LoadText.Instance);
        Assert.Equal(55, Labels.Length);
        Assert.All(Labels, label => Assert.False(string.IsNullOrEmpty((string?)label.GetValue(LoadText.Instance)), label.Name));
        Assert.Equal("正在载入...{0}%", LoadText.Instance.Label_Load_Load_Progress);
        Assert.Equal("正在向服务器请求版本信息中...", LoadText.Instance.Label_RequestVersionIng);
        // The names mislead here: Label_Btn_Update holds "OK" and Label_Btn_Package holds
        // "update".
        Assert.Equal(("确定", "取消", "更新"), (LoadText.Instance.Label_Btn_Update, LoadText.Instance.Label_Btn_Ignore, LoadText.Instance.Label_Btn_Package));
        Assert.EndsWith("合理安排时间，享受健康生活。", LoadText.Instance.Label_PreventionOfAddiction);
    }

    [Fact]
    public void No_asset_changes_nothing()
    {
        var before = Snapshot();
        LoadText.Instance.InitConfigData(null);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void An_override_replaces_45_labels_and_keeps_the_ten_it_may_not_touch()
    {
        var builtIn = Snapshot();
        // The ten kept labels get an override too, so one that slipped through would read
        // "override Label_...".
        var json = new JObject(Labels.Select(l => new JProperty(l.Name, "override " + l.Name)));

        LoadText.Instance.InitConfigData(new TextAsset("texts", json.ToString()));

        var after = Snapshot();
        foreach (var label in Labels)
        {
            var expected = KeptLabels.Contains(label.Name) ? builtIn[label.Name] : "override " + label.Name;
            Assert.Equal(expected, after[label.Name]);
        }

        Assert.Equal(45, Labels.Count(l => after[l.Name] != builtIn[l.Name]));
    }

    [Fact]
    public void A_label_the_override_leaves_out_or_sets_to_null_keeps_its_built_in_text()
    {
        var builtIn = Snapshot();

        LoadText.Instance.InitConfigData(new TextAsset("texts", "{\"Label_Net_Error\":\"网络错误\",\"Label_Btn_Update\":null}"));

        Assert.Equal("网络错误", LoadText.Instance.Label_Net_Error);
        Assert.Equal("当前网络不可用，请检查本地网络设置后点击确认进行重试", LoadText.Instance.Label_Net_UnReachable);
        Assert.Equal("确定", LoadText.Instance.Label_Btn_Update);
        Assert.All(Labels.Where(l => l.Name != "Label_Net_Error"), l => Assert.Equal(builtIn[l.Name], l.GetValue(LoadText.Instance)));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Label_Net_Error\":")]
    [InlineData("")]
    public void A_text_that_is_not_a_table_leaves_every_label_as_it_was(string text)
    {
        var before = Snapshot();

        LoadText.Instance.InitConfigData(new TextAsset("broken", text));

        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void The_loading_window_listens_to_the_progress_delegates_while_open_beside_the_games_own_listener()
    {
        var game = new List<float>();
        var logic = LoadUpdateLogic.Instance;
        logic.DownProgressAction += game.Add;
        UILoadMgr.Initialize();
        var window = WindowModule.GetWindow<UILoadUpdate>()!;

        logic.DownProgressAction!(0.25f);
        Assert.Equal(("25%", false), (window.m_textPro!.Text, window.isFakeProgressActive));
        logic.DownloadCompleteAction!(1);
        Assert.Equal((true, 3f), (window.isFakeProgressActive, window.fakeProgressDuration));

        // The game takes the launcher windows down: they stop listening, the game's listener stays.
        UILoadMgr.HideAll();
        Assert.False(WindowModule.HasWindow<UILoadUpdate>());
        logic.DownProgressAction!(0.5f);
        // Only the window had subscribed here, and a delegate that loses its last handler becomes
        // null. DownProgressAction stays callable because game.Add is still on it.
        Assert.Null(logic.DownloadCompleteAction);
        // The closed window's label can still be read; staying at 25% after 0.5 was sent proves
        // its handler is gone.
        Assert.Equal("25%", window.m_textPro.Text);
        Assert.Equal(new[] { 0.25f, 0.5f }, game);
        Assert.Same(logic, LoadUpdateLogic.Instance);

        ShellRuntime.ResetForTests();
        Assert.Null(LoadUpdateLogic.Instance.DownProgressAction);
    }

    /// <summary>
    /// Strings are immutable, so a snapshot keeps the old texts when the record is changed later.
    /// </summary>
    private static Dictionary<string, string?> Snapshot() =>
        Labels.ToDictionary(l => l.Name, l => (string?)l.GetValue(LoadText.Instance));
}
