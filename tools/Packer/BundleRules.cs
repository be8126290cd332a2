using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Orvella.Packer;

/// <summary>
/// The optional "bundles.json" of a source folder: which files go into which bundle, with what cipher and
/// permanence. The first rule whose pattern matches a file wins; files no rule takes are grouped by folder.
/// <code>
/// { "bundles": [ { "name": "ui", "include": ["RawResources/UI/**"], "cipher": 1, "permanent": false } ] }
/// </code>
/// Patterns are relative to the source folder with "/" separators: "*" matches within a name, "**" across folders.
/// </summary>
public sealed class BundleRules
{
    [JsonPropertyName("bundles")]
    public List<BundleRule> Bundles { get; set; } = new();

    /// <summary>Name of the main manifest bundle.</summary>
    [JsonPropertyName("manifest")]
    public string Manifest { get; set; } = "res";

    public static BundleRules Load(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, "bundles.json");
        if (!File.Exists(path))
        {
            return new BundleRules();
        }

        ContentPacker.RequireFile(path, "bundles.json");
        BundleRules? rules;
        try
        {
            rules = JsonSerializer.Deserialize<BundleRules>(File.ReadAllText(path), new JsonSerializerOptions
            {
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new PackException($"bundles.json: {e.Message}");
        }

        // A JSON null is no list and no rule: said so here rather than met later as a crash of the pack.
        if (rules?.Bundles == null || rules.Bundles.Contains(null!))
        {
            throw new PackException("bundles.json: expected an object with a \"bundles\" list of rules.");
        }

        foreach (var rule in rules.Bundles)
        {
            rule.Check();
        }

        if (!BundleRule.IsBundleName(rules.Manifest ?? ""))
        {
            throw new PackException($"bundles.json: \"{rules.Manifest}\" is not a bundle name (lower case, digits, '_', '-', '.', '/').");
        }

        return rules;
    }

    /// <summary>The rule that takes a source file (path relative to the source folder), or null.</summary>
    public BundleRule? Find(string relativePath)
    {
        foreach (var rule in Bundles)
        {
            if (rule.Matches(relativePath))
            {
                return rule;
            }
        }

        return null;
    }
}

public sealed class BundleRule
{
    private List<Regex>? patterns;

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("include")]
    public List<string> Include { get; set; } = new();

    /// <summary>0 plain, 1 rotate-and-XOR, 2 counter-mode AES.</summary>
    [JsonPropertyName("cipher")]
    public byte Cipher { get; set; }

    [JsonPropertyName("permanent")]
    public bool Permanent { get; set; }

    public static bool IsBundleName(string name)
        => Regex.IsMatch(name, "^[a-z0-9_\\-.]+(/[a-z0-9_\\-.]+)*$") && !name.Split('/').Contains("..") && !name.Split('/').Contains(".");

    public bool Matches(string relativePath)
    {
        patterns ??= Include.ConvertAll(Compile);
        return patterns.Exists(p => p.IsMatch(relativePath));
    }

    internal void Check()
    {
        if (!IsBundleName(Name ?? ""))
        {
            throw new PackException($"bundles.json: \"{Name}\" is not a bundle name (lower case, digits, '_', '-', '.', '/').");
        }

        if (Cipher > 2)
        {
            throw new PackException($"bundles.json: bundle \"{Name}\" has cipher {Cipher}; the ciphers are 0, 1 and 2.");
        }

        if (Include == null || Include.Count == 0)
        {
            throw new PackException($"bundles.json: bundle \"{Name}\" includes nothing.");
        }

        if (Include.Contains(null!))
        {
            throw new PackException($"bundles.json: bundle \"{Name}\" includes null, where a pattern belongs.");
        }
    }

    private static Regex Compile(string glob)
    {
        var pattern = Regex.Escape(glob.Replace('\\', '/')).Replace("\\*\\*/", "(.*/)?").Replace("\\*\\*", ".*").Replace("\\*", "[^/]*").Replace("\\?", "[^/]");
        // Matched without backtracking: tried that way, a glob of several "**/" that misses a deep path took
        // longer than anyone waits for a pack, and the time grew with a power of the path's depth.
        return new Regex("^" + pattern + "$", RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
    }
}
