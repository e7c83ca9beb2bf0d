namespace MXPASdk;

/// <summary>
/// The middle platform's start: the remote configuration and the switches it sets, the behaviour
/// configuration with the attribution start it drives, and the attribution callback events.
/// </summary>
public partial class MidCenterMgr
{
    /// <summary>The last attribution result read from the attribution service (or the wait's empty result).</summary>
    public AdjustInitData? _AdjustInitData;

    private LogReport _logReport = new();
}
