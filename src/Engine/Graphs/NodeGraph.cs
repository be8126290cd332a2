using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>One connection as authored: from a node's output port to another node's input port, by node id.</summary>
[AssetType]
public sealed class NodeConnection
{
    [Authored] private string from = string.Empty;
    [Authored] private string output = string.Empty;
    [Authored] private string to = string.Empty;
    [Authored] private string input = string.Empty;

    public NodeConnection()
    {
    }

    public NodeConnection(string from, string output, string to, string input)
    {
        this.from = from;
        this.output = output;
        this.to = to;
        this.input = input;
    }

    public string From => from;

    public string Output => output;

    public string To => to;

    public string Input => input;
}

/// <summary>
/// Ordered nodes joined by ordered connections between named ports. Subclass it for a kind of graph; it loads
/// from the asset form as <c>{"$type", "nodes": [...], "connections": [{"from", "output", "to", "input"}]}</c>.
/// </summary>
public class NodeGraph : EngineObject
{
    [Authored] private List<GraphNode> nodes = new();
    [Authored] private List<NodeConnection> connections = new();
    private bool linked;

    public IReadOnlyList<GraphNode> Nodes
    {
        get
        {
            EnsureLinked();
            return nodes;
        }
    }

    /// <summary>The node with that id, or null.</summary>
    public GraphNode? FindNode(string id)
    {
        foreach (var n in nodes) if (n.Id == id) return n;
        return null;
    }

    /// <summary>The first node of that kind, or null.</summary>
    public T? FindNode<T>() where T : GraphNode
    {
        foreach (var n in nodes) if (n is T t) return t;
        return null;
    }

    public void AddNode(GraphNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Id.Length == 0) node.Id = "node" + nodes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (FindNode(node.Id) is not null) throw new ArgumentException("a node with id \"" + node.Id + "\" is already in the graph");
        nodes.Add(node);
        node.Graph = this;
    }

    /// <summary>Joins an output port to an input port; the connection goes last in both ports' orders.</summary>
    public void Connect(GraphNode from, string output, GraphNode to, string input)
    {
        EnsureLinked();
        Link(new NodeConnection(from.Id, output, to.Id, input), null);
        connections.Add(new NodeConnection(from.Id, output, to.Id, input));
    }

    /// <summary>Links the authored connections; a missing node or port, or a wrong direction, is an error naming it.</summary>
    public void EnsureLinked()
    {
        if (linked) return;
        linked = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i] ?? throw new FormatException("nodes[" + i + "] is empty");
            if (n.Id.Length == 0) n.Id = "node" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!seen.Add(n.Id)) throw new FormatException("nodes[" + i + "]: a second node with id \"" + n.Id + "\"");
            n.Graph = this;
        }
        for (var i = 0; i < connections.Count; i++) Link(connections[i], "connections[" + i + "]");
    }

    private void Link(NodeConnection c, string? field)
    {
        var where = field is null ? string.Empty : field + ": ";
        var from = FindNode(c.From) ?? throw new FormatException(where + "no node \"" + c.From + "\"");
        var to = FindNode(c.To) ?? throw new FormatException(where + "no node \"" + c.To + "\"");
        var output = from.GetOutputPort(c.Output) ?? throw new FormatException(where + "node \"" + c.From + "\" has no output \"" + c.Output + "\"");
        var input = to.GetInputPort(c.Input) ?? throw new FormatException(where + "node \"" + c.To + "\" has no input \"" + c.Input + "\"");
        output.Link(input);
        input.Link(output);
    }
}
