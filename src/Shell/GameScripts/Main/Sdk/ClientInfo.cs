using MXPASdk;

namespace SDK;

/// <summary>The facade's client information: the publisher SDK's record, with its presets, and nothing added.</summary>
public class ClientInfo : MXPASdkClientInfo
{
}

/// <summary>A home-screen widget for game code; the game hands widgets to the facade as text.</summary>
public class ShortcutInfo
{
    public string? short_label;
    public string? short_icon;
}
