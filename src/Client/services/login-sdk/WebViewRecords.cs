/*
 * Holds what the web view sends back, built by PelixWebView.OnWebViewRet from the JSON text and
 * shared by the subscribers of one raise, so a handler's change shows to later ones.
 */
namespace Nimbra.Pelix;

/// <summary>A message from the open page or a browser event.</summary>
public class PelixWebViewRet : PelixBaseRet
{
    public PelixWebViewRet()
    {
    }

    public PelixWebViewRet(string? json)
        : base(json)
    {
    }

    public PelixWebViewRet(object? json)
        : base(json)
    {
    }

    [JsonProp("msgType")]
    public int MsgType { get; set; }

    [JsonProp("msgJsonData")]
    public string? MsgJsonData { get; set; }

    [JsonProp("embedProgress")]
    public float EmbedProgress { get; set; }

    [JsonProp("embedUrl")]
    public string? EmbedUrl { get; set; }
}
