/*
 * Builds small keepsake models out of rounded blobs and saves each as its own glb. Make walks the
 * catalogue that All yields and passes every entry to Write, which samples the blobs into one mesh
 * through SuperSurface, hangs that mesh on a single node and saves the result. The catalogue is
 * plain data with y up and the base at y = 0, and no state is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json.Nodes;
using Orvella.Sample.ArtMaker.Gltf;

namespace Orvella.Sample.ArtMaker.Room;

/// <summary>
/// Art/Models/Souvenirs/&lt;Name&gt;.glb: small keepsakes standing on their base at the origin, facing +z,
/// drawn in the cloth toon shader by vertex colour. Each root's extras give its "size" (width, height,
/// depth); the sizes are deliberately not whole numbers of the room's 0.08 cells, so footprints round.
/// </summary>
public static class Souvenirs
{
    /// <summary>
    /// Half holds half-widths, so a blob spans Centre ± Half; keep its parts above zero, since
    /// SuperSurface divides by them for normals. Round is the exponent: near 0 gives a box, 1 an
    /// ellipsoid. A null Turn means no rotation.
    /// </summary>
    public sealed record Blob(Vector3 Centre, Vector3 Half, float Round, Vector4 Color, Quaternion? Turn = null);

    /// <summary>
    /// The entry's name becomes the file name, so two entries with one name would share a path.
    /// </summary>
    public static void Make(string outRoot)
    {
        foreach (var (name, size, blobs) in All()) Write(Path.Combine(outRoot, "Art/Models/Souvenirs/" + name + ".glb"), name, size, blobs);
    }

    /// <summary>One small object of rounded blobs as a glb; the props of the face screen are made the same way.</summary>
    public static void Write(string path, string name, Vector3 size, Blob[] blobs)
    {
        var glb = new GlbWriter();
        // The character's toon cloth with its inked edge, coloured by the vertices: keepsakes read as things to pick up.
        int material = glb.AddMaterial(name, Vector4.One, extras: Character.CharacterMaker.Cloth(Vector4.One, Palette.Hex(0xC9A8B0)));
        // SuperSurface still gives each vertex a weight on bone 0, so the mesh has to be marked as
        // unskinned here.
        var mesh = new MeshData(name) { Skinned = false };
        foreach (var b in blobs)
        {
            // Round serves as both exponents, so edges soften equally round the blob and up it. A
            // grid of 20 by 14 adds 21 × 15 = 315 vertices per blob, and texture coordinates are
            // simply the point's x and y.
            new SuperSurface(b.Centre, b.Half, b.Round, b.Round, b.Turn, 20, 14).AddTo(mesh, material, b.Color, (p, _) => new Vector2(p.X, p.Y));
        }
        // The size is the one passed in, not measured from the blobs, so change both together.
        int node = glb.AddNode(name, extras: new JsonObject { ["size"] = new JsonArray(size.X, size.Y, size.Z) });
        glb.SetMesh(node, glb.AddMesh(mesh));
        glb.Save(path);
    }

    /// <summary>
    /// An iterator: each entry is built only when the caller's loop asks for it.
    /// </summary>
    public static IEnumerable<(string Name, Vector3 Size, Blob[] Parts)> All()
    {
        var bear = Palette.Hex(0xC99066);
        var muzzle = Palette.Hex(0xF2D7B8);
        var ink = Palette.Line;
        // The arms set the width: 0.075 + 0.02 = 0.095 to each side, 0.19 in all, or 2.375 cells
        // of 0.08.
        yield return ("Teddy", new Vector3(0.19f, 0.23f, 0.15f), new[]
        {
            new Blob(new Vector3(0, 0.065f, 0), new Vector3(0.07f, 0.065f, 0.06f), 0.9f, bear),
            new Blob(new Vector3(0, 0.165f, 0.005f), new Vector3(0.06f, 0.055f, 0.052f), 0.95f, bear),
            new Blob(new Vector3(-0.045f, 0.215f, 0), new Vector3(0.02f, 0.02f, 0.012f), 1f, bear),
            new Blob(new Vector3(0.045f, 0.215f, 0), new Vector3(0.02f, 0.02f, 0.012f), 1f, bear),
            new Blob(new Vector3(0, 0.152f, 0.05f), new Vector3(0.025f, 0.018f, 0.015f), 1f, muzzle),
            new Blob(new Vector3(0, 0.16f, 0.064f), new Vector3(0.008f, 0.006f, 0.005f), 1f, ink),
            new Blob(new Vector3(-0.022f, 0.18f, 0.05f), new Vector3(0.006f, 0.007f, 0.004f), 1f, ink),
            new Blob(new Vector3(0.022f, 0.18f, 0.05f), new Vector3(0.006f, 0.007f, 0.004f), 1f, ink),
            new Blob(new Vector3(-0.075f, 0.08f, 0.01f), new Vector3(0.02f, 0.04f, 0.02f), 1f, bear),
            new Blob(new Vector3(0.075f, 0.08f, 0.01f), new Vector3(0.02f, 0.04f, 0.02f), 1f, bear),
            new Blob(new Vector3(0, 0.115f, 0.04f), new Vector3(0.03f, 0.012f, 0.015f), 0.8f, Palette.Coral),
        });
        // The body's centre height equals its half height, 0.035, which puts its underside at y =
        // 0; the head tops out at 0.08 + 0.03 = 0.11.
        yield return ("Duck", new Vector3(0.13f, 0.11f, 0.1f), new[]
        {
            new Blob(new Vector3(0, 0.035f, -0.005f), new Vector3(0.06f, 0.035f, 0.045f), 0.9f, Palette.Mustard),
            new Blob(new Vector3(0, 0.08f, 0.02f), new Vector3(0.03f, 0.03f, 0.028f), 1f, Palette.Mustard),
            new Blob(new Vector3(0, 0.075f, 0.052f), new Vector3(0.016f, 0.007f, 0.014f), 0.8f, Palette.Coral),
            new Blob(new Vector3(-0.014f, 0.09f, 0.042f), new Vector3(0.005f, 0.006f, 0.004f), 1f, ink),
            new Blob(new Vector3(0.014f, 0.09f, 0.042f), new Vector3(0.005f, 0.006f, 0.004f), 1f, ink),
        });
        // The globe starts at 0.1 - 0.065 = 0.035, just under the base's top at 0.04, so no gap
        // shows between them.
        yield return ("SnowGlobe", new Vector3(0.14f, 0.17f, 0.14f), new[]
        {
            new Blob(new Vector3(0, 0.02f, 0), new Vector3(0.07f, 0.02f, 0.07f), 0.2f, Palette.WoodDark),
            new Blob(new Vector3(0, 0.1f, 0), new Vector3(0.062f, 0.065f, 0.062f), 1f, Palette.Hex(0xCFEAF4)),
            new Blob(new Vector3(0, 0.075f, 0), new Vector3(0.02f, 0.035f, 0.02f), 0.7f, Palette.Hex(0x5E9C58)),
        });
        // The stem's foot at 0.06 sinks into the pot, which ends at 0.07.
        yield return ("Cactus", new Vector3(0.1f, 0.21f, 0.1f), new[]
        {
            new Blob(new Vector3(0, 0.035f, 0), new Vector3(0.05f, 0.035f, 0.05f), 0.2f, Palette.Hex(0xD9825B)),
            new Blob(new Vector3(0, 0.12f, 0), new Vector3(0.028f, 0.06f, 0.028f), 0.8f, Palette.Hex(0x6FAF6A)),
            new Blob(new Vector3(0.03f, 0.13f, 0), new Vector3(0.013f, 0.028f, 0.013f), 0.8f, Palette.Hex(0x6FAF6A)),
            new Blob(new Vector3(0, 0.185f, 0), new Vector3(0.012f, 0.008f, 0.012f), 1f, Palette.Coral),
        });
        // The eyes are centred at z = 0.042, the head's own half depth, so their front halves
        // stand out from its face.
        yield return ("Robot", new Vector3(0.15f, 0.26f, 0.11f), new[]
        {
            new Blob(new Vector3(0, 0.06f, 0), new Vector3(0.055f, 0.06f, 0.045f), 0.3f, Palette.Teal),
            new Blob(new Vector3(0, 0.165f, 0), new Vector3(0.05f, 0.042f, 0.042f), 0.3f, Palette.Hex(0xBFD8D9)),
            new Blob(new Vector3(-0.02f, 0.17f, 0.042f), new Vector3(0.01f, 0.01f, 0.004f), 1f, Palette.Mustard),
            new Blob(new Vector3(0.02f, 0.17f, 0.042f), new Vector3(0.01f, 0.01f, 0.004f), 1f, Palette.Mustard),
            new Blob(new Vector3(0, 0.23f, 0), new Vector3(0.004f, 0.02f, 0.004f), 0.5f, ink),
            new Blob(new Vector3(0, 0.252f, 0), new Vector3(0.01f, 0.01f, 0.01f), 1f, Palette.Coral),
            new Blob(new Vector3(-0.073f, 0.07f, 0), new Vector3(0.012f, 0.04f, 0.012f), 0.6f, Palette.Teal),
            new Blob(new Vector3(0.073f, 0.07f, 0), new Vector3(0.012f, 0.04f, 0.012f), 0.6f, Palette.Teal),
        });
    }
}
