using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;

namespace GameMain;

/// <summary>
/// Classifies the screen as a phone or a tablet by its width-to-height ratio and sets the match value of
/// the UI canvas scaler to suit: once when the component starts and again whenever the screen's size or
/// ratio changes. Only the match value is written; reference resolution and scale mode stay as they are.
/// The public fields are settings of the scene and may override every default.
/// </summary>
public sealed class CanvasScalerManager : Component
{
    /// <summary>A sample device of the preview diagnostic.</summary>
    public readonly record struct DeviceTestData(string name, Vector2 resolution, float dpi);

    private const float MatchTolerance = 0.001f;
    private const float SizeChangePixels = 10f;
    private const float RatioChange = 0.01f;
    private const float DetectDelaySeconds = 0.1f;

    private static readonly DeviceTestData[] SampleDevices =
    {
        new("小屏手机", new Vector2(720, 1280), 320),
        new("标准手机", new Vector2(1080, 1920), 420),
        new("全面屏手机", new Vector2(1080, 2400), 400),
        new("平板 4:3", new Vector2(1536, 2048), 264),
        new("平板 16:10", new Vector2(1600, 2560), 320),
        new("大屏平板", new Vector2(2048, 2732), 264),
        new("折叠屏展开", new Vector2(1812, 2176), 373),
        new("笔记本", new Vector2(1920, 1080), 96),
    };

    public bool enableAutoAdjustment = true;
    public float tabletAspectRatioThreshold = 0.6f;
    public float phoneMatchValue;
    public float tabletMatchValue = 1.0f;
    public bool applyOnStart = true;
    public bool watchScreenChanges = true;
    public bool useFixedResolutionInEditor = true;
    public Vector2 editorFixedResolution = new(720, 1440);

    public float currentScreenWidth;
    public float currentScreenHeight;
    public float currentAspectRatio;
    public bool isTabletDevice;
    public string deviceDetectionReason = "";
    public float currentMatchValue = -1f;
    public string canvasScalerStatus = "";

    private CanvasScaler? targetCanvasScaler;
    private Vector2 lastScreenSize;
    private float lastAspectRatio;

    protected override void OnStart()
    {
        if (applyOnStart)
        {
            DetectAndApplySettings();
        }
    }

    protected override void OnUpdate()
    {
        if (!watchScreenChanges || !enableAutoAdjustment)
        {
            return;
        }

        var size = new Vector2(Screen.Width, Screen.Height);
        var ratio = size.X / size.Y;
        if (Vector2.Distance(size, lastScreenSize) > SizeChangePixels || Math.Abs(lastAspectRatio - ratio) > RatioChange)
        {
            lastScreenSize = size;
            lastAspectRatio = ratio;
            InvokeAfter(DetectAndApplySettings, DetectDelaySeconds);
        }
    }

    /// <summary>Reads the screen, classifies it, finds the scaler and sets its match value.</summary>
    public void DetectAndApplySettings()
    {
        ReadScreenAndClassify();
        FindScaler();
        Apply();
        EngineLog.Info("Canvas Scaler管理器: 设备检测完成 - " + DeviceName(isTabletDevice));
    }

    /// <summary>Manages this scaler from now on (none forgets the held one).</summary>
    public void SetTargetCanvasScaler(CanvasScaler? scaler)
    {
        targetCanvasScaler = scaler;
        canvasScalerStatus = scaler is null ? "未设置" : "手动设置";
        if (scaler is not null && enableAutoAdjustment)
        {
            Apply();
        }
    }

    public CanvasScaler? GetCurrentCanvasScaler() => targetCanvasScaler;

    /// <summary>Sets the device type by hand; the next detection classifies again.</summary>
    public void SetDeviceType(bool isTablet)
    {
        deviceDetectionReason = "手动设置";
        isTabletDevice = isTablet;
        if (enableAutoAdjustment)
        {
            Apply();
        }
    }

    /// <summary>Threshold 0.75, tablet match 0.5, phone match 0; then a new detection when adjustment is on.</summary>
    public void ResetToDefaults()
    {
        tabletMatchValue = 0.5f;
        tabletAspectRatioThreshold = 0.75f;
        phoneMatchValue = 0f;
        EngineLog.Info("已重置为默认设置");
        if (enableAutoAdjustment)
        {
            DetectAndApplySettings();
        }
    }

