namespace Servers.HotUpdate;

/// <summary>The system configuration the "dlu" route hands out.</summary>
public sealed class SystemConfigAnswer
{
    public bool activate = true;
    public int encrypt;
    public bool is_reviewer;
}

/// <summary>How the stand-in hot-update server is started and what it answers. Answer settings may be changed while it runs.</summary>
public sealed class HotUpdateServerOptions
{
    /// <summary>The addresses to listen on; the default takes a free loopback port.</summary>
    public string[] Urls { get; set; } = { "http://127.0.0.1:0" };

    /// <summary>The data of the "dlu" answer.</summary>
    public SystemConfigAnswer SystemConfig { get; set; } = new();

    /// <summary>The <c>code</c> of both routes' answers (1 is success).</summary>
    public int Code { get; set; } = 1;

    /// <summary>The resource host the "yvl8" answer names; null names this server's own content area.</summary>
    public string? ResourceUrl { get; set; }

    /// <summary>The resource content served; null serves the sample game as version "1.0.0".</summary>
    public ResourceContent? Content { get; set; }

    /// <summary>
    /// The private key the server signs its manifests with (Base64 of a PKCS #8 ECDSA P-256 key); null takes
    /// the one of <see cref="SigningKeyFile"/>, TORNVALE_SERVER_MANIFEST_SIGNING_KEY or <see cref="DataFolder"/>,
    /// in that order (<see cref="HotUpdate.ManifestSigningKey"/>), and a key of its own run without any. The
    /// desktop program gives its embedded server a key made for the run, so that nothing on disk decides it.
    /// </summary>
    public string? ManifestSigningKey { get; set; }

    /// <summary>A PKCS #8 PEM file holding the private key to sign manifests with.</summary>
    public string? SigningKeyFile { get; set; }

    /// <summary>
    /// The folder where the server keeps the signing key it makes at its first start and writes the public key
    /// of the key in use at every start; null keeps neither.
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>The server's clock, for the expiry test of requests.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The largest request body the server reads.</summary>
    public int MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>Write the server's own request log to the console (the standalone program does).</summary>
    public bool ConsoleLog { get; set; }
}
