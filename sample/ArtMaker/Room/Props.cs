using System.IO;
using System.Numerics;
using Blob = Orvella.Sample.ArtMaker.Room.Souvenirs.Blob;

namespace Orvella.Sample.ArtMaker.Room;

/// <summary>
/// Art/Models/Props/&lt;Name&gt;.glb: what she holds in the face screen's poses, made like the souvenirs. Each
/// stands with its grip at the origin, so that in her hand's frame it needs only a small lift.
/// </summary>
public static class Props
{
    public static void Make(string outRoot)
    {
        var tea = Palette.Hex(0x9A5B3A);
        // A round mug with a handle towards +x and tea inside.
        Souvenirs.Write(Path.Combine(outRoot, "Art/Models/Props/Cup.glb"), "Cup", new Vector3(0.1f, 0.09f, 0.08f), new[]
        {
            new Blob(new Vector3(0, 0, 0), new Vector3(0.036f, 0.042f, 0.036f), 0.25f, Palette.Cream),
            new Blob(new Vector3(0, 0.012f, 0), new Vector3(0.0365f, 0.01f, 0.0365f), 0.3f, Palette.Coral),
            new Blob(new Vector3(0, 0.041f, 0), new Vector3(0.03f, 0.003f, 0.03f), 0.9f, tea),
            new Blob(new Vector3(0.045f, 0.002f, 0), new Vector3(0.014f, 0.022f, 0.006f), 0.9f, Palette.Cream),
        });
        // A heart-topped wand: two lobes and a point on a stick.
        Souvenirs.Write(Path.Combine(outRoot, "Art/Models/Props/Wand.glb"), "Wand", new Vector3(0.07f, 0.26f, 0.03f), new[]
        {
            new Blob(new Vector3(0, 0.06f, 0), new Vector3(0.006f, 0.11f, 0.006f), 0.6f, Palette.Mustard),
            new Blob(new Vector3(-0.015f, 0.19f, 0), new Vector3(0.022f, 0.022f, 0.012f), 1f, Palette.Coral),
            new Blob(new Vector3(0.015f, 0.19f, 0), new Vector3(0.022f, 0.022f, 0.012f), 1f, Palette.Coral),
            new Blob(new Vector3(0, 0.172f, 0), new Vector3(0.02f, 0.02f, 0.012f), 0.6f, Palette.Coral, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.785f)),
        });
    }
}
