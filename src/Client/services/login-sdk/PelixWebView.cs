namespace Nimbra.Pelix;

/// <summary>How the page is shown; scripts name it when they open a page.</summary>
[Orvella.Lua.LuaPublished]
public enum PelixWebViewOrientation
{
    Auto = 1,
    Portrait = 2,
    Landscape = 3,
}

/// <summary>
/// The web view: open a page, encode a URL, talk to the page's JavaScript, close it. The page's own calls (413)
/// are answered on the SDK's thread, so subscribers must be safe there.
/// </summary>
public static class PelixWebView
{
    private static OnPelixRetEventHandler<PelixWebViewRet>? webViewRetEvent;

    public static event OnPelixRetEventHandler<PelixWebViewRet>? WebViewRetEvent
    {
        add => CloudEvents.Swap(ref webViewRetEvent, value, true);
        remove => CloudEvents.Swap(ref webViewRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixWebView() => Engine.EngineStatics.Register(() => webViewRetEvent = null);

    // The extra JSON appears twice under the same label: log readers rely on the line's shape.
    public static void OpenUrl(string? url, PelixWebViewOrientation screenType, bool isFullScreen, bool isUseURLEcode, string? extraJson, bool isBrowser)
    {
        // Scripts hand an orientation over as a number: one outside the three was passed on to the SDK as it was,
        // which shows the page in no orientation it knows. Refused here, before the call's own catch-all.
        if (!System.Enum.IsDefined(screenType))
        {
            throw new System.ArgumentOutOfRangeException(nameof(screenType), (int)screenType,
                "OpenUrl: screenType is 1 (Auto), 2 (Portrait) or 3 (Landscape), not " + ((int)screenType).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Nor is there a page without an address: a nil or empty url went to the SDK as it was and the call was
        // taken as made, with no page to show for it.
        if (string.IsNullOrEmpty(url)) throw new System.ArgumentException("OpenUrl: the url is " + (url is null ? "nil" : "empty") + "; it names the page to open");
        Open(url, screenType, isFullScreen, isUseURLEcode, extraJson, isBrowser);
    }

    private static void Open(string? url, PelixWebViewOrientation screenType, bool isFullScreen, bool isUseURLEcode, string? extraJson, bool isBrowser) => PelixRequest.Run("OpenUrl", () =>
    {
        PelixLog.Log("OpenUrl url=" + url + " screenType=" + screenType + " isFullScreen=" + isFullScreen + " isUseURLEcode=" + isUseURLEcode
            + " extraJson=" + extraJson + " extraJson=" + extraJson + " isBrowser=" + isBrowser);
        PelixNative.Call("openUrlAdapter", url, (int)screenType, PelixNative.Flag(isFullScreen), PelixNative.Flag(isUseURLEcode), extraJson, PelixNative.Flag(isBrowser));
    });

    public static string? GetEncodeUrl(string? url)
    {
        // A nil url came back encoded as an empty text, as if there had been one to encode.
        if (url is null) throw new System.ArgumentException("GetEncodeUrl: the url is nil; it is the text to encode");
        return Encode(url);
    }

    private static string? Encode(string url) => PelixRequest.Run("GetEncodeUrl", () =>
    {
        PelixLog.Log("GetEncodeUrl url=" + url);
        return PelixNative.Text("getEncodeUrlAdapter", url);
    }, null);

    public static void CallJS(string? jsonJsParam) => PelixRequest.Run("CallJS", () =>
    {
        PelixLog.Log("CallJS jsonJsParam=" + jsonJsParam);
        PelixNative.Call("callJSAdapter", jsonJsParam);
    });

    public static void Close() => PelixRequest.Run("Close", () =>
    {
        PelixLog.Log("Close");
        PelixNative.Call("closeAdapter");
    });

    internal static void OnWebViewRet(string? json) =>
        PelixResult.Raise(json, "OnWebViewRet  json= ", "No callback for WebViewRetEvent !", ref webViewRetEvent, j => new PelixWebViewRet(j));
}
