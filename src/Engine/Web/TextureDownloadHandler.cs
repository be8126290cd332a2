using System.IO;
using Engine.Rendering;

namespace Engine;

/// <summary>Collects a downloaded image and decodes it on completion; <see cref="Texture"/> stays null for bytes that are no image.</summary>
public sealed class TextureDownloadHandler : DownloadHandler
{
    private readonly MemoryStream bytes = new();

    public Texture2D? Texture { get; private set; }

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        bytes.Write(data, 0, length);
        return true;
    }

    protected internal override void CompleteContent()
    {
        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(bytes.ToArray())) Texture = texture;
        else EngineObject.DestroyImmediate(texture);
    }
}
