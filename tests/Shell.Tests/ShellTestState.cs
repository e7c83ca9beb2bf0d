using AES;
using MXPASdk;
using Platform.Engine;
using Shell;

namespace ShellTests;

/// <summary>A fresh runtime for tests of the shell's static state: engine reset, development settings, cipher re-derived.</summary>
internal static class ShellTestState
{
    public static void Reset()
    {
        EngineLoop.ResetForTests();
        EngineRandom.SetSource(null);
        ShellSettings.Reset();
        AESTools.InitAES();
        MXPASdkMgr.ApplyBuildSettings();
    }
}
