using System.Globalization;
using Main;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Ui;
using SDK;

namespace GameMain;

/// <summary>
/// The launcher's full-screen loading window. It stays open from the launch into the game, which closes it.
/// A fake progress climbs to 99 % by itself (over 10 seconds from creation, over 3 seconds from the end of
/// the download phase) until real progress arrives through <see cref="LoadUpdateLogic"/>. Procedures send it
/// status texts as the first datum of a show; it also shows the device id and the versions, a channel
/// overlay, and on the game's request a login button with an agreement tick box and the agreement links.
/// Main thread.
/// </summary>
[Window(WindowLayer.Loading, true, "AssetLoad/UILoadUpdate", true)]
public partial class UILoadUpdate : Window
{
    /// <summary>The event the package initialisation and the preload send when the versions are known.</summary>
    public static readonly int RefreshVersionEvent = EventIds.Get("RefreshVersion");

    /// <summary>Fake progress runs.</summary>
    public bool isFakeProgressActive;

    /// <summary>Game time, in seconds, when the current fake run started.</summary>
    public float fakeProgressStartTime;

    /// <summary>Where the fake run starts.</summary>
    public float initialProgress;

    /// <summary>Length of the fake run in seconds.</summary>
    public float fakeProgressDuration = 3f;

    public Scrollbar? m_scrollbarProgress;
    public Image? m_imgBackGround;
    public Label? m_textDesc;
    public Label? m_textPro;
    public Button? m_btnClear;
    public Button? m_btnWx;
    public Button? m_btnPrivate;
    public Button? m_btnUser;
    public Button? m_btnYes;
    public Button? m_btnNo;
    public Label? m_textAppid;
    public Label? m_textResid;
    public Widget? m_tip;
    public Widget? m_gameTip1;
    public Widget? m_gameTip2;
    public Widget? m_gameTip3;
    public Widget? m_vivoLoading;
    public Toggle? m_Toggle;

    /// <summary>The fake run's end value: the bar never reads 100 % on its own.</summary>
    private const float FakeProgressEnd = 0.99f;

    /// <summary>The fake run from creation.</summary>
    private const float FirstFakeDuration = 10f;

    /// <summary>The fake run while the assemblies load.</summary>
    private const float AssemblyFakeDuration = 3f;

    private readonly ClearBoxActions _clearActions = new();

    /// <summary>Consent arrived before the SDK facade had started: the overlay follows the channel once it has.</summary>
    private bool _consentBeforeFacade;

    /// <summary>Starts a fake run of <paramref name="duration"/> seconds from 0.</summary>
    public void StartFakeProgress(float duration)
    {
        isFakeProgressActive = true;
        fakeProgressStartTime = (float)GameClock.Time;
        initialProgress = 0f;
        fakeProgressDuration = duration;
    }

    /// <summary>The download phase ended: the bar climbs again from 0 while the assemblies load.</summary>
    public virtual void DownLoad_Complete_Action(int type)
    {
        EngineLog.Info("DownLoad_Complete");
        StartFakeProgress(AssemblyFakeDuration);
    }

    /// <summary>Real progress: it replaces the fake run until the next end of a download phase.</summary>
    public virtual void DownLoad_Progress_Action(float progress)
    {
        isFakeProgressActive = false;
        m_scrollbarProgress?.SetActive(true);
        SetProgress(progress);
    }

    public virtual void Unpacked_Complete_Action(bool type)
    {
        m_scrollbarProgress?.SetActive(true);
        SetStatus(LoadText.Instance.Label_Load_UnpackComplete);
    }

    public virtual void Unpacked_Progress_Action(float progress)
    {
        m_scrollbarProgress?.SetActive(true);
        SetStatus(LoadText.Instance.Label_Load_Unpacking);
        SetBar(progress);
    }

    protected override void OnRegisterEvent()
    {
        AddEventListener(RefreshVersionEvent, RefreshVersion);
        AddEventListener<bool>(Constant.ShowWxLogin, ShowWxLogin);
        AddEventListener(SdkCallGame.OnAgreeAlreadyEvent, OnInitSDK);
        AddEventListener(SdkCallGame.OnAgreeAndEnterEvent, OnInitSDK);
    }

    protected override void OnCreate()
    {
        BindWidgets();
        m_btnClear?.OnClick.AddListener(OnClickClearBtn);
        m_btnPrivate?.OnClick.AddListener(OnClickPrivate);
        m_btnUser?.OnClick.AddListener(OnClickUser);
        m_btnYes?.OnClick.AddListener(OnClickYes);
        m_btnNo?.OnClick.AddListener(OnClickNo);
        m_btnWx?.OnClick.AddListener(OnClickWxBtn);

        // Bound to the virtual operations, so a derived window's overrides are what the delegates call.
        var logic = LoadUpdateLogic.Instance;
        logic.DownloadCompleteAction += DownLoad_Complete_Action;
        logic.DownProgressAction += DownLoad_Progress_Action;

        m_btnClear?.SetActive(false);
        m_textDesc?.SetActive(false);
        m_btnWx?.SetActive(false);
        m_tip?.SetActive(false);
        m_vivoLoading?.SetActive(false);
        SetProgress(0f);

        StartFakeProgress(FirstFakeDuration);
    }

    /// <summary>The first datum of a show is the status text; no datum, or a null one, keeps the text.</summary>
    protected override void OnShow()
    {
        base.OnShow();
        if (UserData.Length > 0 && UserData[0] is { } status)
        {
            SetStatus(Convert.ToString(status, CultureInfo.InvariantCulture));
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_consentBeforeFacade && SdkManager.HasStarted)
        {
            OnInitSDK();
        }

        if (!isFakeProgressActive)
        {
            return;
        }

        var elapsed = (float)GameClock.Time - fakeProgressStartTime;
        if (elapsed >= fakeProgressDuration)
        {
            SetProgress(FakeProgressEnd);
            isFakeProgressActive = false;
            return;
        }

        var share = fakeProgressDuration > 0f ? Math.Clamp(elapsed / fakeProgressDuration, 0f, 1f) : 1f;
        SetProgress(initialProgress + share * (FakeProgressEnd - initialProgress));
    }

