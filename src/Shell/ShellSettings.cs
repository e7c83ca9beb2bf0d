using System.Text.Json;
using Platform.Files;

namespace Shell;

/// <summary>
/// The build settings of the shell: cipher constants, the signing tail, service keys, ad ids and the
/// server origins. They are read from config/settings.json, which is copied next to the program and is
/// also found by walking up from the program's folder. An environment variable TORNVALE_&lt;NAME&gt;
/// overrides the file, and a value set in code overrides both (tests and the desktop program use that).
/// The stand-in servers read the same settings through this class.
/// Values are secrets or close to it: nothing here ever writes a value to a log or an error text.
/// </summary>
public static class ShellSettings
{
    public const string EnvironmentPrefix = "TORNVALE_";
    public const string RelativeFilePath = "config/settings.json";

    /// <summary>The longest settings file read (it holds some tens of short texts).</summary>
    public const long MaxFileBytes = 1 << 20;

    // Setting names: the member names of the settings file and, behind the prefix, the environment variables.
    public const string FixedKeyName = "FIXED_KEY";
    public const string KeyDateName = "KEY_DATE";
    public const string IvTextName = "IV_TEXT";
    public const string KeyInfixName = "KEY_INFIX";
    public const string SignTailName = "SIGN_TAIL";
    public const string ApplovinSdkKeyName = "APPLOVIN_SDK_KEY";
    public const string AdjustKeyName = "ADJUST_KEY";
    public const string RewardAdUnitIdName = "REWARD_AD_UNIT_ID";
    public const string InterAdUnitIdName = "INTER_AD_UNIT_ID";
    public const string NoRewardAdUnitIdName = "NO_REWARD_AD_UNIT_ID";
    public const string RewardSlotIdName = "REWARD_SLOT_ID";
    public const string InterSlotIdName = "INTER_SLOT_ID";
    public const string SdkServerOriginName = "SDK_SERVER_ORIGIN";
    public const string GameServerOriginName = "GAME_SERVER_ORIGIN";
    public const string HelpCenterOriginName = "HELP_CENTER_ORIGIN";
    public const string ManifestPublicKeyName = "MANIFEST_PUBLIC_KEY";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? _fileValues;
    private static string? _filePath;

    /// <summary>Key of the cipher's derivation step: 16 characters.</summary>
    public static string FixedKey { get => Get(FixedKeyName); set => Set(FixedKeyName, value); }

    /// <summary>The date part of the cipher's salt: 8 digits, year, month, day.</summary>
    public static string KeyDate { get => Get(KeyDateName); set => Set(KeyDateName, value); }

    /// <summary>The cipher's initialisation-vector text: 16 characters.</summary>
    public static string IvText { get => Get(IvTextName); set => Set(IvTextName, value); }

    /// <summary>The two-character infix of the key derivation.</summary>
    public static string KeyInfix { get => Get(KeyInfixName); set => Set(KeyInfixName, value); }

    /// <summary>The tail of every signed request text: a space followed by six lower-case letters.</summary>
    public static string SignTail { get => Get(SignTailName); set => Set(SignTailName, value); }

    /// <summary>The ad-mediation SDK key: 86 letters, digits and underscores.</summary>
    public static string ApplovinSdkKey { get => Get(ApplovinSdkKeyName); set => Set(ApplovinSdkKeyName, value); }

    /// <summary>The attribution service's app token: 12 lower-case letters and digits.</summary>
    public static string AdjustKey { get => Get(AdjustKeyName); set => Set(AdjustKeyName, value); }

    /// <summary>Rewarded ad unit id: 16 lower-case hexadecimal digits.</summary>
    public static string RewardAdUnitId { get => Get(RewardAdUnitIdName); set => Set(RewardAdUnitIdName, value); }

    /// <summary>Interstitial ad unit id: 16 lower-case hexadecimal digits.</summary>
    public static string InterAdUnitId { get => Get(InterAdUnitIdName); set => Set(InterAdUnitIdName, value); }

    /// <summary>The ad unit id of the result a video gives where no video can be shown: 16 lower-case hexadecimal digits.</summary>
    public static string NoRewardAdUnitId { get => Get(NoRewardAdUnitIdName); set => Set(NoRewardAdUnitIdName, value); }

    /// <summary>Reward ad slot id: 8 decimal digits.</summary>
    public static string RewardSlotId { get => Get(RewardSlotIdName); set => Set(RewardSlotIdName, value); }

    /// <summary>Forced (interstitial) ad slot id: 8 decimal digits, not the reward slot.</summary>
    public static string InterSlotId { get => Get(InterSlotIdName); set => Set(InterSlotIdName, value); }

    /// <summary>Origin (scheme, host, port; no path, no trailing slash) of the publisher SDK server.</summary>
    public static string SdkServerOrigin { get => Get(SdkServerOriginName); set => Set(SdkServerOriginName, value); }

    /// <summary>Origin of the game server.</summary>
    public static string GameServerOrigin { get => Get(GameServerOriginName); set => Set(GameServerOriginName, value); }

    /// <summary>Origin of the help centre pages.</summary>
    public static string HelpCenterOrigin { get => Get(HelpCenterOriginName); set => Set(HelpCenterOriginName, value); }

    /// <summary>
    /// The public key the content server's resource manifests are signed with: Base64 of the SubjectPublicKeyInfo
    /// of an ECDSA P-256 key; the empty text when it is configured nowhere. Only the public half is a client
    /// setting; the private key is the server's own. It is needed only with a content server of the user's
    /// choosing (<see cref="ManifestPublicKeyProblem"/>): the desktop program sets the key of its embedded server.
    /// </summary>
    public static string ManifestPublicKey
    {
        get => TryGet(ManifestPublicKeyName, out var value) ? value : string.Empty;
        set => Set(ManifestPublicKeyName, value);
    }

