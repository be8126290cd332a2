using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Engine;

namespace Vortan;

/// <summary>
/// A JSON POST run as a routine on the network component; it reports exactly once. The post carries the
/// password, so it goes to its own URL only: a redirect is a failure, never followed. The reply is bounded in
/// size and the whole request in time, by settings (docs/settings.md).
/// </summary>
[Orvella.Lua.LuaPublished]
public static class TerrelWWW
{
    public const string MaxReplyBytesSetting = "net.loginReplyMaxBytes";
    public const string DeadlineSetting = "net.loginDeadline";
    public const int DefaultMaxReplyBytes = 4 << 20;
    public const float DefaultDeadline = 20f;

    /// <summary>The largest login reply accepted, in bytes; a missing setting, or one that is not a positive number, gives the default (the latter with a warning).</summary>
    public static int MaxReplyBytes => AppSettings.GetInt(MaxReplyBytesSetting, DefaultMaxReplyBytes, 1, int.MaxValue);

    // The bounds are those a login has, a tenth of a second to a day, so that the line refusing one says something
    // to whoever wrote it.
    /// <summary>Seconds the whole login request may take; as for <see cref="MaxReplyBytes"/>.</summary>
    public static float Deadline => AppSettings.GetFloat(DeadlineSetting, DefaultDeadline, 0.1f, 86400f);

    /// <summary>
    /// Posts <paramref name="postBytes"/> to <paramref name="url"/>. A 403's body is reduced to its message
    /// text; any other failure reports 500 with the request's error. <paramref name="timeout"/> seconds without
    /// progress end the request, and so does the deadline.
    /// </summary>
    /// <remarks>
    /// What would end the request before it runs fails here, at the call: a nil address, or a network component
    /// that can't run it. Found on the request's own routine, it would end the post without any report.
    /// </remarks>
    /// <summary>Why <paramref name="url"/> is no address a post can go to ("\"x\" is not an http or https address"), or null.</summary>
    internal static string? NotWebAddress(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? null
            : "\"" + url + "\" is not an http or https address";

    public static Routine Post(string url, Dictionary<string, string>? headers, byte[] postBytes, Action<string>? success, Action<HttpRequestException>? faild, float timeout)
    {
        if (url is null)
        {
            throw new ArgumentNullException(null, "TerrelWWW.Post: the url (argument 1) is nil");
        }

        // The engine's request would take any other text for a file: a post to it would send nothing and report
        // the file as the server's reply.
        if (NotWebAddress(url) is { } fault)
        {
            throw new ArgumentException("TerrelWWW.Post: the url (argument 1) " + fault);
        }

        // A nil body went out as a post of no body and without its type, and the server's answer to nothing came back
        // as a success. An empty post is an empty text.
        if (postBytes is null)
        {
            throw new ArgumentNullException(null, "TerrelWWW.Post: the body (argument 3) is nil; an empty post takes ''");
        }

        // Below none or NaN was taken as none: the post had no stall limit, only the deadline, with no word of the mistake.
        if (!(timeout >= 0f))
        {
            throw new ArgumentException("TerrelWWW.Post: the time-out (argument 6) takes the seconds without progress that end the request, 0 for none, not "
                + timeout.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                CheckHeader(name, value);
            }
        }

        // In the post's own words, as the lines round it: bare text reached a script behind the runtime's exception name.
        var host = Borea.inst ?? throw new InvalidOperationException("TerrelWWW.Post: the network component (Borea) is not running, so the request can't run");
        if (host.IsDestroyed || !host.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException("TerrelWWW.Post: the network component (Borea) is inactive, so the request can't run");
        }

        return host.StartRoutine(Run(url, headers, postBytes, success, faild, timeout));
    }

    // A line break in a value went out as a header line of its own, so text put in one header could add any other;
    // a name that is no header name was dropped without a word, and a letter beyond ASCII failed the post in the
    // platform's words, naming no header.
    private static void CheckHeader(string name, string? value)
    {
        if (name.Length == 0 || !name.All(c => c is > ' ' and < '\u007F' && !"()<>@,;:\\\"/[]?={}".Contains(c)))
        {
            throw new ArgumentException("TerrelWWW.Post: the header name \"" + name + "\" (argument 2) is not one: it takes letters, digits and !#$%&'*+-.^_`|~ only");
        }

        if (value is not null && !value.All(c => c is '\t' or (>= ' ' and < '\u007F')))
        {
            throw new ArgumentException("TerrelWWW.Post: the value of the header \"" + name + "\" (argument 2) holds a line break, a control character or a letter beyond ASCII");
        }
    }

    // The post's own: its type and its connection are not the caller's to set.
    private static readonly HashSet<string> OwnHeaders = new(StringComparer.OrdinalIgnoreCase) { "ContentType", "KeepAlive", "Content-Type" };

    private static IEnumerator Run(string url, Dictionary<string, string>? headers, byte[] postBytes, Action<string>? success, Action<HttpRequestException>? faild, float timeout)
    {
        var reported = false;
        WebRequest? request = null;
        try
        {
            request = WebRequest.Post(url, postBytes, "application/json");
            request.SetRequestHeader("KeepAlive", "false");
            if (headers is not null)
            {
                foreach (var (name, value) in headers)
                {
                    // Header names are of any case: a caller's "content-type" would set the post's type a second time,
                    // which the request refuses.
                    if (!OwnHeaders.Contains(name))
                    {
                        request.SetRequestHeader(name, value);
                    }
                }
            }

            if (timeout > 0)
            {
                request.Timeout = (int)Math.Ceiling(timeout);
            }

            request.FollowRedirects = false;
            request.MaxResponseBytes = MaxReplyBytes;
            request.Deadline = Deadline;

            yield return request.SendWebRequest();
            if (request.IsNetworkError || request.IsHttpError)
            {
                if (faild is not null)
                {
                    reported = true;
                    RoutineCallback.Run(faild, request.ResponseCode == 403 ? Refusal(request.Text)
                        : new HttpRequestException(500, request.Error ?? "HTTP " + request.ResponseCode), "TerrelWWW.Post: its failure callback");
                }
            }
            else
            {
                // A post that succeeded is no failure, also for a caller that wants to hear only of failures.
                reported = true;
                RoutineCallback.Run(success, request.Text, "TerrelWWW.Post: its success callback");
            }
        }
        finally
        {
            request?.Dispose();
            if (!reported)
            {
                faild?.Invoke(new HttpRequestException(500, "An exception appears in the iterator"));
            }
        }
    }

    // A refusal whose body leaves no text (none, a blank message, a bare "msg:") still says what happened: the status's own
    // message, where the failure had an empty one.
    private static HttpRequestException Refusal(string? body)
    {
        var text = ReduceRefusal(body ?? "");
        return text.Length == 0 ? new HttpRequestException(403) : new HttpRequestException(403, text);
    }

    /// <summary>{"msg":"banned"} → banned: quotes, closing braces and the opening one go, then the text after the
    /// first colon. An empty object leaves no text, as an empty body does.</summary>
    public static string ReduceRefusal(string body)
    {
        var text = body.Replace("\"", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal).TrimStart().TrimStart('{');
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        return (colon < 0 ? text : text[(colon + 1)..]).Trim();
    }
}
