namespace Nimbra;

/// <summary>Where a routed write goes. Copies go through the subclass, which copies its own fields.</summary>
public abstract class RouteInfoBase : ZephanBufferBase
{
    public RouteType RouteType;
    public bool AllowLost = true;

    protected RouteInfoBase(RouteType type) => RouteType = type;

    public static RouteInfoBase? CreateRouteInfo(RouteType routeType) => routeType switch
    {
        RouteType.Zone => new ZoneRouteInfo(),
        RouteType.Server => new ServerRouteInfo(),
        RouteType.Name => new NameRouteInfo(),
        _ => null,
    };

    public RouteInfoBase CopyInstance()
    {
        var copy = onCopyInstance();
        copy.RouteType = RouteType;
        copy.AllowLost = AllowLost;
        return copy;
    }

    protected abstract RouteInfoBase onCopyInstance();

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)RouteType);
        writer.Write(AllowLost);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var type = 0;
        reader.Read(ref type);
        RouteType = (RouteType)type;
        reader.Read(ref AllowLost);
    }
}

[Orvella.Lua.LuaPublished]
public class ZoneRouteInfo : RouteInfoBase
{
    public uint TypeId;
    public uint ZoneId;

    public ZoneRouteInfo()
        : base(RouteType.Zone)
    {
    }

    public ZoneRouteInfo(uint typeId, uint zoneId)
        : this()
    {
        TypeId = typeId;
        ZoneId = zoneId;
    }

    protected override RouteInfoBase onCopyInstance() => new ZoneRouteInfo(TypeId, ZoneId);

    public override void WriteTo(ZephanBufferWriter writer)
    {
        base.WriteTo(writer);
        writer.Write(TypeId);
        writer.Write(ZoneId);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        base.ReadFrom(reader);
        reader.Read(ref TypeId);
        reader.Read(ref ZoneId);
    }
}

[Orvella.Lua.LuaPublished]
public class ServerRouteInfo : RouteInfoBase
{
    public ulong ServerId;

    public ServerRouteInfo()
        : base(RouteType.Server)
    {
    }

    public ServerRouteInfo(ulong serverId)
        : this() => ServerId = serverId;

    protected override RouteInfoBase onCopyInstance() => new ServerRouteInfo(ServerId);

    public override void WriteTo(ZephanBufferWriter writer)
    {
        base.WriteTo(writer);
        writer.Write(ServerId);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        base.ReadFrom(reader);
        reader.Read(ref ServerId);
    }
}

[Orvella.Lua.LuaPublished]
public class NameRouteInfo : RouteInfoBase
{
    public string? ServiceName;

    public NameRouteInfo()
        : base(RouteType.Name)
    {
    }

    public NameRouteInfo(string? serviceName)
        : this() => ServiceName = serviceName;

    protected override RouteInfoBase onCopyInstance() => new NameRouteInfo(ServiceName);

    public override void WriteTo(ZephanBufferWriter writer)
    {
        base.WriteTo(writer);
        writer.Write(ServiceName);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        base.ReadFrom(reader);
        reader.Read(ref ServiceName);
    }
}