    /// <summary>
    /// The settings file in use. Null until first needed, then the file found next to the program or above it.
    /// Setting it chooses another file (read on the next lookup).
    /// </summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
            {
                return _filePath ??= FindSettingsFile(AppContext.BaseDirectory);
            }
        }
        set
        {
            lock (Gate)
            {
                _filePath = value;
                _fileValues = null;
            }
        }
    }

    /// <summary>The value of a setting: set in code, else TORNVALE_&lt;NAME&gt;, else the settings file.</summary>
    /// <exception cref="InvalidOperationException">the setting is configured nowhere.</exception>
    public static string Get(string name) =>
        TryGet(name, out var value)
            ? value
            : throw new InvalidOperationException(
                $"The setting {name} is not configured: set it in {RelativeFilePath} or in {EnvironmentPrefix}{name}.");

    public static bool TryGet(string name, out string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Overrides.TryGetValue(name, out var set))
            {
                value = set;
                return true;
            }
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentPrefix + name);
        if (fromEnvironment is not null)
        {
            value = fromEnvironment;
            return true;
        }

        lock (Gate)
        {
            _fileValues ??= LoadFile(_filePath ??= FindSettingsFile(AppContext.BaseDirectory));
            if (_fileValues.TryGetValue(name, out var fromFile))
            {
                value = fromFile;
                return true;
            }
        }

        value = string.Empty;
        return false;
    }

    /// <summary>Sets a value in code, above the environment and the file; null removes the value set in code.</summary>
    public static void Set(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (value is null)
            {
                Overrides.Remove(name);
            }
            else
            {
                Overrides[name] = value;
            }
        }
    }

    /// <summary>Drops every value set in code and reads the file again on the next lookup.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Overrides.Clear();
            _fileValues = null;
            _filePath = null;
        }
    }

    /// <summary>Every setting the shell and the servers need (<see cref="ManifestPublicKeyName"/> only with a content server of the user's choosing).</summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        FixedKeyName, KeyDateName, IvTextName, KeyInfixName, SignTailName, ApplovinSdkKeyName, AdjustKeyName,
        RewardAdUnitIdName, InterAdUnitIdName, NoRewardAdUnitIdName, RewardSlotIdName, InterSlotIdName,
        SdkServerOriginName, GameServerOriginName, HelpCenterOriginName,
    };

    /// <summary>
    /// Null when the settings can be used; otherwise one line saying what is wrong: the file is no JSON object
    /// of text members, a setting is configured nowhere, or the cipher's key or IV has a length the cipher
    /// cannot take. Names the file and the setting, never a value. Programs call it before they start.
    /// </summary>
    public static string? Problem()
    {
        try
        {
            foreach (var name in Names)
            {
                if (!TryGet(name, out _))
                {
                    return $"the setting {name} is not configured: set it in {FilePath ?? RelativeFilePath} or in {EnvironmentPrefix}{name}";
                }
            }
        }
        catch (JsonException e)
        {
            return $"{FilePath} is not JSON (line {e.LineNumber + 1}): it must hold one JSON object of text members";
        }
        catch (InvalidDataException e)
        {
            return $"{e.Message.TrimEnd('.')} ({FilePath})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{FilePath} cannot be read: {e.Message}";
        }

        // The derivation key and the IV go to the cipher as their UTF-8 bytes.
        var keyBytes = System.Text.Encoding.UTF8.GetByteCount(FixedKey);
        if (keyBytes is not (16 or 24 or 32))
        {
            return $"the setting {FixedKeyName} must be a cipher key of 16 characters (it has {keyBytes} bytes)";
        }

        var ivBytes = System.Text.Encoding.UTF8.GetByteCount(IvText);
        return ivBytes == 16 ? null : $"the setting {IvTextName} must be an IV of 16 characters (it has {ivBytes} bytes)";
    }

    /// <summary>
    /// Null when <see cref="ManifestPublicKey"/> is an ECDSA P-256 public key; otherwise one line naming the
    /// setting (never its value). Programs call it before they start when they take manifests from a content
    /// server whose key they do not hold themselves.
    /// </summary>
    public static string? ManifestPublicKeyProblem()
    {
        var where = $"set it in {FilePath ?? RelativeFilePath} or in {EnvironmentPrefix}{ManifestPublicKeyName} to the content server's public key";
        return string.IsNullOrWhiteSpace(ManifestPublicKey)
            ? $"the setting {ManifestPublicKeyName} is empty: {where}"
            : Platform.Resources.ManifestSignature.IsPublicKey(ManifestPublicKey)
                ? null
                : $"the setting {ManifestPublicKeyName} is not an ECDSA P-256 public key (Base64 of its SubjectPublicKeyInfo): {where}";
    }

    /// <summary>The nearest config/settings.json at or above <paramref name="startDirectory"/>, or null.</summary>
    public static string? FindSettingsFile(string startDirectory)
    {
        for (var directory = new DirectoryInfo(startDirectory); directory is not null; directory = directory.Parent)
        {
            var candidate = Path.Combine(directory.FullName, "config", "settings.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static Dictionary<string, string> LoadFile(string? path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is null)
        {
            return values;
        }

        using var document = JsonDocument.Parse(
            WholeFile.ReadText(path, MaxFileBytes),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{RelativeFilePath} must hold one JSON object of text members.");
        }

        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException($"The member {member.Name} of {RelativeFilePath} must be a text.");
            }

            values[member.Name] = member.Value.GetString() ?? string.Empty;
        }

        return values;
    }
}
