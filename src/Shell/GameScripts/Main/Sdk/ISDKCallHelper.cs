namespace SDK;

/// <summary>
/// The callbacks the native host delivers to the message receiver. The host calls them by name as string
/// messages; nothing calls them through this interface.
/// </summary>
public interface ISDKCallHelper
{
    void onGetConfigFailed();

    void onGetConfig(string json);

    void onVideoOpenSuccess();

    void onVideoFailed();

    void onVideoClose(string json);
}
