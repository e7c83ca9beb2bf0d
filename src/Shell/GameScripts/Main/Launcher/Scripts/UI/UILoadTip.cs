using Platform.Framework;
using Platform.Ui;

namespace GameMain;

/// <summary>
/// The launcher's message box: a message and up to three buttons (OK, Cancel and a third one that acts as
/// OK). Opened only through <see cref="ShowMessageBox"/>; showing it again while it is open replaces the
/// message, the actions, the type and the style.
/// </summary>
[Window(WindowLayer.System, true, "AssetLoad/UILoadTip", false)]
public sealed partial class UILoadTip : Window
{
    private const string MissingActionText = "<color=#BA3026>该按钮不应该存在</color>";

    /// <summary>Run by the OK and third buttons.</summary>
    public Action? OnOk;

    /// <summary>Run by the Cancel button.</summary>
    public Action? OnCancel;

    public MessageShowType ShowType;

    public Label? m_textInfo;

    public Button? m_btnUpdate;

    private int _shows;

    /// <summary>
    /// Opens (or shows again) the box with the data (message, OK action, Cancel action, show type, style).
    /// <paramref name="onPackage"/> is accepted for the callers' sake and not used: the third button runs OK.
    /// </summary>
    public static void ShowMessageBox(
        string desc,
        MessageShowType showtype = MessageShowType.OneButton,
        LoadStyle.StyleEnum style = LoadStyle.StyleEnum.Style_Default,
        Action? onOk = null,
        Action? onCancel = null,
        Action? onPackage = null)
    {
        WindowModule.ShowWindow<UILoadTip>(desc, onOk, onCancel, showtype, style);
    }

    protected override void OnCreate()
    {
        m_textInfo = Canvas!.Find<Label>("Group/m_textInfo");
        m_btnUpdate = Canvas.Find<Button>("Group/m_btnUpdate");
        m_btnUpdate?.OnClick.AddListener(OnClickUpdateBtn);
    }

    protected override void OnShow()
    {
        SetMessage(Datum(0) as string);
        OnOk = Datum(1) as Action;
        OnCancel = Datum(2) as Action;
        // A shorter data array than the box's own reads as the defaults of ShowMessageBox.
        ShowType = Datum(3) is MessageShowType showType ? showType : MessageShowType.OneButton;
        if (RootObject?.GetComponent<LoadStyle>() is { } loadStyle)
        {
            loadStyle.SetStyle(Datum(4) is LoadStyle.StyleEnum style ? style : LoadStyle.StyleEnum.Style_Default);
        }

        base.OnShow();
        if (m_btnUpdate is not null)
        {
            m_btnUpdate.SetActive(ShowType is MessageShowType.OneButton or MessageShowType.TwoButton or MessageShowType.ThreeButton);
        }

        _shows++;
    }

    /// <summary>OK.</summary>
    public void OnClickUpdateBtn() => RunAndClose(OnOk);

    /// <summary>Cancel.</summary>
    public void OnClickIgnoreBtn() => RunAndClose(OnCancel);

    /// <summary>The third button: runs the OK action.</summary>
    public void OnClickPackageBtn() => RunAndClose(OnOk);

    /// <summary>
    /// A button without an action leaves the box open with a red line in place of the message. Otherwise
    /// the action runs, then the box closes, unless the action has shown the box again (a retry that
    /// fails at once asks anew, and that question must stay up) or has closed it itself.
    /// </summary>
    private void RunAndClose(Action? action)
    {
        if (action is null)
        {
            SetMessage(MissingActionText);
            return;
        }

        var shows = _shows;
        action();
        if (IsOpen && _shows == shows)
        {
            Close();
        }
    }

    private object? Datum(int index) => index < UserData.Length ? UserData[index] : null;

    private void SetMessage(string? text)
    {
        if (m_textInfo is not null)
        {
            m_textInfo.Text = text ?? string.Empty;
        }
    }
}
