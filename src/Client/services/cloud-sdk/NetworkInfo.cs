/*
 * Describes the device's network: a coarse state, a detailed one, the carrier, and a record that
 * joins the last two with the carrier code and network names. The record writes and reads its six
 * fields in one fixed order, which both methods must keep.
 */
namespace Nimbra;

[Orvella.Lua.LuaPublished]
public enum NetworkState
{
    NotReachable = 0,
    ReachableViaWWAN = 1,
    ReachableViaWiFi = 2,
    ReachableViaOthers = 3,
}

/// <summary>
/// Not interchangeable with NetworkState by a cast: 0, 2 and 3 agree, but 1 is mobile data there
/// and Reserve1 here, where mobile data takes 4 to 7.
/// </summary>
[Orvella.Lua.LuaPublished]
public enum DetailNetworkState
{
    NotReachable = 0,
    Reserve1 = 1,
    ReachableViaWiFi = 2,
    ReachableViaOthers = 3,
    ReachableViaWWAN_UNKNOWN = 4,
    ReachableViaWWAN_2G = 5,
    ReachableViaWWAN_3G = 6,
    ReachableViaWWAN_4G = 7,
}

[Orvella.Lua.LuaPublished]
public enum Carrier
{
    None = 0,
    Unknown = 1,
    ChinaMobile = 2,
    ChinaUnicom = 3,
    ChinaTelecom = 4,
    ChinaSpacecom = 5,
}

/// <summary>The network as the native core describes it.</summary>
public class DetailNetworkInfo : ZephanBufferBase
{
    public DetailNetworkState DetailState;
    public Carrier Carrier;
    public string? CarrierCode;
    public string? SSID;
    public string? BSSID;
    public string? CurrentAPN;

    /// <summary>
    /// The enums go to the writer as they are, with no cast to int, and ReadFrom likewise passes
    /// the enum fields by reference.
    /// </summary>
    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(DetailState);
        writer.Write(Carrier);
        writer.Write(CarrierCode);
        writer.Write(SSID);
        writer.Write(BSSID);
        writer.Write(CurrentAPN);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref DetailState);
        reader.Read(ref Carrier);
        reader.Read(ref CarrierCode);
        reader.Read(ref SSID);
        reader.Read(ref BSSID);
        reader.Read(ref CurrentAPN);
    }
}
