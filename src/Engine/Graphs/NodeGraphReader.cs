using System;
using System.Text.Json;

namespace Engine;

/// <summary>Reads a graph (of any subclass) from the asset form and links its connections before anyone sees it.</summary>
internal static class NodeGraphReader
{
    public static object? Read(JsonElement json, Type type, AssetReadContext context, string field)
    {
        var graph = (NodeGraph)Activator.CreateInstance(type, nonPublic: true)!;
        context.ReadInto(graph, json, field, "name");
        if (json.TryGetProperty("name", out var n)) graph.Name = context.Read<string>(n, field.Length == 0 ? "name" : field + ".name") ?? string.Empty;
        try
        {
            graph.EnsureLinked();
        }
        catch (FormatException e)
        {
            throw context.Error(field, e.Message, e);
        }
        return graph;
    }
}
