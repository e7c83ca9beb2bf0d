namespace SDK;

/// <summary>
/// The middle-platform configuration, read and written as JSON by field name. It is the payload of the
/// configuration event, so its keys are also those of the host's configuration message. A new record has
/// every switch off and no region.
/// </summary>
public sealed class ConfigData
{
    public string? region;
    public bool forbid_red_envelope;
    public bool forbid_used;
    public bool forbid_pai;
    public bool is_forbid;
    public bool up_h;
    public bool ysdk_flag;
    public bool is_ump;
    public bool ck_flag;
    public bool tly_flag;
    public bool ok_spin_flag;
    public bool dir_flag;
    public bool recog_ire;
    public bool recog_tf;
    public bool is_tf;
}
