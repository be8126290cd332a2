using System;

namespace Orvella.Servers.Patch;

/// <summary>Where the patch server finds its files, and the ways a test can make it misbehave.</summary>
public sealed class PatchServerOptions
{
    /// <summary>The folder that "orvella patch" fills: "VersionInfo", "allpatches.json" and "VersionFilesPool/".</summary>
    public string Root { get; set; } = "";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>Archive bytes sent per second at most; 0 sends as fast as the socket takes them.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>When set, the next archive answer closes the connection after this many body bytes (once).</summary>
    public long? CutAfterBytes { get; set; }

    /// <summary>When set, archives are always answered whole with 200, whatever Range the request asks for.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Told every request line and its Range header, for tests and the console.</summary>
    public Action<string, string?>? OnRequest { get; set; }
}
