using Main;

namespace GameMain
{
    /// <summary>The body of a resource-host request.</summary>
    public class HotUpdateReq : PostBaseData
    {
        public string? box_pkg_name;
        public string? channel_name;
        public string? device_id;
        public string? cy;
    }

    /// <summary>The system configuration; only <see cref="is_reviewer"/> is used.</summary>
    public class GetSystemConfigResp
    {
        public bool activate;
        public int encrypt;
        public bool is_reviewer;
    }
}

/// <summary>The resource-host result; only <see cref="url"/> is used.</summary>
public class HotUpdateData
{
    public int code;
    public string? message;
    public string? url;
}

/// <summary>An update description of the game-facing surface; nothing in the launcher reads it.</summary>
public class UpdateData
{
    public string? CurrentVersion;
    public UpdateType UpdateType;
    public UpdateStyle UpdateStyle;
    public UpdateNotice UpdateNotice;
    public string? HostServerURL;
    public string? FallbackHostServerURL;
}

public enum UpdateType
{
    None = 0,
    ResourceUpdate = 1,
    PackageUpdate = 2,
}

public enum UpdateStyle
{
    None = 0,
    Force = 1,
    Optional = 2,
}

public enum UpdateNotice
{
    None = 0,
    Notice = 1,
    NoNotice = 2,
}

public enum GameStatus
{
    First = 0,
    AssetLoad = 1,
}
