using AES;
using Assets.Other.MXPASdk;
using GameMain;
using Main;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Services;
using SDK;

namespace Shell;

/// <summary>The shell's process-wide state as one unit, so that a test can start from a fresh runtime.</summary>
internal static class ShellRuntime
{
    /// <summary>
    /// A fresh runtime, as at the start of the process: every scene object destroyed and the platform's queues,
    /// clocks, bridge classes and services cleared; the settings back to the file and the environment, the
    /// cipher and the build settings derived from them again; every manager, queue and cached value of the
    /// shell forgotten. Call it on the thread that plays the main thread.
    /// </summary>
    public static void ResetForTests()
    {
        EngineLoop.ResetForTests();
        JavaBridge.ResetForTests();
        PlatformServices.ResetForTests();

        NativeDispatcher.ResetForTests();
        MXPASdkMgr.ResetForTests();
        MidCenterMgr.ResetForTests();
        FailReportManager.ResetForTests();
        NetUrlData.ResetForTests();
        PublisherPost.ResetForTests();
        GooglePlayReviewManager.ResetForTests();
        AdjustManager.ResetForTests();
        LogReport.ResetForTests();
        GlobalClickListener.ResetForTests();

        Constant.ResetForTests();
        SdkManager.ResetForTests();
        ADManager.ResetForTests();
        LoadText.ResetForTests();
        LoadUpdateLogic.ResetForTests();
        UILoadMgr.ResetForTests();
        HotUpdateHttp.ClientData.ResetForTests();
        ProcedureInitSDK.ResetForTests();
        ProcedureLoadAssembly.ResetForTests();

        ShellSettings.Reset();
        AESTools.ResetForTests();
        MXPASdkMgr.ApplyBuildSettings();
    }
}
