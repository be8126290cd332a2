using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;

namespace Orvella.StandIns.Update;

/// <summary>
/// What the stand-in update server lists at "BASE/sdk/listing.json": the newest app package and the newest resource
/// files, each file with its size and MD5, and serves at "BASE/sdk/files/NAME".
/// <code>{ "app": { "version": "1.3.5.0", "file": "app.apk", "size": 10, "md5": "…" },
///   "res": { "version": "1.3.4.2", "files": [ { "name": "lua", "size": 10, "md5": "…" } ] } }</code>
/// </summary>
internal sealed record SdkListing(SdkFile? App, string? AppVersion, string? ResVersion, IReadOnlyList<SdkFile> Files)
{
    public static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>
    /// Reads the next piece of a reply's body. The connection failing midway (cut short of its length, or reset) is
    /// the network's fault, as a server that never answered is: told as the disk's, the player is sent to check the
    /// device. Only the file's own errors are the disk's.
    /// </summary>
    public static async ValueTask<int> Receive(Stream input, byte[] buffer, long done, CancellationToken token)
    {
        try
        {
            return await input.ReadAsync(buffer, token).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new HttpRequestException("the download broke off after " + done.ToString(CultureInfo.InvariantCulture) + " bytes", e);
        }
    }

    public static async Task<SdkListing> FetchAsync(string baseUrl, uint serviceId, CancellationToken cancel)
    {
        using var response = await Http.GetAsync(Combine(baseUrl, "sdk/listing.json?service=" + serviceId.ToString(CultureInfo.InvariantCulture)), HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxListingBytes) throw TooLong();
        var text = new MemoryStream();
        await using (var input = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
        {
            var buffer = new byte[16384];
            int read;
            while ((read = await Receive(input, buffer, text.Length, cancel).ConfigureAwait(false)) > 0)
            {
                if (text.Length + read > MaxListingBytes) throw TooLong();
                text.Write(buffer, 0, read);
            }
        }
        text.Position = 0;
        var root = Object(JsonNode.Parse(text), "the listing") ?? throw new FormatException("empty listing");
        var appPart = Object(root["app"], "the listing's app");
        var resPart = Object(root["res"], "the listing's res");
        SdkFile? app = null;
        if (appPart?["file"] is not null)
        {
            app = Read(appPart, "file");
        }

        var files = new List<SdkFile>();
        if (resPart?["files"] is JsonArray list)
        {
            foreach (var f in list)
            {
                files.Add(Read(f as JsonObject ?? throw new InvalidDataException("a listed file is no object: " + Cut(f?.ToJsonString() ?? "null")), "name"));
            }
        }

        return new SdkListing(app, Text(appPart?["version"], "the app's version"), Text(resPart?["version"], "the resources' version"), files);
    }

    // A listing names a file in about a hundred bytes, so this holds tens of thousands of them: a server answering
    // without end is refused here instead of being held in memory whole.
    internal const int MaxListingBytes = 4 << 20;

    private static InvalidDataException TooLong() => new("the update listing runs past " + (MaxListingBytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB");

    public static string Combine(string baseUrl, string path) => (baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/") + path;

    /// <summary>Compares "a.b.c.d" codes part by part; an unreadable code counts as the lowest.</summary>
    public static int CompareVersions(string? a, string? b)
    {
        var x = Parts(a);
        var y = Parts(b);
        for (var i = 0; i < 4; i++)
        {
            if (x[i] != y[i]) return x[i].CompareTo(y[i]);
        }
        return 0;
    }

    public static int[] Parts(string? code)
    {
        var parts = (code ?? "").Split('.');
        var numbers = new int[4];
        if (parts.Length != 4) return numbers;
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i])) return new int[4];
        }
        return numbers;
    }

    private static SdkFile Read(JsonObject o, string nameKey)
    {
        var name = Text(o[nameKey], "a listed file's " + nameKey) ?? throw new InvalidDataException("a listed file has no " + nameKey);
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.StartsWith('/') || name.Contains('\\'))
        {
            throw new InvalidDataException("refused the listed name \"" + Cut(name) + "\"");
        }
        // The download stops at the listed size: a file listed without one, or below 0, could take no byte at all, and
        // would fail as running past a size it was never given.
        // A size that is no whole number (a text, a fraction) is said as such: read as one, it escaped in the reader's
        // words and failed the check unnamed.
        var size = o["size"] switch
        {
            null => throw new InvalidDataException("the listed file " + name + " gives no size"),
            JsonValue v when v.TryGetValue<long>(out var n) => n,
            var other => throw new InvalidDataException("the listed file " + name + " gives a size that is no whole number: " + Cut(other.ToJsonString())),
        };
        if (size < 0) throw new InvalidDataException("the listed file " + name + " gives a size below 0: " + size.ToString(CultureInfo.InvariantCulture));
        return new SdkFile(name, size, Text(o["md5"], "the listed file " + name + "'s MD5") ?? "");
    }

    // A text of the listing, or null when left out. One of another kind (a number, a list) is said as such, naming
    // what it is and the value, as a size is: read as a text, it escaped in the reader's words and failed the check
    // unnamed.
    private static string? Text(JsonNode? node, string what) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var text) => text,
        _ => throw new InvalidDataException(what + " is no text: " + Cut(node.ToJsonString())),
    };

    // A part of the listing, or null when left out. One of another kind is said as such: indexed as an object, it
    // escaped in the reader's words and failed the check unnamed.
    private static JsonObject? Object(JsonNode? node, string what) => node switch
    {
        null => null,
        JsonObject o => o,
        _ => throw new InvalidDataException(what + " is no object: " + Cut(node.ToJsonString())),
    };

    // A server's value at fault by its start when long: in full it could make the one line a page.
    private static string Cut(string value) =>
        value.Length <= 80 ? value : value[..Engine.Text.TextElements.Floor(value, 60)] + "... (" + value.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
}

internal sealed record SdkFile(string Name, long Size, string Md5);
