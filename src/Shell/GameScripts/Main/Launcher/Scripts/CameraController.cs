using System.Globalization;
using System.Text;
using Platform.Engine;
using Platform.Ui;

namespace GameMain;

/// <summary>
/// Fits the orthographic size of the camera on the same object so that the whole target area stays
/// visible: on a screen at least as wide (relative to its height) as the target, the target's height fills
/// the view; on a longer screen the view grows until the full target width fits. Fits when it wakes and, after
/// each frame's updates, whenever the camera's aspect has changed, so a screen change made by any update of the
/// frame is fitted before that frame is drawn. Without a camera on its object it does nothing.
/// </summary>
public sealed class CameraController : Component
{
    private const float AspectTolerance = 0.001f;

    private static readonly (int Width, int Height)[] SampleResolutions =
    {
        (720, 1440), (1080, 1920), (1080, 2340), (1125, 2436), (828, 1792), (1440, 2560), (1080, 1920),
    };

    public float targetWidth = 720;
    public float targetHeight = 1440;
    public float pixelsPerUnit = 100;
    public float scale = 1;

    public float width;
    public float height;
    public float ScreenRatio;
    public float windowAspect;
    public float scaleHeight;
    public float currentOrthographicSize;
    public bool isLongScreen;

    public OrthographicCamera? Viewport;

    protected override void OnWake()
    {
        Viewport = Owner.GetComponent<OrthographicCamera>();
        AdjustCameraSize();
    }

    protected override void OnLateUpdate()
    {
        if (Viewport is not null && Math.Abs(ScreenRatio - Viewport.Aspect) > AspectTolerance)
        {
            AdjustCameraSize();
        }
    }

    /// <summary>Fits the camera to the screen.</summary>
    public void AdjustCameraSize()
    {
        if (Viewport is null)
        {
            return;
        }

        width = Screen.Width;
        height = Screen.Height;
        windowAspect = width / height;
        scaleHeight = windowAspect / TargetAspect;
        isLongScreen = scaleHeight < 1;
        currentOrthographicSize = FitSize(scaleHeight);
        Viewport.OrthographicSize = currentOrthographicSize;
        ScreenRatio = Viewport.Aspect;
    }

    /// <summary>Fits the camera 0.1 seconds from now.</summary>
    public void DelayAdjustCameraSize() => InvokeAfter(AdjustCameraSize, 0.1f);

    /// <summary>Logs the last fit with the area it shows.</summary>
    public void ValidateCameraAdaptation()
    {
        var aspect = Viewport?.Aspect ?? windowAspect;
        var report = new StringBuilder("=== 相机适配验证 ===\n")
            .Append(Format("屏幕: {0}x{1}，宽高比 {2:F4}\n", width, height, windowAspect))
            .Append(Format("目标: {0}x{1}，宽高比 {2:F4}\n", targetWidth, targetHeight, TargetAspect))
            .Append(Format("正交尺寸: {0:F3}\n", currentOrthographicSize))
            .Append(Format("可视区域: {0:F2} x {1:F2} 世界单位", 2 * currentOrthographicSize * aspect, 2 * currentOrthographicSize));
        if (isLongScreen)
        {
            report.Append(Format("\n长屏，放大倍数 {0:F3}", 1 / scaleHeight));
        }

        EngineLog.Info(report.ToString());
    }

    /// <summary>Logs the fitted size for a few sample resolutions.</summary>
    public void PreviewDifferentResolutions()
    {
        var report = new StringBuilder("=== 不同分辨率预览 ===");
        foreach (var (w, h) in SampleResolutions)
        {
            var ratio = (float)w / h / TargetAspect;
            report.Append(Format("\n{0}x{1}: 正交尺寸 {2:F3}{3}", w, h, FitSize(ratio), ratio < 1 ? "（长屏）" : ""));
        }

        EngineLog.Info(report.ToString());
    }

    /// <summary>Logs the current fit beside a width-based fit and the unfitted size.</summary>
    public void CompareAdaptationMethods()
    {
        var widthBased = scale * targetWidth * 0.5f / pixelsPerUnit * (windowAspect / TargetAspect);
        EngineLog.Info(new StringBuilder("=== 适配方法对比 ===\n")
            .Append(Format("当前适配: {0:F3}\n", currentOrthographicSize))
            .Append(Format("按宽度适配: {0:F3}\n", widthBased))
            .Append(Format("不适配: {0:F3}", BaseSize))
            .ToString());
    }

    /// <summary>Logs the fit's formula step by step.</summary>
    public void ShowCalculationProcess()
    {
        EngineLog.Info(new StringBuilder("=== 计算过程 ===\n")
            .Append(Format("1. 屏幕宽高比 = {0} / {1} = {2:F4}\n", width, height, windowAspect))
            .Append(Format("2. 目标宽高比 = {0} / {1} = {2:F4}\n", targetWidth, targetHeight, TargetAspect))
            .Append(Format("3. 缩放比 = {0:F4} / {1:F4} = {2:F4}\n", windowAspect, TargetAspect, scaleHeight))
            .Append(Format("4. 基础尺寸 = {0} × 0.5 / {1} = {2:F3}\n", targetHeight, pixelsPerUnit, BaseSize))
            .Append(Format("5. 正交尺寸 = {0:F3}{1}", currentOrthographicSize, isLongScreen ? "（长屏: 基础尺寸 × 缩放 / 缩放比）" : "（基础尺寸 × 缩放）"))
            .ToString());
    }

    private float TargetAspect => targetWidth / targetHeight;

    private float BaseSize => targetHeight * 0.5f / pixelsPerUnit;

    /// <summary>The fitted size for a screen whose aspect is <paramref name="ratio"/> times the target's.</summary>
    private float FitSize(float ratio) => ratio < 1 ? scale * BaseSize / ratio : BaseSize * scale;

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
