namespace MXPASdk;

/// <summary>The attribution result as the middle platform keeps it: the keys of the result JSON.</summary>
public class AdjustInitData
{
    public string? adjust_id;
    public string? tracker_token;
    public string? tracker_name;
    public string? campaign;
    public string? adgroup;
    public string? creative;
    public string? click_label;
    public string? fb_install_referrer;
    public string? network_type;
    public string? init_duration;
}

/// <summary>The SDK's own attribution report: the "attribution_config" app report.</summary>
public class Adjust
{
    private Action<AdjustData>? _endEvent;

    public void Init(Action<AdjustData> endEvent) => _endEvent = endEvent;

    /// <summary>Reports one stage of the attribution configuration to the app log; <paramref name="isFirst"/> is not sent.</summary>
    public void Report(string? info, int code, bool isFirst)
    {
        var data = new ReportData
        {
            eventName = "attribution_config",
            params1 = new List<ReportParamData>
            {
                new("attribution_config_value", info),
                new("attribution_config_status", code == 200 ? "1" : "-1"),
                new("adjust_network", MidCenterMgr.instance._AdjustInitData?.network_type),
            },
        };
        MXPASdkMgr.Instance.DoReportData(data);
    }

    public class Data
    {
        public string? tf_source;
        public string? referrer_url;
        public long referrer_timestamp_server;
        public long install_timestamp_server;
    }
}

public class AdjustData
{
    public bool is_tf;
}
