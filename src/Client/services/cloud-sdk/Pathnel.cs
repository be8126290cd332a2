using Engine;

namespace Nimbra;

public delegate void QueryAllEventHandler(Result result, TreeCollection treeList);

public delegate void QueryTreeEventHandler(Result result, TreeInfo nodeList);

public delegate void QueryLeafEventHandler(Result result, NodeWrapper node);

public interface IPathnel
{
    event QueryAllEventHandler? QueryAllEvent;

    event QueryTreeEventHandler? QueryTreeEvent;

    event QueryLeafEventHandler? QueryLeafEvent;

    bool Initialize(PathnelInitInfo? initInfo);

    int QueryTree(int treeId);

    int QueryLeaf(int treeId, int leafId);

    void Update();

    bool IsConnected();
}

/// <summary>The server directory: queries go to the native client, answers come back as decoded trees.</summary>
[Orvella.Lua.LuaPublished]
public sealed class Pathnel : ZephanObject, IPathnel
{
    private static Pathnel? instance;

    static Pathnel() => EngineStatics.Register(() => instance = null);

    private Pathnel()
    {
    }

    /// <summary>The one service; one a script destroyed is replaced, since the native side no longer reaches it.</summary>
    public static Pathnel Instance => instance is { Removable: false } ? instance : instance = new Pathnel();

    // Answers find it by its id: set up again as not reflectible, it would lose the id and hear no answer again,
    // while staying the one service handed out.
    private protected override bool KeepsItsSetUp => true;

    private QueryAllEventHandler? queryAll;
    private QueryTreeEventHandler? queryTree;
    private QueryLeafEventHandler? queryLeaf;

    public event QueryAllEventHandler? QueryAllEvent
    {
        add => CloudEvents.Swap(ref queryAll, value, true);
        remove => CloudEvents.Swap(ref queryAll, value, false);
    }

    public event QueryTreeEventHandler? QueryTreeEvent
    {
        add => CloudEvents.Swap(ref queryTree, value, true);
        remove => CloudEvents.Swap(ref queryTree, value, false);
    }

    public event QueryLeafEventHandler? QueryLeafEvent
    {
        add => CloudEvents.Swap(ref queryLeaf, value, true);
        remove => CloudEvents.Swap(ref queryLeaf, value, false);
    }

    public bool Initialize(PathnelInitInfo? initInfo) =>
        initInfo is not null && initInfo.Encode(out var bytes) && bytes is not null && NativeAnswer.Bool(NimbraNative.Sdk("nimbra_pathnel_initialize", bytes, bytes.Length));

    public void Update() => NimbraNative.Sdk("nimbra_pathnel_update");

    public bool IsConnected() => NativeAnswer.Bool(NimbraNative.Sdk("nimbra_pathnel_isconnected"));

    public int QueryAll() => NativeAnswer.Int(NimbraNative.Sdk("nimbra_pathnel_queryall"));

    public int QueryTree(int treeId) => NativeAnswer.Int(NimbraNative.Sdk("nimbra_pathnel_querytree", treeId));

    public int QueryLeaf(int treeId, int leafId) => NativeAnswer.Int(NimbraNative.Sdk("nimbra_pathnel_queryleaf", treeId, leafId));

    // An empty or undecodable answer is a failure, whatever code came with it, and comes with an empty record:
    // the fields read before a cut are no answer.
    private void OnQueryAllProc(int error, byte[]? bytes)
    {
        var (result, trees) = Answer<TreeCollection>(error, bytes);
        CloudEvents.Raise(ref queryAll, h => h(result, trees), "directory subscriber");
    }

    private void OnQueryTreeProc(int error, byte[]? bytes)
    {
        var (result, tree) = Answer<TreeInfo>(error, bytes);
        CloudEvents.Raise(ref queryTree, h => h(result, tree), "directory subscriber");
    }

    private void OnQueryLeafProc(int error, byte[]? bytes)
    {
        var (result, node) = Answer<NodeWrapper>(error, bytes);
        CloudEvents.Raise(ref queryLeaf, h => h(result, node), "directory subscriber");
    }

    private static (Result Result, T Record) Answer<T>(int error, byte[]? bytes)
        where T : ZephanBufferBase, new()
    {
        var record = new T();
        return QueueService.Decoded(error, bytes, record)
            ? (new Result((ErrorCode)error), record)
            : (QueueService.Undecodable(error, "undecodable directory answer"), new T());
    }
}

public static class PathnelFactory
{
    public static IPathnel CreateInstance() => Pathnel.Instance;
}
