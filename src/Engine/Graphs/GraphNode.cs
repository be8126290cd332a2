using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Where a port was declared: a fixed port of the node's kind, or one authored with the node.</summary>
[AssetType]
public sealed class NodePortInfo
{
    [Authored] private string name = string.Empty;
    [Authored] private bool output = true;

    public NodePortInfo()
    {
    }

    public NodePortInfo(string name, bool output)
    {
        this.name = name;
        this.output = output;
    }

    public string Name => name;

    public bool IsOutput => output;
}

/// <summary>
/// A node of a <see cref="NodeGraph"/>. Subclass it for your node kinds: fixed ports come from
/// <see cref="DeclarePorts"/>, further ones (numbered outputs, say) are authored in the node's "ports".
/// </summary>
public abstract class GraphNode : EngineObject
{
    [Authored] private string id = string.Empty;
    [Authored] private List<NodePortInfo> ports = new();
    private SortedDictionary<string, NodePort>? built;

    /// <summary>The key connections use; unique within its graph.</summary>
    public string Id { get => id; set => id = value ?? string.Empty; }

    public NodeGraph? Graph { get; internal set; }

    /// <summary>Every port, fixed and authored, ordered by name with numbers compared as numbers.</summary>
    public IEnumerable<NodePort> Ports => Built.Values;

    public IEnumerable<NodePort> Outputs
    {
        get
        {
            foreach (var p in Built.Values) if (p.IsOutput) yield return p;
        }
    }

    public IEnumerable<NodePort> Inputs
    {
        get
        {
            foreach (var p in Built.Values) if (!p.IsOutput) yield return p;
        }
    }

    private SortedDictionary<string, NodePort> Built => built ??= BuildPorts();

    /// <summary>The port of that name, or null.</summary>
    public NodePort? GetPort(string name) => Built.TryGetValue(name, out var p) ? p : null;

    public NodePort? GetOutputPort(string name) => GetPort(name) is { IsOutput: true } p ? p : null;

    public NodePort? GetInputPort(string name) => GetPort(name) is { IsOutput: false } p ? p : null;

    /// <summary>The fixed ports of this node kind.</summary>
    protected virtual IEnumerable<NodePortInfo> DeclarePorts() => Array.Empty<NodePortInfo>();

    private SortedDictionary<string, NodePort> BuildPorts()
    {
        var map = new SortedDictionary<string, NodePort>(PortNameComparer.Instance);
        foreach (var info in DeclarePorts()) map[info.Name] = new NodePort(this, info.Name, info.IsOutput);
        foreach (var info in ports)
        {
            if (info is null || info.Name.Length == 0) continue;
            if (!map.ContainsKey(info.Name)) map[info.Name] = new NodePort(this, info.Name, info.IsOutput);
        }
        return map;
    }
}
