namespace MXPASdk;

/// <summary>The cash-out configuration: the payout channels in display order.</summary>
public class WDChannels
{
    public WDChannel[]? channel_list;
}

/// <summary>One payout channel: its codes, the key accounts are matched by, its icon and its input fields in row order.</summary>
public class WDChannel
{
    public string? channel;
    public string? sub_channel;
    public string? show_channel;
    public string? channel_pic;
    public string? tax_desc;
    public WDChanelField[]? need_field;
}

/// <summary>One input field of a channel; a non-empty <see cref="show_list"/> makes it a dropdown of choices.</summary>
public class WDChanelField
{
    public string? field_value;
    public string? field_desc;
    public string? fail_desc;
    public string? field_value_translate;
    public WDBankInfo[]? show_list;
}

/// <summary>One choice of a dropdown field: its value and its text.</summary>
public class WDBankInfo
{
    public string? code;
    public string? name;
}

/// <summary>The payout account the game hands to the cash-out entry.</summary>
public class MXPAWDAccountInfo
{
    public string? channel;
    public string? sub_channel;
    public string? show_channel;
    public string? check_info;
    public string? extra;
    public string? account;
    public string? phone;
    public string? email;
    public string? cpf;
    public string? payee_name;
    public string? bank_code;
    public string? bank_name;
}

/// <summary>The account details a cash-out report carries as its "conta" text.</summary>
public class WDReportAccountInfo
{
    public string? account;
    public string? phone;
    public string? email;
    public string? cpf;
    public string? payee_name;
}
