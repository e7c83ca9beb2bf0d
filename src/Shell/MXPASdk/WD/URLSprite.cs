using System.Collections;
using Platform.Engine;
using Platform.Http;
using Platform.Ui;

/// <summary>
/// A picture downloaded from a URL: one texture GET, the sprite over the whole picture once it arrived.
/// No retry and no cache on disk; a failed download leaves <see cref="sprite"/> null.
/// </summary>
public class URLSprite : Component
{
    /// <summary>How long one download may take before it counts as failed.</summary>
    internal static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The largest picture taken: a channel icon.</summary>
    internal const long MaxIconBytes = 2L << 20;

    public string? url;
    public Sprite? sprite;

    /// <summary>True once the download has ended, with or without a picture.</summary>
    public bool IsDone { get; private set; }

    public void LoadUrl(string? imageurl)
    {
        url = imageurl;
        IsDone = false;
        StartRoutine(Download(imageurl ?? string.Empty));
    }

    private IEnumerator Download(string imageurl)
    {
        var request = HttpService.GetImage(imageurl, DownloadTimeout, maxBytes: MaxIconBytes);
        try
        {
            yield return request;
            var result = request.Result;
            if (result is { IsSuccess: true })
            {
                sprite = Sprite.FromEncoded(result.Bytes, FormatOf(result.Bytes), Path.GetFileNameWithoutExtension(SafePath(imageurl)));
            }
            else
            {
                EngineLog.Error("URLSprite " + imageurl + " : " + (result?.Error ?? HttpService.AbortedError));
            }
        }
        finally
        {
            if (!request.IsDone)
            {
                request.Abort();
            }

            IsDone = true;
        }
    }

    /// <summary>The file ending of the picture's encoding, by its first bytes (the download accepts PNG, JPEG and GIF).</summary>
    private static string FormatOf(byte[] bytes) => bytes switch
    {
        [0xFF, 0xD8, ..] => ".jpg",
        [(byte)'G', (byte)'I', (byte)'F', ..] => ".gif",
        _ => ".png",
    };

    private static string SafePath(string imageurl) =>
        Uri.TryCreate(imageurl, UriKind.Absolute, out var uri) ? uri.AbsolutePath : string.Empty;
}
