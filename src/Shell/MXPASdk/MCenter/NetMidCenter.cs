using System.Collections;
using AES;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The transport of the configuration-type requests: the body is written as JSON, encrypted with the shared
/// cipher and posted as plain text once; the raw answer text goes back to the caller, who decrypts and reads it.
/// </summary>
public class NetMidCenter
{
    /// <summary>Encrypts the body and starts the exchange on the middle platform's object; returns at once.</summary>
    public void SendToMid(string url, object postBody, Action<string?> sendEnd, Action<string>? failed = null)
    {
        var text = AESTools.Encrypt(JsonMapper.ToJson(postBody));
        MidCenterMgr.instance.StartRoutine(SendToMid(url, text, sendEnd, failed));
    }

    /// <summary>The routine with the already encrypted text.</summary>
    public IEnumerator SendToMid(string url, string plainText, Action<string?> sendEnd, Action<string>? failed)
    {
        PublisherPostResult? result = null;
        yield return PublisherPost.Send(url, plainText, r => result = r);
        if (result is null)
        {
            yield break;
        }

        if (!result.Success)
        {
            failed?.Invoke(result.Error);
            EngineLog.Error("!!!!Connect Error:" + result.Error + " " + url);
            yield break;
        }

        sendEnd(result.Text);
    }
}
