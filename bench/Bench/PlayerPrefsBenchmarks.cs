/*
 * Times encrypted preference calls under BenchmarkDotNet, which runs Setup before the timed calls
 * for each OtherEntries value, so the keys they read already exist.
 */
using BenchmarkDotNet.Attributes;
using MXPASdk;

namespace Bench;

/// <summary>Encrypted preference reads and writes over the memory-only engine store, with other entries present.</summary>
[MemoryDiagnoser]
public class PlayerPrefsBenchmarks
{
    public const string TextKey = "GoogleAdId";
    public const string NumberKey = "launch_count";

    [Params(10, 1000)]
    public int OtherEntries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Workloads.FreshStore(OtherEntries);
        MXPAPlayerPrefs.SetString(TextKey, "3b2a1c0d-9e8f-7a6b-5c4d-3e2f1a0b9c8d");
        MXPAPlayerPrefs.SetInt(NumberKey, 42);
    }

    [Benchmark]
    public string GetStringPresent() => MXPAPlayerPrefs.GetString(TextKey);

    /// <summary>
    /// No method here writes this key, so the lookup falls through to the default.
    /// </summary>
    [Benchmark]
    public string GetStringAbsent() => MXPAPlayerPrefs.GetString("never_written", "none");

    [Benchmark]
    public int GetIntPresent() => MXPAPlayerPrefs.GetInt(NumberKey);

    [Benchmark]
    public bool HasKey() => MXPAPlayerPrefs.HasKey(TextKey);

    /// <summary>
    /// Overwrites the key from Setup, so repeated calls don't add entries and the store keeps its
    /// size.
    /// </summary>
    [Benchmark]
    public void SetString() => MXPAPlayerPrefs.SetString(TextKey, "3b2a1c0d-9e8f-7a6b-5c4d-3e2f1a0b9c8d");

    [Benchmark]
    public void SetInt() => MXPAPlayerPrefs.SetInt(NumberKey, 43);
}
