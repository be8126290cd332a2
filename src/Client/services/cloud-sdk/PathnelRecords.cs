using System.Collections.Generic;

namespace Nimbra;

[Orvella.Lua.LuaPublished]
public enum TreeNodeType
{
    Category = 0,
    Leaf = 1,
}

[Orvella.Lua.LuaPublished]
public enum TreeNodeFlag
{
    Heavy = 16,
    Crown = 32,
    Fine = 64,
    Unavailable = 128,
}

[Orvella.Lua.LuaPublished]
public enum TreeNodeTag
{
    Hot = 1,
    Recommend = 2,
    New = 4,
    Limited = 8,
    Experience = 16,
}

[Orvella.Lua.LuaPublished]
public class PathnelInitInfo : ZephanBufferBase
{
    public string? OpenID;
    public string? Url;
    public bool EnableManualUpdate;
    public int MaxIdleTime = 3;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(OpenID);
        writer.Write(Url);
        writer.Write(EnableManualUpdate);
        writer.Write(MaxIdleTime);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref OpenID);
        reader.Read(ref Url);
        reader.Read(ref EnableManualUpdate);
        reader.Read(ref MaxIdleTime);
    }
}

public class PathnelCustomData : ZephanBufferBase
{
    public int Attr1;
    public int Attr2;
    public string? UserData;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(Attr1);
        writer.Write(Attr2);
        writer.Write(UserData);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref Attr1);
        reader.Read(ref Attr2);
        reader.Read(ref UserData);
    }
}

/// <summary>The player's role on one server.</summary>
public class PathnelRoleInfo : ZephanBufferBase
{
    public string? OpenId;
    public int TreeId;
    public int LeafId;
    public ulong LastLoginTime;
    public ulong RoleId;
    public int RoleLevel;
    public string? RoleName;
    public string? UserData;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(OpenId);
        writer.Write(TreeId);
        writer.Write(LeafId);
        writer.Write(LastLoginTime);
        writer.Write(RoleId);
        writer.Write(RoleLevel);
        writer.Write(RoleName);
        writer.Write(UserData);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref OpenId);
        reader.Read(ref TreeId);
        reader.Read(ref LeafId);
        reader.Read(ref LastLoginTime);
        reader.Read(ref RoleId);
        reader.Read(ref RoleLevel);
        reader.Read(ref RoleName);
        reader.Read(ref UserData);
    }
}

public class PathnelRoleCollection : ZephanBufferBase
{
    public List<PathnelRoleInfo> RoleInfos = new();

    public override void WriteTo(ZephanBufferWriter writer) => writer.Write(RoleInfos);

    public override void ReadFrom(ZephanBufferReader reader) => reader.Read(ref RoleInfos);
}

/// <summary>
/// A node of a server tree. Its common fields go first, from the encode hook; a missing custom-data record is
/// written as a default one, since reading always expects one and would otherwise shift every later field.
/// </summary>
public abstract class TreeNodeBase : ZephanBufferBase
{
    public TreeNodeType type;
    public int Id;
    public int ParentId;
    public string? Name;
    public TreeNodeTag Tag;
    public PathnelCustomData? CustomData;

    protected TreeNodeBase(TreeNodeType type) => this.type = type;

    public bool IsCategory() => type == TreeNodeType.Category;

    public bool IsLeaf() => type == TreeNodeType.Leaf;

    public bool IsRoot() => IsCategory() && ParentId == -1;

    public override void BeforeEncode(ZephanBufferWriter writer)
    {
        writer.Write((int)type);
        writer.Write(Id);
        writer.Write(ParentId);
        writer.Write(Name);
        writer.Write((int)Tag);
        writer.Write(CustomData ?? new PathnelCustomData());
    }

    public override void BeforeDecode(ZephanBufferReader reader)
    {
        int t = 0, tag = 0;
        reader.Read(ref t);
        type = (TreeNodeType)t;
        reader.Read(ref Id);
        reader.Read(ref ParentId);
        reader.Read(ref Name);
        reader.Read(ref tag);
        Tag = (TreeNodeTag)tag;
        CustomData = new PathnelCustomData();
        ZephanBufferBase? custom = CustomData;
        reader.Read(ref custom);
    }
}

public class CategoryNode : TreeNodeBase
{
    public CategoryNode()
        : base(TreeNodeType.Category)
    {
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
    }
}

/// <summary>A server: its flags, address and the player's roles there.</summary>
public class LeafNode : TreeNodeBase
{
    public TreeNodeFlag Flag;
    public string? Url;
    public PathnelRoleCollection? RoleCollection;

    public LeafNode()
        : base(TreeNodeType.Leaf)
    {
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)Flag);
        writer.Write(Url);
        writer.Write(RoleCollection ?? new PathnelRoleCollection());
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var flag = 0;
        reader.Read(ref flag);
        Flag = (TreeNodeFlag)flag;
        reader.Read(ref Url);
        RoleCollection = new PathnelRoleCollection();
        ZephanBufferBase? roles = RoleCollection;
        reader.Read(ref roles);
    }
}

/// <summary>One tree entry: its type, then the node of that type.</summary>
public class NodeWrapper : ZephanBufferBase
{
    public TreeNodeType Type;
    public CategoryNode? Category;
    public LeafNode? Leaf;

    public TreeNodeBase? GetNode() => Type switch
    {
        TreeNodeType.Category => Category,
        TreeNodeType.Leaf => Leaf,
        _ => null,
    };

    public bool IsCategory() => GetNode()?.IsCategory() == true;

    public bool IsLeaf() => GetNode()?.IsLeaf() == true;

    public bool IsRoot() => GetNode()?.IsRoot() == true;

    // A category or leaf entry without its node is written with a blank one: reading always takes a node after
    // those types, and a missing one would have it take the next entry's bytes, garbling the rest of the tree.
    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)Type);
        writer.Write(GetNode() ?? Type switch
        {
            TreeNodeType.Category => new CategoryNode(),
            TreeNodeType.Leaf => new LeafNode(),
            _ => null,
        });
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var t = 0;
        reader.Read(ref t);
        Type = (TreeNodeType)t;
        ZephanBufferBase? node = Type switch
        {
            TreeNodeType.Category => Category = new CategoryNode(),
            TreeNodeType.Leaf => Leaf = new LeafNode(),
            _ => null,
        };
        if (node is not null) reader.Read(ref node);
    }
}

public class TreeInfo : ZephanBufferBase
{
    private List<NodeWrapper>? list = new();

    public List<NodeWrapper> nodeList
    {
        get => list ??= new List<NodeWrapper>();
        set => list = value;
    }

    /// <summary>The id of the first root category, or -1.</summary>
    public int TreeId => nodeList.Find(n => n.IsRoot())?.GetNode()?.Id ?? -1;

    public override void WriteTo(ZephanBufferWriter writer) => writer.Write(nodeList);

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var l = nodeList;
        reader.Read(ref l);
        nodeList = l;
    }
}

public class TreeCollection : ZephanBufferBase
{
    private List<TreeInfo>? list = new();

    public List<TreeInfo> treeList
    {
        get => list ??= new List<TreeInfo>();
        set => list = value;
    }

    public override void WriteTo(ZephanBufferWriter writer) => writer.Write(treeList);

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var l = treeList;
        reader.Read(ref l);
        treeList = l;
    }
}
