/*
 * Carries the common parameters of one request as plain fields. NetUrlData.GetLocalData fills a
 * LocalData and signs it last, because both signatures cover its time and nonce; RequestQuery can
 * then write it out as query text. The device status travels inside it as a DSData, which DS
 * copies field by field.
 */
namespace MXPASdk;

/// <summary>The common request parameters of the publisher SDK, made fresh for every request.</summary>
public class LocalData
{
    public string? base_version;
    public string? box_pkg_name;
    public string? channel_name;
    public string? device_id;
    public DSData? ds;
    /// <summary>
    /// Current time plus 300. Both signatures digest this value, so changing it after signing makes
    /// them mismatch.
    /// </summary>
    public long et;
    public string? game_version;
    public string? ngister;
    public string? nonce_str;
    public string? sign;
    public int sign_type;
    public string? oaid;
    public string? gid;
    public string? ad_version_name;
    public string? os_version;
    public string? phone_brand;
    public string? phone_model;
    public string? platform;
    public string? user_id;
    public string? version_name;
    public string? imei;
    public string? android_id;
    public string? cy;
    public string? region;
    public string? country;
    public string? local_country;
    public string? availableProcessors;

    public LocalData()
    {
        box_pkg_name = MXPASdkMgr.PACKAGE_NAME;
        // GetLocalData does not assign this field, so the query text carries the value set here.
        ad_version_name = MXPASdkMgr.AD_SDK_VERSION;
    }
}

/// <summary>The host's device-status record, read from its device-status text; passed through unread.</summary>
public class DSData
{
    public string? ir;
    public string? ie;
    public string? irv;
    public string? ix;
    public string? ih;
    public string? io;
    public string? iw;
    public string? id;
    public string? ids;
    public bool ipp;
    public bool ica;
}

/// <summary>The device-status copy that request bodies carry.</summary>
public class DS
{
    public string? ir;
    public string? ie;
    public string? irv;
    public string? ix;
    public string? ih;
    public string? io;
    public string? iw;
    public string? id;
    public string? ids;
    public bool ipp;
    public bool ica;

    public DS()
    {
    }

    public DS(LocalData localData)
    {
        var source = localData.ds;
        // Without a status the strings stay null and both flags stay false.
        if (source is null)
        {
            return;
        }

        // Copied by hand, so a field added to both records stays at its default until it is
        // assigned here too.
        ir = source.ir;
        ie = source.ie;
        irv = source.irv;
        ix = source.ix;
        ih = source.ih;
        io = source.io;
        iw = source.iw;
        id = source.id;
        ids = source.ids;
        ipp = source.ipp;
        ica = source.ica;
    }
}
