/*
 * Holds the launcher's texts as field initialisers, so constructing a record is all it takes to
 * get the built-in set. LoadText derives from this class, and its InitConfigData parses a JSON
 * asset into a second TextMode and copies the string fields across by reflection, except those in
 * its KeptLabels. A field's name is therefore also its JSON key: renaming one, or turning it into
 * a property, cuts it off from the override. Windows copy texts when they are built or wake, so a
 * later override does not reach widgets that already exist.
 */
namespace GameMain;

/// <summary>
/// The launcher's user-visible texts, one public field per label; a new record holds the built-in texts.
/// Readers take the one record of <see cref="LoadText.Instance"/>.
/// </summary>
public class TextMode
{
    /// <summary>
    /// The percent sign is part of the text, so the slot takes a whole percentage: 45 gives
    /// "正在加载资源...45%", whereas a 0 to 1 fraction would read wrongly.
    /// </summary>
    public string Label_Load_Progress = "正在加载资源...{0}%";
    public string Label_Load_FirstUnpack = "首次进入游戏，正在解压资源（此过程不消耗网络流量）";
    public string Label_Load_Unpacking = "正在更新本地资源版本，请耐心等待...（此过程不消耗网络流量）";
    public string Label_Load_Checking = "正在检查资源版本...";
    public string Label_Load_Checked = "资源版本检查完成";
    public string Label_Load_Package = "发现新版本安装包，请更新后进入游戏";
    public string Label_Load_Plantform = "正在连接平台...";
    public string Label_Load_Notice = "发现新的资源更新，是否立即更新？";
    public string Label_Load_Force = "发现新的资源更新，需要更新后才能进入游戏";
    /// <summary>
    /// This text and the next differ in the network they name and share one slot, in the brackets;
    /// a replacement should keep {0}, or the value passed for it disappears from the message.
    /// </summary>
    public string Label_Load_Force_WIFI = "发现新的资源更新（{0}），当前为WiFi网络，是否立即更新？";
    public string Label_Load_Force_NO_WIFI = "发现新的资源更新（{0}），当前为移动网络，更新将消耗流量，是否继续？";
    public string Label_Load_Error = "资源加载失败，请重试";
    public string Label_Load_FirstEntrerGame_Error = "首次进入游戏失败，请检查网络后重试";
    /// <summary>
    /// Despite the name, the text announces that the newest resource files are being loaded, not
    /// that unpacking has ended.
    /// </summary>
    public string Label_Load_UnpackComplete = "正在加载最新资源文件...（此过程不消耗网络流量）";
    public string Label_Load_UnPackError = "资源解压失败，请重试";
    public string Label_Load_Load_Progress = "正在载入...{0}%";
    /// <summary>
    /// Three slots, in the order done, total and speed. The text adds only "/s", so units must come
    /// with the values: "3 MB", "12 MB" and "1 MB" give "3 MB/12 MB（1 MB/s）".
    /// </summary>
    public string Label_Load_Download_Progress = "正在下载资源...{0}/{1}（{2}/s）";
    public string Label_Load_Load_Complete = "载入完成";
    public string Label_Load_Init = "正在初始化...";
    public string Label_Net_UnReachable = "当前网络不可用，请检查本地网络设置后点击确认进行重试";
    public string Label_Net_ReachableViaCarrierDataNetwork = "当前为移动网络，继续下载将消耗流量";
    public string Label_Net_Error = "网络异常，请检查网络后重试";
    public string Label_Net_Changed = "网络已切换，请重试";
    public string Label_Data_Empty = "数据为空";
    public string Label_Memory_Low = "设备存储空间不足";
    public string Label_Memory_Low_Load = "设备存储空间不足，无法下载资源，请清理后重试";
    public string Label_Memory_UnZip_Low = "设备存储空间不足，无法解压资源，请清理后重试";
    public string Label_App_id = "APPVer {0}";
    public string Label_Res_id = "ResVer {0}";
    public string Label_Clear_Comfirm = "是否清理本地资源?(清理完成后会关闭游戏且重新下载最新资源)";
    public string Label_RestartApp = "资源更新完成，请重新启动游戏";
    public string Label_DownLoadFailed = "资源下载失败，请检查网络后重试";
    public string Label_ClearConfig = "是否清理本地配置？";
    public string Label_RegionInfoIllegal = "区服信息异常";
    public string Label_RemoteUrlisNull = "资源服务器地址为空";
    public string Label_FirstPackageNotFound = "未找到首包资源";
    public string Label_RequestReginInfo = "正在请求区服信息...";
    public string Label_RequestTimeOut = "请求超时，请检查网络后重试";
    public string Label_Region_ArgumentError = "区服参数错误";
    public string Label_Region_IndexOutOfRange = "区服索引越界";
    public string Label_Region_NonConfigApplication = "未配置该应用的区服";
    public string Label_Region_SystemError = "区服系统错误";

    /// <summary>The rights holder and registration line, then the standard health-gaming advice.</summary>
    public string Label_PreventionOfAddiction =
        "著作权人：蕨谷互动网络科技有限公司  软件著作权登记号：2024SR0000000\n"
        + "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    /// <summary>
    /// LoadStyle puts these three captions on the message box's OK, Cancel and third buttons when
    /// it wakes; a style table entry can replace them on a later show.
    /// </summary>
    public string Label_Btn_Update = "确定";
    public string Label_Btn_Ignore = "取消";
    public string Label_Btn_Package = "更新";
    /// <summary>
    /// From here to the end each label is in LoadText.KeptLabels, so a JSON override leaves it
    /// alone; a new label is open to override unless it is added there.
    /// </summary>
    public string Label_Dlc_ConfigVerificateStage = "正在校验扩展资源配置...";
    public string Label_Dlc_ConfigLoadingStage = "正在加载扩展资源配置...";
    public string Label_Dlc_AssetsLoading = "正在加载扩展资源...{0}%";
    public string Label_Dlc_LoadingFinish = "扩展资源加载完成";
    public string Label_Dlc_Load_Force_WIFI = "发现扩展资源更新（{0}），当前为WiFi网络，是否立即下载？";
    public string Label_Dlc_Load_Force_NO_WIFI = "发现扩展资源更新（{0}），当前为移动网络，下载将消耗流量，是否继续？";
    public string Label_Had_Update = "已是最新版本";
    public string Label_RequestVersionIng = "正在向服务器请求版本信息中...";
    public string Label_RequestVersionInfo = "正在获取版本信息...";
}
