using Newtonsoft.Json;
using Platform.Engine;
using Platform.Files;
using Platform.Json;
using Platform.Ui;

namespace GameMain;

/// <summary>
/// The message box's button styles: at wake-up the three buttons take their captions from the launcher's
/// texts; on each show a style's entry of the optional style table sets their captions, visibility and
/// order. The six widget references are set by the box's asset before the component wakes.
/// </summary>
public sealed class LoadStyle : Component
{
    public enum StyleEnum
    {
        Style_Default = 0,
        Style_QuitApp = 1,
        Style_RestartApp = 2,
        Style_Retry = 3,
        Style_StartUpdate_Notice = 4,
        Style_DownLoadApk = 5,
        Style_Clear = 6,
        Style_DownZip = 7,
    }

    public enum BtnEnum
    {
        BtnOK = 0,
        BtnIgnore = 1,
        BtnOther = 2,
    }

    public enum Alignment
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }

    /// <summary>One button of one style: its place among the buttons, whether it shows, and its caption.</summary>
    public sealed class StyleItem
    {
        public Alignment Align;
        public bool Show;
        public string? Desc;
    }

    /// <summary>Where a style table shipped with the application would sit.</summary>
    public const string ConfigPath = "RawBytes/UIStyle/Style.json";

    /// <summary>The longest style table read (some tens of button styles).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Cancel.</summary>
    public Button? _btn_ignore;

    /// <summary>OK.</summary>
    public Button? _btn_update;

    /// <summary>The third button.</summary>
    public Button? _btn_package;

    public Label? _label_ignore;
    public Label? _label_update;
    public Label? _label_package;

    /// <summary>The style table: per style, per button role; null unless loaded.</summary>
    public Dictionary<StyleEnum, Dictionary<BtnEnum, StyleItem>>? loadConfig;

    protected override void OnWake()
    {
        var texts = LoadText.Instance;
        SetCaption(_label_ignore, texts.Label_Btn_Ignore);
        SetCaption(_label_update, texts.Label_Btn_Update);
        SetCaption(_label_package, texts.Label_Btn_Package);
    }

    /// <summary>Applies the table's entry for the style to the three buttons; problems are logged and change nothing.</summary>
    public void SetStyle(StyleEnum type)
    {
        if (type == StyleEnum.Style_Default)
        {
            return;
        }

        if (loadConfig is null)
        {
            EngineLog.Error("LoadConfig is null");
            return;
        }

        if (!loadConfig.TryGetValue(type, out var entry) || entry is null)
        {
            EngineLog.Error(string.Format("LoadConfig, Can not find type:{0},please check it", type));
            return;
        }

        foreach (var (role, item) in entry)
        {
            var (button, label) = role switch
            {
                BtnEnum.BtnOK => (_btn_update, _label_update),
                BtnEnum.BtnIgnore => (_btn_ignore, _label_ignore),
                BtnEnum.BtnOther => (_btn_package, _label_package),
                _ => (null, null),
            };
            if (button is null || item is null)
            {
                continue;
            }

            SetCaption(label, item.Desc);
            button.SetActive(item.Show);
            if (item.Align is Alignment.Left or Alignment.Middle or Alignment.Right)
            {
                button.SetSiblingIndex((int)item.Align);
            }
        }
    }

    /// <summary>Nothing to do: the table is loaded only on request.</summary>
    public void InitConfig()
    {
    }

    /// <summary>A path under the application's data folder as a file URL; any other path as it is.</summary>
    public string SetFilePath(string path) =>
        path is not null && path.StartsWith(AppInfo.DataPath, StringComparison.Ordinal) ? "file://" + path : path!;

    /// <summary>
    /// Loads the style table from a local file (a path or a file URL) and reads it with the JSON mapper; an
    /// empty file leaves the table as it was. Remote tables are not fetched: the read blocks the main thread,
    /// which here is also the thread that would receive the answer.
    /// </summary>
    public void InitConfigDic(string path)
    {
        string file;
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri))
        {
            if (!uri.IsFile)
            {
                EngineLog.Error($"LoadStyle: the style table must be a local file: {uri.GetLeftPart(UriPartial.Path)}");
                return;
            }

            file = uri.LocalPath;
        }
        else
        {
            file = path;
        }

        string text;
        try
        {
            text = WholeFile.ReadText(file, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"LoadStyle: the style table cannot be read: {e.Message}");
            return;
        }

        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        try
        {
            loadConfig = JsonMapper.ToObject<Dictionary<StyleEnum, Dictionary<BtnEnum, StyleItem>>>(text);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"LoadStyle: the style table is not valid: {e.Message}");
        }
    }

    private static void SetCaption(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }
}
