using AES;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>The shared cipher on a 2 KB report body, and the key derivation that every request signature repeats.</summary>
[MemoryDiagnoser]
public class CipherBenchmarks
{
    private string cipherText = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        AESTools.InitAES();
        cipherText = AESTools.Encrypt(Workloads.ReportBody);
    }

    [Benchmark]
    public string Encrypt2KB() => AESTools.Encrypt(Workloads.ReportBody);

    [Benchmark]
    public string Decrypt2KB() => AESTools.Decrypt(cipherText);

    [Benchmark]
    public string GetRealKey() => AESTools.GetRealKey();
}
