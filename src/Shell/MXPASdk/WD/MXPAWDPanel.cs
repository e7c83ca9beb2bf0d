using Platform.Engine;
using Platform.Ui;

namespace MXPASdk;

/// <summary>
/// A panel of the cash-out scene: a component with the widgets it shows. Shown, its widgets are active and the
/// component runs (it starts when first shown); hidden, both are off.
/// </summary>
public abstract class MXPAWDPanel : Component
{
    /// <summary>The panel's widgets.</summary>
    public Widget? panel;

    public bool IsShown => Enabled && !IsDestroyed;

    public void SetShown(bool shown)
    {
        panel?.SetActive(shown);
        Enabled = shown;
        if (!shown)
        {
            OnHidden();
        }
    }

    /// <summary>Runs when the panel is hidden and when it goes away with its scene.</summary>
    protected virtual void OnHidden()
    {
    }

    protected override void OnDestroyed() => OnHidden();

    /// <summary>Shows a channel icon in an image; without a picture the image is not shown at all.</summary>
    internal static void ShowIcon(Image? image, Sprite? sprite)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = sprite;
        image.SetActive(sprite is not null);
    }

    /// <summary>The icon of channel <paramref name="index"/>, or null when it has not arrived (or there is none).</summary>
    internal static Sprite? IconOf(int index)
    {
        var sprites = MXPASdkMgr.Instance.WDSprites;
        return sprites is not null && index >= 0 && index < sprites.Count ? sprites[index]?.sprite : null;
    }

    /// <summary>The fields of a channel; a channel without a list has none.</summary>
    internal static WDChanelField?[] FieldsOf(WDChannel? channel) => channel?.need_field ?? Array.Empty<WDChanelField?>();

    /// <summary>The channels of the configuration in use; none without one.</summary>
    internal static WDChannel?[] CurrentChannels() =>
        MXPASdkMgr.Instance.WDChannelsData is { } data ? MXPASdkMgr.ChannelsOf(data) : Array.Empty<WDChannel?>();
}
