using System.Collections;
using System.Numerics;
using System.Text;
using MXPASdk;
using Newtonsoft.Json;
using Platform.Engine;
using Platform.Ui;

namespace Bench;

/// <summary>The inputs and scenes that the benchmarks and the goal check share.</summary>
public static class Workloads
{
    /// <summary>UTF-8 size of the report body the cipher is measured on.</summary>
    public const int ReportBodyBytes = 2048;

    /// <summary>A report body as the SDK posts it: an event with a few parameters and the common fields, about 2 KB of JSON.</summary>
    public static string ReportBody { get; } = BuildReportBody();

    /// <summary>A fresh engine runtime with a memory-only preference store holding <paramref name="entries"/> encrypted entries besides the measured ones.</summary>
    public static void FreshStore(int entries)
    {
        EngineLoop.ResetForTests();
        for (var i = 0; i < entries; i++)
        {
            MXPAPlayerPrefs.SetString("filler_" + i, "value_" + i);
        }
    }

    /// <summary>A fresh engine runtime with <paramref name="count"/> components, each updating every frame and running one routine that resumes every frame.</summary>
    public static void FreshEngineScene(int count)
    {
        EngineLoop.ResetForTests();
        for (var i = 0; i < count; i++)
        {
            var ticker = new SceneObject("ticker_" + i).AddComponent<Ticker>();
            ticker.StartRoutine(Ticker.EveryFrame());
        }

        // The first frame starts every component; measured frames are steady-state frames.
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>
    /// A phone-portrait screen (1080 x 2400 pixels on a 720 x 1280 design) with <paramref name="rows"/> rows, each a
    /// panel holding an icon, a label and a button with its own label, under a full-screen backdrop.
    /// </summary>
    public static UiRoot BuildUi(int rows)
    {
        var root = new UiRoot(1080, 2400);
        var canvas = root.AddCanvas(new Canvas("Screen"));
        canvas.AddScaler().MatchWidthOrHeight = 0f;
        var backdrop = canvas.Add(new Image("Backdrop") { RaycastTarget = true });
        backdrop.Stretch();
        var list = backdrop.Add(new Widget("List"));
        list.Stretch(20, 120, 20, 20);
        var rowHeight = 1100f / Math.Max(rows, 1);
        for (var i = 0; i < rows; i++)
        {
            var row = list.Add(new Image("Row" + i) { RaycastTarget = true });
            row.Place(new Vector2(0.5f, 0f), new Vector2(0, i * rowHeight), new Vector2(660, rowHeight - 2), new Vector2(0.5f, 0f));
            row.Add(new Image("Icon" + i)).Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(rowHeight - 6, rowHeight - 6));
            row.Add(new Label("Title" + i, "奖励 " + i)).Place(new Vector2(0.3f, 0.5f), Vector2.Zero, new Vector2(300, rowHeight - 4));
            var button = row.Add(new Button("Claim" + i) { RaycastTarget = true });
            button.Place(new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(160, rowHeight - 8));
            button.Add(new Label("ClaimText" + i, "领取")).Stretch();
        }

        return root;
    }

    private static string BuildReportBody()
    {
        var payload = new Dictionary<string, string?>
        {
            ["event_name"] = "page_leave",
            ["page_name"] = "main_hall",
            ["duration"] = "12345",
            ["adjust_id"] = "5f0c3b6e2d9a4f1e8b7c6d5e4f3a2b1c",
            ["channel_name"] = "google",
            ["country"] = "US",
            ["cy"] = "US",
            ["device_id"] = "8d3f2a1b-7c6e-4d5f-9a8b-1c2d3e4f5a6b",
            ["device_serial"] = "unknown",
            ["display_hypotenuse"] = "6.534",
            ["display_metrics"] = "0",
            ["event_id"] = "0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0",
            ["network_operator"] = null,
            ["network_type"] = "1",
            ["package_name"] = MXPASdkMgr.PACKAGE_NAME,
            ["phone_brand"] = "Pixel",
            ["phone_model"] = "Pixel 7",
            ["sdk_version"] = "1.0.0",
            ["system_version"] = "14",
            ["timestamp"] = "1735689600000",
            ["system_time"] = "1735689600001",
            ["version_name"] = "1.4.2",
            ["sdk_version_name"] = "2.3.0",
            ["user_id"] = "10293847",
            ["device_status"] = "0",
            ["oaid"] = "3b2a1c0d-9e8f-7a6b-5c4d-3e2f1a0b9c8d",
            ["android_id"] = "a1b2c3d4e5f60718",
            ["local_country"] = "US",
        };
        var head = JsonConvert.SerializeObject(new { data = payload, query = "" });

        // Pad the query (the signed parameter text travels inside the body) up to the measured size; its
        // characters need no JSON escaping, so each adds one byte.
        var filler = new StringBuilder();
        for (var i = 0; Encoding.UTF8.GetByteCount(head) + filler.Length < ReportBodyBytes; i++)
        {
            filler.Append(i % 2 == 0 ? '&' : '=').Append((char)('a' + i % 26));
        }

        filler.Length = ReportBodyBytes - Encoding.UTF8.GetByteCount(head);
        return JsonConvert.SerializeObject(new { data = payload, query = filler.ToString() });
    }
}

/// <summary>A component with a trivial update, standing for the many small behaviours of a running screen.</summary>
public sealed class Ticker : Component
{
    public int Updates { get; private set; }

    protected override void OnUpdate() => Updates++;

    public static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }
}
