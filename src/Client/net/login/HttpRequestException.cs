using System;
using System.Collections.Generic;
using System.Globalization;

namespace Vortan;

/// <summary>A failure on the HTTP road, with the status it stands for.</summary>
[Orvella.Lua.LuaPublished]
public class HttpRequestException : Exception
{
    private static readonly Dictionary<int, string> Messages = new()
    {
        [100] = "Continue indicates that the client can continue with its request.",
        [101] = "SwitchingProtocols indicates that the protocol version or protocol is being changed.",
        [200] = "OK indicates that the request succeeded and that the requested information is in the response. This is the most common status code to receive.",
        [201] = "Created indicates that the request resulted in a new resource created before the response was sent.",
        [202] = "Accepted indicates that the request has been accepted for further processing.",
        [203] = "NonAuthoritativeInformation indicates that the returned metainformation is from a cached copy instead of the origin server.",
        [204] = "NoContent indicates that the request has been successfully processed and that the response is intentionally blank.",
        [205] = "ResetContent indicates that the client should reset (not reload) the current resource.",
        [206] = "PartialContent indicates that the response is a partial response as requested by a GET request that includes a byte range.",
        [300] = "Ambiguous indicates that the requested information has multiple representations.",
        [301] = "Moved indicates that the requested information has been moved to the URI specified in the Location header.",
        [302] = "Found indicates that the requested information is located at the URI specified in the Location header.",
        [303] = "RedirectMethod indicates that the client should be redirected to the URI specified in the Location header.",
        [304] = "NotModified indicates that the client's cached copy is up to date.",
        [305] = "UseProxy indicates that the request should use the proxy server at the URI specified in the Location header.",
        [306] = "Unused is a proposed extension to the HTTP/1.1 specification that is not fully specified.",
        [307] = "RedirectKeepVerb indicates that the request information is located at the URI specified in the Location header.",
        [400] = "BadRequest indicates that the request could not be understood by the server.",
        [401] = "Unauthorized indicates that the requested resource requires authentication.",
        [402] = "PaymentRequired is reserved for future use.",
        [403] = "Forbidden indicates that the server refuses to fulfill the request.",
        [404] = "NotFound indicates that the requested resource does not exist on the server.",
        [405] = "MethodNotAllowed indicates that the request method is not allowed on the requested resource.",
        [406] = "NotAcceptable indicates that the client has indicated with Accept headers that it will not accept any of the available representations of the resource.",
        [407] = "ProxyAuthenticationRequired indicates that the requested proxy requires authentication.",
        [408] = "RequestTimeout indicates that the client did not send a request within the time the server was expecting the request.",
        [409] = "Conflict indicates that the request could not be carried out because of a conflict on the server.",
        [410] = "Gone indicates that the requested resource is no longer available.",
        [411] = "LengthRequired indicates that the required Content-length header is missing.",
        [412] = "PreconditionFailed indicates that a condition set for this request failed, and the request cannot be carried out.",
        [413] = "RequestEntityTooLarge indicates that the request is too large for the server to process.",
        [414] = "RequestUriTooLong indicates that the URI is too long.",
        [415] = "UnsupportedMediaType indicates that the request is an unsupported type.",
        [416] = "RequestedRangeNotSatisfiable indicates that the range of data requested from the resource cannot be returned.",
        [417] = "ExpectationFailed indicates that an expectation given in an Expect header could not be met by the server.",
        [500] = "InternalServerError indicates that a generic error has occurred on the server.",
        [501] = "NotImplemented indicates that the server does not support the requested function.",
        [502] = "BadGateway indicates that an intermediate proxy server received a bad response from another proxy or the origin server.",
        [503] = "ServiceUnavailable indicates that the server is temporarily unavailable, usually due to high load or maintenance.",
        [504] = "GatewayTimeout indicates that an intermediate proxy server timed out while waiting for a response from another proxy or the origin server.",
        [505] = "HttpVersionNotSupported indicates that the requested HTTP version is not supported by the server.",
    };

    public HttpRequestException(int statusCode)
        : this(statusCode, GetHttpStatusCodeMsg(statusCode))
    {
    }

    // A missing message is the status's own: the platform's stand-in names only this class.
    public HttpRequestException(int statusCode, string? message)
        : base(message ?? GetHttpStatusCodeMsg(statusCode)) => StatusCode = statusCode;

    public HttpRequestException(int statusCode, string? message, Exception? inner)
        : base(message ?? GetHttpStatusCodeMsg(statusCode), inner) => StatusCode = statusCode;

    public int StatusCode { get; }

    public static string GetHttpStatusCodeMsg(int statusCode)
        => Messages.TryGetValue(statusCode, out var message) ? message : "Unknow http status code [" + statusCode.ToString(CultureInfo.InvariantCulture) + "]";
}
