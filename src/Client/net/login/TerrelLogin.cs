using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vortan;

/// <summary>
/// The HTTP login: posts the account as JSON and parses the reply into a token; a reply whose result is not 0
/// is a refusal. One request at a time: a <see cref="Login"/> while one runs, or while logged in, is ignored.
/// </summary>
public class TerrelLogin<T>
    where T : class
{
    private static readonly JsonSerializerOptions ReplyOptions = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };
    private LoginStatus curloginStates = LoginStatus.NotLogged;
    private int attempt;

    public event Action<T>? OnLoginSuccess;

    public event Action<Exception>? OnLoginFaild;

    public event Action<Exception?>? OnLogout;

    public T? Token { get; private set; }

    public LoginStatus State => curloginStates;

    public bool IsLoggedIn => curloginStates == LoginStatus.LoggedIn;

    public float Timeout => 5f;

    // The server and account of every request still on its way, given up or not: the server answers each, and the
    // token it issued last is the one it honours.
    private readonly List<(string Host, string? User)> running = new();

    /// <summary>Raised on the main thread when a request ends, its reply wanted or given up.</summary>
    internal event Action? RequestEnded;

    /// <summary>Whether a request for this account at this server is still on its way, given up or not.</summary>
    internal bool IsRequestRunning(string host, string? user) => running.Contains((host, user));

    public void Login(string host, string? user, string? pass, string? channel, byte[]? data, string? extra)
    {
        if (curloginStates != LoginStatus.NotLogged)
        {
            return;
        }

        var headers = new Dictionary<string, string> { ["ContentType"] = "application/json", ["KeepAlive"] = "false" };
        try
        {
            var body = Body(user, pass, channel, data, extra);
            curloginStates = LoginStatus.LoggingIn;
            var mine = ++attempt;
            var request = (host, user);
            running.Add(request);
            var ended = false;
            void End()
            {
                if (ended) return;
                ended = true;
                running.Remove(request);
                RequestEnded?.Invoke();
            }

            try
            {
                TerrelWWW.Post(host, headers, body,
                    text => { End(); if (mine == attempt) OnLoginResponseSuccess(text); },
                    error => { End(); if (mine == attempt) OnLoginResponseFaild(error); },
                    Timeout);
            }
            catch
            {
                ended = true;
                running.Remove(request);
                throw;
            }
        }
        catch (Exception ex)
        {
            curloginStates = LoginStatus.NotLogged;
            var failure = new HttpRequestException(500, ex.Message, ex);
            ListenerWalk.Walk(ref OnLoginFaild, l => l(failure), e => Engine.Log.Exception(e, "a login failure listener"));
        }
    }

    /// <summary>Forgets the token in every state; a request still running reports nothing afterwards.</summary>
    public bool Logout(Exception? ex)
    {
        attempt++;
        Token = null;
        curloginStates = LoginStatus.NotLogged;
        ListenerWalk.Walk(ref OnLogout, l => l(ex), e => Engine.Log.Exception(e, "a logout listener"));
        return true;
    }

    public void OnLoginResponseSuccess(string response)
    {
        if (curloginStates == LoginStatus.LoggedIn)
        {
            return;
        }

        try
        {
            T? token;
            try
            {
                token = JsonSerializer.Deserialize<T>(response ?? "", ReplyOptions);
            }
            catch (JsonException bad)
            {
                OnLoginResponseFaild(new HttpRequestException(500, ReplyFault(response, bad), bad));
                return;
            }

            if (token is null)
            {
                OnLoginResponseFaild(new HttpRequestException(500, "The token data has been retrieved but failed during parsing"));
                return;
            }

            if (token is ClientToken { Result: not 0 } refused)
            {
                OnLoginResponseFaild(new HttpRequestException(403, RefusalText(refused)));
                return;
            }

            Token = token;
            curloginStates = LoginStatus.LoggedIn;
            // The login stands whatever a listener does: one that raised turned the login into a failure, told to
            // the failure listeners in the listener's own words, with the token dropped and the others untold.
            ListenerWalk.Walk(ref OnLoginSuccess, l => l(token), e => Engine.Log.Exception(e, "a login success listener"));
        }
        catch (Exception ex)
        {
            curloginStates = LoginStatus.NotLogged;
            OnLoginResponseFaild(new HttpRequestException(500, ex.Message, ex));
        }
    }

    public void OnLoginResponseFaild(Exception error)
    {
        curloginStates = LoginStatus.NotLogged;
        Token = null;
        // A listener that raises is the script's error alone: escaping, it left the listeners after it untold and,
        // from a refused reply, came back as a second failure in its own words to every listener.
        ListenerWalk.Walk(ref OnLoginFaild, l => l(error), e => Engine.Log.Exception(e, "a login failure listener"));
    }

    /// <summary>
    /// What is wrong with a reply that would not read as a token, in the reply's own terms: where its JSON breaks,
    /// or which member holds what kind of value. The reader's own text names its .NET types and its own path notes.
    /// </summary>
    private static string ReplyFault(string? response, JsonException bad)
    {
        if (string.IsNullOrWhiteSpace(response?.TrimStart('\uFEFF')))
        {
            return "The login reply is empty";
        }

        var text = response.TrimStart('\uFEFF');
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "The login reply is " + Kind(doc.RootElement.ValueKind) + ", not an object";
            }
        }
        catch (JsonException broken)
        {
            // Counted in characters, as an editor shows the reply: past a name in Chinese the bytes ran far beyond it.
            var (line, column) = Engine.Text.JsonFault.Where(broken, text);
            return "The login reply is not JSON: it breaks at line " + line.ToString(CultureInfo.InvariantCulture)
                + ", column " + column.ToString(CultureInfo.InvariantCulture);
        }

        var member = bad.Path is { Length: > 2 } path && path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : null;
        var type = member is null ? null : typeof(T).GetProperty(member)?.PropertyType ?? typeof(T).GetField(member)?.FieldType;
        return type is null
            ? "The login reply does not read as a token"
            : "The login reply's " + member + " is not " + Expected(type);
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string (or null)";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(ulong)) return "a whole number from 0 to 18446744073709551615";
        if (type == typeof(uint)) return "a whole number from 0 to 4294967295";
        if (type == typeof(long)) return "a whole number from -9223372036854775808 to 9223372036854775807";
        if (type == typeof(int)) return "a whole number from -2147483648 to 2147483647";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        return "a value of its kind";
    }

    /// <summary>A reply whose result is not 0 is the server's refusal: its own text, or the result when it gives none.</summary>
    public static string RefusalText(ClientToken refused)
        => string.IsNullOrWhiteSpace(refused.ResultMsg)
            ? "The login server refused the login (result " + refused.Result.ToString(CultureInfo.InvariantCulture) + ")"
            : refused.ResultMsg;

    /// <summary>The request body: one compact object, members in a fixed order, non-ASCII as \uXXXX.</summary>
    public static byte[] Body(string? user, string? pass, string? channel, byte[]? data, string? extra)
    {
        var json = new StringBuilder(128);
        json.Append("{\"User\":");
        Text(json, user);
        json.Append(",\"Password\":");
        Text(json, pass);
        json.Append(",\"Channel\":");
        Text(json, channel);
        json.Append(",\"Data\":");
        if (data is null)
        {
            json.Append("null");
        }
        else
        {
            json.Append('[');
            for (var i = 0; i < data.Length; i++)
            {
                if (i > 0)
                {
                    json.Append(',');
                }

                json.Append(data[i].ToString(CultureInfo.InvariantCulture));
            }

            json.Append(']');
        }

        json.Append(",\"PushID\":");
        Text(json, extra);
        json.Append('}');
        return Encoding.UTF8.GetBytes(json.ToString());
    }

    private static void Text(StringBuilder json, string? value)
    {
        if (value is null)
        {
            json.Append("null");
            return;
        }

        json.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    json.Append("\\\"");
                    break;
                case '\\':
                    json.Append("\\\\");
                    break;
                case '\n':
                    json.Append("\\n");
                    break;
                case '\r':
                    json.Append("\\r");
                    break;
                case '\t':
                    json.Append("\\t");
                    break;
                default:
                    if (c < 0x20 || c > 0x7E)
                    {
                        json.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        json.Append(c);
                    }

                    break;
            }
        }

        json.Append('"');
    }
}
