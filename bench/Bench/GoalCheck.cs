using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using AES;
using Assets.Other.MXPASdk;
using MXPASdk;
using Platform.Engine;

namespace Bench;

/// <summary>
/// The quick goal check behind <c>--check</c>. The stated goals are costs in terms of other operations (the key
/// derivation is one encryption and one digest; a preference read is one key encryption and one decryption; the
/// dispatcher drains its whole queue in one frame), so each goal is measured against its reference operations in
/// the same run, which keeps the check independent of the machine's speed. A goal fails only when it is missed by
/// a wide margin (<see cref="Margin"/> times the reference), so a loaded CI machine does not make it flaky.
/// </summary>
public static class GoalCheck
{
    public const double Margin = 3.0;

    private const int Rounds = 7;
    private const int WarmUpRounds = 5;
    private static readonly TimeSpan RoundTime = TimeSpan.FromMilliseconds(40);

    private sealed record Result(string Goal, bool Passed, string Detail);

    public static int Run(TextWriter output)
    {
        var results = new List<Result>();
        results.AddRange(CipherGoals());
        results.AddRange(PreferenceGoals());
        results.Add(DispatcherGoal());
        results.AddRange(FrameAllocationGoals());

        foreach (var r in results)
            output.WriteLine($"{(r.Passed ? "ok  " : "FAIL")}  {r.Goal}: {r.Detail}");
        var failed = results.Count(r => !r.Passed);
        output.WriteLine(failed == 0 ? $"all {results.Count} goals met" : $"{failed} of {results.Count} goals missed");
        return failed == 0 ? 0 : 1;
    }

    private static IEnumerable<Result> CipherGoals()
    {
        AESTools.InitAES();
        var direct = new AesEncryption(AESTools.RealKey);

        // The derivation input is the package name with two short settings; 64 characters stand for it.
        var derivationInput = new string('p', 64);
        var digestInput = Encoding.UTF8.GetBytes(new string('d', 48));
        var oneEncryptionAndDigest = NanosecondsPerCall(() =>
        {
            _ = direct.Encrypt(derivationInput);
            _ = MD5.HashData(digestInput);
        });

        yield return Compare("GetRealKey costs one encryption and one MD5",
            NanosecondsPerCall(() => AESTools.GetRealKey()), oneEncryptionAndDigest);

        // The key is derived once per process: the shared entry points cost what a bare cipher under that key
        // costs. Measured on a short value (a stored preference), where a derivation per call would show most.
        const string shortValue = "3b2a1c0d-9e8f-7a6b-5c4d-3e2f1a0b9c8d";
        var shortCipherText = AESTools.Encrypt(shortValue);
        yield return Compare("Encrypt reuses the key derived once per process",
            NanosecondsPerCall(() => AESTools.Encrypt(shortValue)), NanosecondsPerCall(() => direct.Encrypt(shortValue)));
        yield return Compare("Decrypt reuses the key derived once per process",
            NanosecondsPerCall(() => AESTools.Decrypt(shortCipherText)), NanosecondsPerCall(() => direct.Decrypt(shortCipherText)));
    }

    private static IEnumerable<Result> PreferenceGoals()
    {
        const string key = PlayerPrefsBenchmarks.TextKey;
        const string value = "3b2a1c0d-9e8f-7a6b-5c4d-3e2f1a0b9c8d";
        Workloads.FreshStore(1000);
        MXPAPlayerPrefs.SetString(key, value);
        var storedValue = AESTools.Encrypt(value);

        var keyEncryption = NanosecondsPerCall(() => AESTools.Encrypt(key));
        var keyEncryptionAndDecryption = NanosecondsPerCall(() =>
        {
            _ = AESTools.Encrypt(key);
            _ = AESTools.Decrypt(storedValue);
        });
        var twoEncryptions = NanosecondsPerCall(() =>
        {
            _ = AESTools.Encrypt(key);
            _ = AESTools.Encrypt(value);
        });

        yield return Compare("GetString of a present key costs one key encryption and one decryption (1000 other entries)",
            NanosecondsPerCall(() => MXPAPlayerPrefs.GetString(key)), keyEncryptionAndDecryption);
        yield return Compare("GetString of an absent key costs one key encryption (1000 other entries)",
            NanosecondsPerCall(() => MXPAPlayerPrefs.GetString("never_written")), keyEncryption);
        yield return Compare("HasKey costs one key encryption (1000 other entries)",
            NanosecondsPerCall(() => MXPAPlayerPrefs.HasKey(key)), keyEncryption);
        yield return Compare("SetString costs two encryptions (1000 other entries)",
            NanosecondsPerCall(() => MXPAPlayerPrefs.SetString(key, value)), twoEncryptions);
        EngineLoop.ResetForTests();
    }

    /// <summary>The whole queue runs in one frame, with no per-frame budget, including what the drain itself appends.</summary>
    private static Result DispatcherGoal()
    {
        const int queued = 10_000;
        NativeDispatcher.ResetForTests();
        EngineLoop.ResetForTests();
        var dispatcher = NativeDispatcher.Instance;
        EngineLoop.Step(1f / 60f);

        var ran = 0;
        for (var i = 0; i < queued; i++)
        {
            // Every hundredth hand-over appends one more from the main thread, which the same drain must run.
            dispatcher.Enqueue(i % 100 == 0 ? () => { ran++; dispatcher.Enqueue(() => ran++); } : () => ran++);
        }

        var expected = queued + queued / 100;
        var watch = Stopwatch.StartNew();
        EngineLoop.Step(1f / 60f);
        watch.Stop();
        NativeDispatcher.ResetForTests();
        EngineLoop.ResetForTests();
        return new Result($"the dispatcher drains {expected} hand-overs in one frame", ran == expected,
            $"{ran} ran in the frame, {watch.Elapsed.TotalMilliseconds:0.0} ms");
    }

    /// <summary>A steady-state frame of each screen allocates nothing: every one of many frames is counted on its own.</summary>
    private static IEnumerable<Result> FrameAllocationGoals()
    {
        const int frames = 600;
        foreach (var screen in new[] { "LoadingWindow", "GameScreen", "CashOutBind", "CashOutConfirm" })
        {
            var bench = new ScreenFrameBenchmarks { Screen = screen };
            bench.Setup();
            var allocating = 0;
            var bytes = 0L;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                bench.Frame();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += allocated;
                allocating += allocated > 0 ? 1 : 0;
            }

            bench.Cleanup();
            yield return new Result($"a steady frame of {screen} allocates nothing", allocating == 0, $"{allocating} of {frames} frames allocated, {bytes} bytes in all");
        }
    }

    private static Result Compare(string goal, double measured, double reference)
    {
        var ratio = measured / reference;
        return new Result(goal, ratio <= Margin,
            $"{measured:0} ns against {reference:0} ns for the reference ({ratio:0.00}x, limit {Margin:0.0}x)");
    }

    /// <summary>The median over several timed rounds of the mean time per call, after warm-up rounds that let the JIT settle.</summary>
    private static double NanosecondsPerCall(Action call)
    {
        for (var i = 0; i < WarmUpRounds; i++)
            TimeRound(call);
        var rounds = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
            rounds[i] = TimeRound(call);
        Array.Sort(rounds);
        return rounds[Rounds / 2];
    }

    private static double TimeRound(Action call)
    {
        var calls = 0L;
        var watch = Stopwatch.StartNew();
        do
        {
            for (var i = 0; i < 64; i++)
                call();
            calls += 64;
        }
        while (watch.Elapsed < RoundTime);
        return watch.Elapsed.TotalNanoseconds / calls;
    }
}
