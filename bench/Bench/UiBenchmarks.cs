using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Ui;

namespace Bench;

/// <summary>Layout of a whole screen's widget tree, a tap's hit test and the per-frame UI update.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private UiRoot root = null!;
    private Vector2 firstButton;

    [Params(10, 100)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Workloads.BuildUi(Rows);
        firstButton = root.FindWidget("Claim0")!.ScreenRect.Center;
        if (root.HitTest(firstButton.X, firstButton.Y)?.Name != "Claim0")
            throw new InvalidOperationException("the hit-test fixture does not reach its button");
    }

    /// <summary>The screen rectangle of every drawn widget, in drawing order (what a renderer asks each frame).</summary>
    [Benchmark]
    public float Layout()
    {
        var sum = 0f;
        foreach (var widget in root.GetDrawOrder())
            sum += widget.ScreenRect.Width;
        return sum;
    }

    /// <summary>A tap on the first row's button: the first row is drawn first, so the test walks past every later row.</summary>
    [Benchmark]
    public Selectable? HitTestButton() => root.HitTest(firstButton.X, firstButton.Y);

    /// <summary>A tap on the backdrop above the list: caught by the backdrop, which belongs to no selectable.</summary>
    [Benchmark]
    public Selectable? HitTestBackdrop() => root.HitTest(540, 60);

    [Benchmark]
    public void Update() => root.Update();
}
