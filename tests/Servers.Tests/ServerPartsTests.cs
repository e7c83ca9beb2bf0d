using MXPASdk;
using Servers.Publisher;

namespace ServersTests;

public class ServerPartsTests
{
    [Fact]
    public void Raw_query_is_split_by_the_key_order_so_values_may_hold_ampersands_and_equals()
    {
        // The ds value holds "&version_name=", which looks just like the start of a real key, so a
        // split at each ampersand would cut it in two.
        var text = RequestQuery.Build(new LocalData
        {
            ds = new DSData { ir = "a&version_name=b", ids = "x=y" },
            version_name = "1.0&0",
            android_id = "a&b=c",
            phone_brand = "brand=&",
            et = 17,
        });

        var values = RawQuery.Parse(text, RequestQuery.Keys)!;

        // All 24 keys come back although few properties were set: an unset text such as imei is
        // present as an empty string, not missing or null.
        Assert.Equal(24, values.Count);
        Assert.Equal("{\"ir\":\"a&version_name=b\",\"ie\":null,\"irv\":null,\"ix\":null,\"ih\":null,\"io\":null,\"iw\":null,\"id\":null,\"ids\":\"x=y\",\"ipp\":false,\"ica\":false}", values["ds"]);
        Assert.Equal("1.0&0", values["version_name"]);
        Assert.Equal("a&b=c", values["android_id"]);
        // The property phone_brand travels under the key device_brand.
        Assert.Equal("brand=&", values["device_brand"]);
        Assert.Equal("17", values["et"]);
        Assert.Equal(string.Empty, values["imei"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("np=0&")]
    [InlineData("np=0")]
    [InlineData("ds=&np=0&")]
    public void Raw_query_of_another_shape_is_refused(string? text)
    {
        Assert.Null(RawQuery.Parse(text, RequestQuery.Keys));
    }

    [Fact]
    public void A_fault_with_a_count_is_used_up_then_the_next_one_applies()
    {
        var faults = new FaultScript()
            .Add("/network", PublisherFault.Status500, 2)
            .Add("/network", PublisherFault.GarbageBody, 1);

        // Four takes run through the script: two uses of Status500, one of GarbageBody, then null
        // once both counts are spent.
        Assert.Equal(
            new PublisherFault?[] { PublisherFault.Status500, PublisherFault.Status500, PublisherFault.GarbageBody, null },
            Enumerable.Range(0, 4).Select(_ => faults.Take("/network")?.Fault));
        Assert.Null(faults.Take("/craunch"));

        // Set gives no count here, so the fault is still there after three takes.
        faults.Set("/craunch", PublisherFault.Hang);
        Assert.All(Enumerable.Range(0, 3), _ => Assert.Equal(PublisherFault.Hang, faults.Take("/craunch")!.Fault));
    }

    [Theory]
    [InlineData("/tubulifera=500:3", true, PublisherFault.Status500, 3)]
    [InlineData("/network=refuse", true, PublisherFault.Refuse, null)]
    [InlineData("/unfalse=slow:0.5", true, PublisherFault.Slow, null)]
    [InlineData("/colinephritis=datanull", true, PublisherFault.DataNull, null)]
    [InlineData("tubulifera=500", false, null, null)]
    [InlineData("/tubulifera=teapot", false, null, null)]
    [InlineData("/tubulifera=500:0", false, null, null)]
    [InlineData("/tubulifera=500:-1", false, null, null)]
    [InlineData("/unfalse=slow:86400", true, PublisherFault.Slow, null)]
    [InlineData("/unfalse=slow:NaN", false, null, null)]
    [InlineData("/unfalse=slow:Infinity", false, null, null)]
    [InlineData("/unfalse=slow:-Infinity", false, null, null)]
    [InlineData("/unfalse=slow:1e20", false, null, null)]
    [InlineData("/unfalse=slow:86400.5", false, null, null)]
    public void Command_line_faults(string text, bool ok, PublisherFault? fault, int? times)
    {
        var faults = new FaultScript();

        Assert.Equal(ok, faults.TryAddFromText(text));
        // The path is the text before the first equals sign, so "/tubulifera=500:3" is looked up
        // as "/tubulifera".
        var step = ok ? faults.Take(text[..text.IndexOf('=', StringComparison.Ordinal)]) : null;
        Assert.Equal(fault, step?.Fault);
        if (ok)
        {
            // The step from the first take still shows the full count, 3 for "500:3", and null
            // when the text names no count.
            Assert.Equal(times, step!.Remaining);
        }
    }

    [Fact]
    public void Channel_icon_is_a_png_of_64_pixels_square()
    {
        var png = ChannelIcon.Png("pix.png");

        Assert.True(Platform.Http.ImageHeader.TryRead(png, out var width, out var height));
        Assert.Equal((64, 64), (width, height));
        Assert.NotEqual(png, ChannelIcon.Png("bank.png"));
    }
}