    /// <summary>Classifies the screen again and logs the result.</summary>
    public void ManualDetectDevice()
    {
        ReadScreenAndClassify();
        var report = new StringBuilder("=== 设备检测结果 ===\n")
            .Append(Format("屏幕尺寸: {0}x{1}\n", currentScreenWidth, currentScreenHeight))
            .Append(Format("宽高比: {0:F3}，平板阈值: {1:F2}\n", currentAspectRatio, tabletAspectRatioThreshold))
            .Append(Format("DPI: {0}\n", Screen.Dpi))
            .Append("设备类型: ").Append(DeviceName(isTabletDevice)).Append('\n')
            .Append("判断依据: ").Append(deviceDetectionReason).Append('\n')
            .Append("引擎设备类型: ").Append(DeviceInfo.DeviceType);
        EngineLog.Info(report.ToString());
    }

    /// <summary>Finds the scaler, applies the match value and logs the scaler's settings.</summary>
    public void ManualApplyCanvasSettings()
    {
        FindScaler();
        Apply();
        if (targetCanvasScaler is not { } scaler)
        {
            EngineLog.Warning("未找到Canvas Scaler组件！");
            return;
        }

        EngineLog.Info(new StringBuilder("=== Canvas Scaler设置 ===\n")
            .Append("设备类型: ").Append(DeviceName(isTabletDevice)).Append('\n')
            .Append(Format("Match值: {0}\n", scaler.MatchWidthOrHeight))
            .Append(Format("参考分辨率: {0}x{1}\n", scaler.ReferenceResolution.X, scaler.ReferenceResolution.Y))
            .Append("缩放模式: ").Append(scaler.UiScaleMode)
            .ToString());
    }

    /// <summary>Logs what the current settings would make of a few sample devices.</summary>
    public void PreviewAllDeviceTypes()
    {
        var report = new StringBuilder("=== 设备类型预览 ===\n")
            .Append(Format("平板阈值: {0:F2}\n", tabletAspectRatioThreshold));
        foreach (var device in SampleDevices)
        {
            var ratio = device.resolution.X / device.resolution.Y;
            var tablet = ratio >= tabletAspectRatioThreshold;
            report.Append(Format(
                "{0} ({1}x{2}, {3} DPI): 宽高比 {4:F2} → {5}，Match值 {6}\n",
                device.name, device.resolution.X, device.resolution.Y, device.dpi, ratio, DeviceName(tablet),
                tablet ? tabletMatchValue : phoneMatchValue));
        }

        EngineLog.Info(report.ToString().TrimEnd());
    }

    private void ReadScreenAndClassify()
    {
        currentScreenWidth = Screen.Width;
        currentScreenHeight = Screen.Height;
        currentAspectRatio = currentScreenWidth / currentScreenHeight;
        isTabletDevice = currentAspectRatio >= tabletAspectRatioThreshold;
        deviceDetectionReason = Format(
            isTabletDevice ? "宽高比 {0:F2} ≥ {1:F2}，判断为平板" : "宽高比 {0:F2} < {1:F2}，判断为手机",
            currentAspectRatio,
            tabletAspectRatioThreshold);
        deviceDetectionReason += DeviceInfo.DeviceType switch
        {
            DeviceKind.Desktop => " (桌面设备)",
            DeviceKind.Handheld => " (手持设备)",
            _ => "",
        };
    }

    private void FindScaler()
    {
        if (targetCanvasScaler is not null)
        {
            canvasScalerStatus = "已设置";
            return;
        }

        try
        {
            if (UiModule.RootCanvas?.Scaler is { } moduleScaler)
            {
                targetCanvasScaler = moduleScaler;
                canvasScalerStatus = "从UI模块获取";
                return;
            }
        }
        catch (Exception)
        {
            // The UI module is not ready: look in the scene instead.
        }

        var sceneCanvas = UiModule.Root.Canvases.FirstOrDefault(c => !c.IsDestroyed);
        targetCanvasScaler = sceneCanvas?.Scaler;
        canvasScalerStatus = targetCanvasScaler is null ? "未找到" : "从场景Canvas获取";
    }

    private void Apply()
    {
        if (targetCanvasScaler is not { } scaler)
        {
            currentMatchValue = -1f;
            return;
        }

        var target = isTabletDevice ? tabletMatchValue : phoneMatchValue;
        if (Math.Abs(scaler.MatchWidthOrHeight - target) > MatchTolerance)
        {
            scaler.MatchWidthOrHeight = target;
            currentMatchValue = target;
            EngineLog.Info(Format("Canvas Scaler管理器: 检测到{0}设备，Match值已调整为 {1}", DeviceName(isTabletDevice), target));
        }
        else
        {
            currentMatchValue = scaler.MatchWidthOrHeight;
        }
    }

    private static string DeviceName(bool tablet) => tablet ? "平板" : "手机";

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
