using System;
using Engine.Rendering;

/// <summary>
/// The texture a resize, turn or encoding reads. One that was destroyed is refused by name, as a call on it
/// would be: its pixels are still there, so it would otherwise pass for a live photo and be saved, sent or
/// resized in place and handed back as a destroyed result.
/// </summary>
internal static class PictureSource
{
    /// <summary>
    /// A call that changes the texture itself (<paramref name="inPlace"/>) also refuses one going at the end of this
    /// frame: its result would be the texture that goes. Reading one still gives pixels that outlive it.
    /// </summary>
    public static Texture2D Check(string operation, Texture2D? texture, bool inPlace = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed || (inPlace && texture.IsDestroyDue))
        {
            throw new ArgumentException(operation + " needs a texture; it was destroyed.", nameof(texture));
        }
        return texture;
    }
}
