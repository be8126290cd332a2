using System.Collections.Generic;

namespace Engine;

/// <summary>A named input or output of a node; its connections keep the graph's connection order.</summary>
public sealed class NodePort
{
    private readonly List<NodePort> connections = new();

    internal NodePort(GraphNode node, string name, bool isOutput)
    {
        Node = node;
        Name = name;
        IsOutput = isOutput;
    }

    public GraphNode Node { get; }

    public string Name { get; }

    public bool IsOutput { get; }

    public bool IsConnected => connections.Count > 0;

    /// <summary>The ports at the other ends, in connection order.</summary>
    public IReadOnlyList<NodePort> Connections => connections;

    /// <summary>The other end of the first connection, or null.</summary>
    public NodePort? Connection => connections.Count > 0 ? connections[0] : null;

    internal void Link(NodePort other) => connections.Add(other);

    internal void Clear() => connections.Clear();

    internal bool Unlink(NodePort other) => connections.Remove(other);
}
