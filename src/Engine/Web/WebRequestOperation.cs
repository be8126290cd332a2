namespace Engine;

/// <summary>What <see cref="WebRequest.SendWebRequest"/> returns: yield it in a routine to wait for the answer.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
}
