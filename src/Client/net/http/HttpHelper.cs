using System;
using System.Collections;
using Engine;

/// <summary>
/// Plain GET and POST requests for the scripts. The reply comes back as the hub event "on_HttpMsgParse" with the
/// caller's tag and the body as text (null on any failure), once per request.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class HttpHelper
{
    public const string ReplyEvent = "on_HttpMsgParse";

    /// <summary>
    /// Seconds a request may go without a byte before it is answered with nil, and a quarter of what it may take in
    /// all; 0 waits for ever.
    /// </summary>
    public const string StallSecondsSetting = "net.httpStallSeconds";

    /// <summary>The stall limit in seconds; a missing setting gives 30.</summary>
    internal static int StallSeconds => AppSettings.GetInt(StallSecondsSetting, 30, 0, int.MaxValue);

    /// <summary>The longest reply taken, in bytes; a longer one, announced or received, is answered with nil.</summary>
    public const string MaxReplyBytesSetting = "net.httpReplyMaxBytes";

    /// <summary>The reply limit in bytes; a missing setting gives 16 MiB.</summary>
    internal static int MaxReplyBytes => AppSettings.GetInt(MaxReplyBytesSetting, 16 * 1024 * 1024, 1, int.MaxValue);

    /// <summary>Starts the request on the shared routine runner; <paramref name="method"/> is the caller's tag.</summary>
    public static void request(string url, string? json, string method, string? httpMode)
        => CoroutineCall.Call(requestIE(url, json, method, httpMode));

    /// <summary>The request as a routine, for callers that run it themselves; "post" in any case posts <paramref name="json"/>.</summary>
    public static IEnumerator requestIE(string url, string? json, string method, string? httpMode)
    {
        // Checked here, at the caller's line: inside the routine a missing address would only end it, unanswered.
        ArgumentNullException.ThrowIfNull(url);
        return Run(url, json, method, httpMode);
    }

    private static IEnumerator Run(string url, string? json, string method, string? httpMode)
    {
        // The engine's request would read any other address as a file: a readable one would answer as the server,
        // and a post would send nothing. It fails as any request does, the log line naming the address, and on a
        // later frame as every other answer: a caller that notes its tag after the call must still find it noted.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            // Said with its credentials masked: a mistyped address still carries the token its query was given.
            TDebug.logDebug("{0} http error", "\"" + Kitbay.SecretMasker.Apply(url) + "\" is not an http or https address");
            yield return null;
            Vortan.Events.fire(ReplyEvent, method, null);
            yield break;
        }

        var post = string.Equals(httpMode, "post", StringComparison.OrdinalIgnoreCase);
        using var web = post ? WebRequest.Post(url, json ?? "") : WebRequest.Get(url);
        // A server that takes the request and never answers, or answers without end, must still be answered:
        // without a stall limit and a size limit the script's tag would wait for good and the body grow unbounded.
        var stall = StallSeconds;
        web.Timeout = stall;
        // A reply that trickles in, a byte inside each stall, is given four stalls in all.
        web.Deadline = stall * 4f;
        web.MaxResponseBytes = MaxReplyBytes;
        yield return web.SendWebRequest();
        if (web.Error is { } error)
        {
            TDebug.logDebug("{0} http error", error);
            Vortan.Events.fire(ReplyEvent, method, null);
            yield break;
        }

        Vortan.Events.fire(ReplyEvent, method, web.Text);
    }
}
