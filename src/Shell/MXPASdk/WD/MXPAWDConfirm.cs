using Platform.Ui;

namespace MXPASdk;

/// <summary>The confirm panel: the bound account's channel icon and one line with the channel's field name and the account.</summary>
public class MXPAWDConfirm : MXPAWDPanel
{
    public Image? image;
    public Label? accountText;

    protected override void OnStart() => MXPASdkMgr.Instance.DoAppReport("new_player_guide", "step", "11");

    /// <summary>Fills the panel from the channel whose codes equal the account's; with several, the last one stays.</summary>
    public void SetUI(MXPAWDAccountInfo info)
    {
        var i = ChannelIndexOf(info);
        if (i >= 0)
        {
            var fields = FieldsOf(CurrentChannels()[i]);
            SetUI(IconOf(i), info.account, fields.Length > 0 ? fields[0]?.field_value_translate : string.Empty);
        }
    }

    /// <summary>The index of the last channel whose <c>channel</c> and <c>sub_channel</c> equal the account's; -1 when none does.</summary>
    internal static int ChannelIndexOf(MXPAWDAccountInfo info) =>
        Array.FindLastIndex(
            CurrentChannels(),
            channel => channel is not null
                && string.Equals(channel.channel, info.channel, StringComparison.Ordinal)
                && string.Equals(channel.sub_channel, info.sub_channel, StringComparison.Ordinal));

    public void SetUI(Sprite? sprite, string? account, string? lab)
    {
        ShowIcon(image, sprite);
        if (accountText is not null)
        {
            accountText.Text = lab + ": " + account;
        }
    }
}
