/*
 * Checks that a node graph loaded from JSON keeps the order of its data, and that a broken graph
 * is refused with a message that locates the fault. StepNode is the node type the JSON names; it
 * declares one input and one output beside the numbered ports a node lists. The graph tests each
 * load their own graph through AssetJson.Load, so they share only constant text, and the last
 * theory calls the port comparer directly.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Orvella.Engine.Tests.GraphTests;

/// <summary>
/// The JSON refers to this class by name in "$type", so renaming it means changing the test data
/// too.
/// </summary>
public sealed class StepNode : GraphNode
{
    public string Text = string.Empty;

    /// <summary>
    /// True marks an output: "to" is reached through GetOutputPort and "from" through GetInputPort.
    /// </summary>
    protected override IEnumerable<NodePortInfo> DeclarePorts() =>
        new[] { new NodePortInfo("from", false), new NodePortInfo("to", true) };
}

public class NodeGraphTests
{
    /// <summary>
    /// Ports are listed as 10, 2, 0 and "b" is connected before "a", so a sort where there should
    /// be none, or none where there should be one, shows up.
    /// </summary>
    private const string Json = """
        { "$type": "NodeGraph", "name": "Story",
          "nodes": [
            { "$type": "StepNode", "id": "begin", "text": "hello",
              "ports": [ { "name": "outputs 10" }, { "name": "outputs 2" }, { "name": "outputs 0" } ] },
            { "$type": "StepNode", "id": "a" },
            { "$type": "StepNode", "id": "b" } ],
          "connections": [
            { "from": "begin", "output": "to", "to": "b", "input": "from" },
            { "from": "begin", "output": "to", "to": "a", "input": "from" },
            { "from": "begin", "output": "outputs 2", "to": "a", "input": "from" } ] }
        """;

    [Fact]
    public void NodesPortsAndConnectionsKeepTheirOrder()
    {
        var graph = (NodeGraph)AssetJson.Load(Json, "Story.asset", typeof(NodeGraph));
        Assert.Equal(new[] { "begin", "a", "b" }, graph.Nodes.Select(n => n.Id));
        var begin = (StepNode)graph.FindNode("begin")!;
        Assert.Equal("hello", begin.Text);
        Assert.Same(graph, begin.Graph);

        // Numbered outputs sort as numbers, not as text.
        Assert.Equal(new[] { "outputs 0", "outputs 2", "outputs 10", "to" }, begin.Outputs.Select(p => p.Name));
        // Connections follow the list in the data, not the node order, in which "a" precedes "b".
        Assert.Equal(new[] { "b", "a" }, begin.GetOutputPort("to")!.Connections.Select(p => p.Node.Id));
        Assert.False(begin.GetOutputPort("outputs 0")!.IsConnected);
        var aFrom = graph.FindNode("a")!.GetInputPort("from")!;
        Assert.Equal(new[] { "to", "outputs 2" }, aFrom.Connections.Select(p => p.Name));

        // This node never came from JSON, so its "from" port exists only through DeclarePorts.
        var c = new StepNode { Id = "c" };
        graph.AddNode(c);
        graph.Connect(begin, "outputs 0", c, "from");
        Assert.Same(c, begin.GetOutputPort("outputs 0")!.Connection!.Node);
    }

    /// <summary>
    /// The cases are an unknown node, an unknown output, an input used as an output and an output
    /// used as an input.
    /// </summary>
    [Theory]
    [InlineData("""{ "from": "begin", "output": "to", "to": "nobody", "input": "from" }""", "no node \"nobody\"")]
    [InlineData("""{ "from": "begin", "output": "outputs 9", "to": "a", "input": "from" }""", "no output \"outputs 9\"")]
    [InlineData("""{ "from": "begin", "output": "from", "to": "a", "input": "from" }""", "no output \"from\"")]
    [InlineData("""{ "from": "a", "output": "to", "to": "begin", "input": "to" }""", "no input \"to\"")]
    public void BadConnectionsAreErrorsNamingTheConnection(string connection, string problem)
    {
        // The tested connection is the only one in the list, hence index 0 in the expected
        // message.
        var json = """{ "$type": "NodeGraph", "nodes": [ { "$type": "StepNode", "id": "begin" }, { "$type": "StepNode", "id": "a" } ], "connections": [ """ + connection + " ] }";
        var e = Assert.Throws<AssetFormatException>(() => AssetJson.Load(json, "Bad.asset", typeof(NodeGraph)));
        Assert.Contains("connections[0]", e.Message, System.StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void TwoNodesWithOneIdAreAnError()
    {
        const string json = """{ "$type": "NodeGraph", "nodes": [ { "$type": "StepNode", "id": "x" }, { "$type": "StepNode", "id": "x" } ] }""";
        var e = Assert.Throws<AssetFormatException>(() => AssetJson.Load(json, "Twice.asset", typeof(NodeGraph)));
        Assert.Contains("a second node with id \"x\"", e.Message, System.StringComparison.Ordinal);
    }

    /// <summary>
    /// Compared as text, "outputs 10" would come before "outputs 2"; compared by number, 2 &lt; 10
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData("outputs 2", "outputs 10", -1)]
    [InlineData("outputs 10", "outputs 9", 1)]
    [InlineData("a", "b", -1)]
    [InlineData("to", "outputs 1", 1)]
    public void PortNamesCompareTrailingNumbersAsNumbers(string x, string y, int sign) =>
        Assert.Equal(sign, System.Math.Sign(PortNameComparer.Instance.Compare(x, y)));
}