    protected override void OnClose()
    {
        base.OnClose();
        var logic = LoadUpdateLogic.Instance;
        logic.DownloadCompleteAction -= DownLoad_Complete_Action;
        logic.DownProgressAction -= DownLoad_Progress_Action;
    }

    /// <summary>The device id, and the game version with the resource package's version in brackets.</summary>
    private void RefreshVersion()
    {
        SetText(m_textAppid, SdkManager.GetClientInfo().device_id);
        SetText(m_textResid, GlobalSettings.GameVersion + "(" + ResourceModule.GetActiveVersion(string.Empty) + ")");
        m_vivoLoading?.SetActive(Constant.isVivoForbid);
    }

    /// <summary>
    /// Consent reached: the channel overlay follows the channel. The host may report consent before the SDK
    /// facade has started, when there is no binding to give the channel yet; the consent is kept and acted on in
    /// the first update after the facade has started.
    /// </summary>
    private void OnInitSDK()
    {
        _consentBeforeFacade = !SdkManager.HasStarted;
        if (_consentBeforeFacade)
        {
            return;
        }

        EngineLog.Info("loaidng channel " + SdkManager.GetClientInfo().channel_name);
        m_vivoLoading?.SetActive(Constant.isVivo);
    }

    /// <summary>The login button and the progress bar take turns.</summary>
    private void ShowWxLogin(bool show)
    {
        m_btnWx?.SetActive(show);
        m_scrollbarProgress?.SetActive(!show);
    }

    private void OnClickWxBtn()
    {
        if (m_Toggle is { IsOn: true })
        {
            EventBus.Send(Constant.WxLogin);
        }
        else
        {
            m_tip?.SetActive(true);
        }
    }

    private void OnClickYes()
    {
        m_tip?.SetActive(false);
        if (m_Toggle is not null)
        {
            m_Toggle.IsOn = true;
        }

        OnClickWxBtn();
    }

    private void OnClickNo() => m_tip?.SetActive(false);

    private void OnClickPrivate() => SdkManager.OpenPrivacyDialog();

    private void OnClickUser() => SdkManager.OpenDealDialog();

    private void OnClickClearBtn() =>
        UILoadTip.ShowMessageBox(
            LoadText.Instance.Label_Clear_Comfirm,
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Clear,
            _clearActions.OnOk,
            _clearActions.OnCancel);

    private void BindWidgets()
    {
        var root = Canvas!;
        m_scrollbarProgress = root.Find<Scrollbar>("m_scrollbarProgress");
        m_imgBackGround = root.Find<Image>("m_imgBackGround");
        m_textDesc = root.Find<Label>("m_textDesc");
        m_textPro = root.Find<Label>("m_scrollbarProgress/m_textPro");
        m_btnClear = root.Find<Button>("TopNode/m_btnClear");
        m_btnWx = root.Find<Button>("m_btnWx");
        m_btnPrivate = root.Find<Button>("m_btnWx/m_btnPrivate");
        m_btnUser = root.Find<Button>("m_btnWx/m_btnUser");
        m_btnYes = root.Find<Button>("m_tip/m_btnYes");
        m_btnNo = root.Find<Button>("m_tip/m_btnNo");
        m_textAppid = root.Find<Label>("m_textAppid");
        m_textResid = root.Find<Label>("m_textResid");
        m_tip = root.Find("m_tip");
        m_gameTip1 = root.Find("tip1");
        m_gameTip2 = root.Find("tip2");
        m_gameTip3 = root.Find("ageTip");
        m_vivoLoading = root.Find("vivoLoading");
        m_Toggle = root.Find<Toggle>("m_btnWx/bg/m_Toggle");
    }

    /// <summary>Bar and percentage together.</summary>
    private void SetProgress(float progress)
    {
        SetBar(progress);
        if (m_textPro is null)
        {
            return;
        }

        // The bar moves every frame while the percentage changes only now and then: the text is made anew
        // only when it reads differently, so the frames in between allocate nothing.
        Span<char> shown = stackalloc char[48];
        if ((progress * 100f).TryFormat(shown, out var length, "f0", CultureInfo.InvariantCulture) && length < shown.Length)
        {
            shown[length++] = '%';
            if (!m_textPro.Text.AsSpan().SequenceEqual(shown[..length]))
            {
                m_textPro.Text = new string(shown[..length]);
            }

            return;
        }

        SetText(m_textPro, string.Format(CultureInfo.InvariantCulture, "{0:f0}%", progress * 100f));
    }

    private void SetBar(float progress)
    {
        if (m_scrollbarProgress is not null)
        {
            m_scrollbarProgress.Size = progress;
        }
    }

    private void SetStatus(string? text) => SetText(m_textDesc, text);

    private static void SetText(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    /// <summary>The clear-cache box's two actions, made once and reused.</summary>
    private sealed class ClearBoxActions
    {
        public readonly Action OnOk = ClearCacheAndQuit;

        /// <summary>Nothing to do: the box just closes.</summary>
        public readonly Action OnCancel = () => { };

        /// <summary>The downloaded resource cache goes, then the application quits.</summary>
        private static void ClearCacheAndQuit()
        {
            ResourceModule.ClearSandbox(string.Empty);
            EngineLoop.Quit();
        }
    }
}
