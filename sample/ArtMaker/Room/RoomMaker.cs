/*
 * Describes the bedroom as a list of surfaces, then turns that list into a glTF model and two
 * baked lightmaps. Layout returns the parts and, alongside, fills the occluder boxes that block
 * baked light. Make reserves an atlas chart for a part before adding its triangles, since the
 * chart supplies the second texture coordinates, and bakes after the last chart is reserved.
 * During a bake, Day or Night computes the light at a texel, except on glowing parts, which give
 * their own. The window, lamp and sun constants are read by geometry and lighting alike.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Orvella.Sample.ArtMaker.Gltf;
using Orvella.Sample.ArtMaker.Paint;

namespace Orvella.Sample.ArtMaker.Room;

/// <summary>
/// Art/Models/Room.glb, a small warm bedroom 4 × 3.2 units, open towards +z where the camera stands: nodes
/// Bed, Desk (with its chair), Lamp, Shelf, WallShelf, Window (frame, curtains), WindowView (the picture
/// outside), SunBeam, Plant, Rug, Floor and Walls. Every lit surface has second texture coordinates into
/// one lightmap atlas, baked twice: Art/Textures/Room/Lightmap_Day.png and Lightmap_Night.png (light
/// halved in rgb, the shadow mask in alpha). Nodes with a lightmap say so in their extras (lightmapIndex 0).
/// </summary>
public static class RoomMaker
{
    public const string RoomShader = "Orvella/Room";

    /// <summary>
    /// Material is an index into the array built in Make, not a glTF material number. Tile is the
    /// length in room units that one texture repeat covers. A non-null Glow replaces the computed
    /// light in the bake.
    /// </summary>
    private sealed record Part(string Node, int Material, Surface Surface, Vector4 Color, float Tile, bool Lit = true, Func<Vector3, Vector3>? Glow = null);

    /// <summary>
    /// Night lights the room from this point. The lamp's base and stem take just x and z from it,
    /// so a new height means changing their y values too.
    /// </summary>
    public static readonly Vector3 LampBulb = new(0.55f, 1.1f, -1.38f);
    /// <summary>
    /// Points the way the light travels, down and into the room; Day negates it to look back at the
    /// sun. SunBeam divides by the y part, which must stay below zero.
    /// </summary>
    private static readonly Vector3 SunTravel = Vector3.Normalize(new Vector3(0.28f, -0.5f, 0.82f));
    private static readonly Vector3 MoonTravel = Vector3.Normalize(new Vector3(0.15f, -0.7f, 0.7f));
    /// <summary>
    /// An opening 1.0 wide and 1.1 high in the back wall's plane. The wall panels and wall
    /// occluders in Layout repeat its edges as plain numbers and must be moved with it.
    /// </summary>
    private static readonly Vector3 WindowMin = new(-1.5f, 0.95f, -1.6f), WindowMax = new(-0.5f, 2.05f, -1.6f);

    public static void Make(string outRoot)
    {
        var occluders = new Occluders();
        var parts = Layout(occluders);
        // Fifty texels per unit: an extent of 4 units takes 200 texels. Too high a density
        // overflows the atlas and makes Chart throw.
        var lightmap = new Lightmapper(occluders, 50f);
        var glb = new GlbWriter();
        int sampler = glb.AddSampler(nearest: false, clamp: false);
        int clampSampler = glb.AddSampler(nearest: false, clamp: true);
        // The order is a contract with Layout, whose parts name materials by position, from 0 for
        // the floor to 7 for the curtain. Inserting one in the middle would shift the later ones.
        var materials = new[]
        {
            Room(glb, "Floor", Textures.Floor(), sampler),
            Room(glb, "Wallpaper", Textures.Wallpaper(), sampler),
            Room(glb, "Wood", Textures.Wood(0.92f), sampler),
            Room(glb, "WoodDark", Textures.Wood(0.7f), sampler),
            Room(glb, "Quilt", Textures.Quilt(), sampler),
            Room(glb, "Linen", Textures.Plain(), sampler),
            Room(glb, "Rug", Textures.Rug(), clampSampler),
            Room(glb, "Curtain", Textures.Curtain(), sampler),
        };
        var dayView = Textures.WindowView();
        int view = glb.AddTexture("WindowView", dayView, clampSampler);
        var backdrop = new MaterialExtras("Orvella/Backdrop");
        backdrop.Textures["_MainTex"] = view;
        backdrop.Colors["_TintColor"] = Vector4.One;
        int backdropMat = glb.AddMaterial("WindowView", Vector4.One, view, backdrop);
        var beam = new MaterialExtras("Orvella/SunBeam");
        beam.Colors["_Color"] = new Vector4(1f, 0.86f, 0.6f, 0.5f);
        beam.Floats["_Width"] = 0.6f;
        beam.Floats["_Tweak"] = 1.2f;
        beam.Colors["_DetailAnim"] = new Vector4(0.05f, 0.02f, 6f, 0f);
        int beamMat = glb.AddMaterial("SunBeam", new Vector4(1f, 0.86f, 0.6f, 0.5f), extras: beam);

        var meshes = new Dictionary<string, MeshData>(StringComparer.Ordinal);
        // Keeps the nodes in the order Layout first names them, because a Dictionary promises no
        // enumeration order and the model's bytes should not vary.
        var order = new List<string>();
        foreach (var part in parts)
        {
            if (!meshes.TryGetValue(part.Node, out var mesh))
            {
                mesh = new MeshData(part.Node) { Skinned = false };
                meshes[part.Node] = mesh;
                order.Add(part.Node);
            }
            // The chart comes first because it returns the map from the surface's (s, t) into the
            // atlas, which AddSurface needs. Both bakes later fill this same rectangle, so one set
            // of coordinates serves day and night.
            var chart = lightmap.Chart(part.Surface, part.Glow);
            AddSurface(mesh, materials[part.Material], part, chart);
        }
        foreach (var name in order)
        {
            int node = glb.AddNode(name, extras: new System.Text.Json.Nodes.JsonObject { ["lightmapIndex"] = 0 });
            glb.SetMesh(node, glb.AddMesh(meshes[name]));
        }
        // The outside picture and the beam bypass the parts list, so they get no chart and no
        // lightmapIndex.
        var outside = new MeshData("WindowView") { Skinned = false };
        Shapes.Sculpt.Quad(outside, backdropMat, new Vector3(-1.0f, 1.5f, -1.95f), new Vector3(1.2f, 0, 0), new Vector3(0, 0.9f, 0), Vector4.One, Vector2.Zero, Vector2.One);
        glb.SetMesh(glb.AddNode("WindowView"), glb.AddMesh(outside));
        glb.SetMesh(glb.AddNode("SunBeam"), glb.AddMesh(SunBeam(beamMat)));
        glb.Save(Path.Combine(outRoot, "Art/Models/Room.glb"));

        // Bake visits the charts reserved so far, so it must follow the loop above. It calls the
        // lambda from several threads at once: Day, Night and what they call must not write shared
        // state.
        Output.WriteFile(Path.Combine(outRoot, "Art/Textures/Room/Lightmap_Day.png"), lightmap.Bake((p, n, ao) => Day(lightmap, p, n, ao), night: false));
        Output.WriteFile(Path.Combine(outRoot, "Art/Textures/Room/Lightmap_Night.png"), lightmap.Bake((p, n, ao) => Night(lightmap, p, n, ao), night: true));
        Output.WriteFile(Path.Combine(outRoot, "Art/Textures/Room/WindowView.png"), dayView);
        Output.WriteFile(Path.Combine(outRoot, "Art/Textures/Room/WindowView_Night.png"), Textures.WindowView(night: true));
    }

    private static int Room(GlbWriter glb, string name, byte[] png, int sampler)
    {
        int tex = glb.AddTexture(name, png, sampler);
        var e = new MaterialExtras(RoomShader);
        e.Textures["_MainTex"] = tex;
        // Undoes the bake's halving, where light of 1.3 is stored as 0.65. It must match the
        // divisor in Lightmapper.Bake.
        e.Floats["_LightmapScale"] = 2f;
        e.Colors["_ShadowMaskChannel"] = new Vector4(0, 0, 0, 1);
        e.Colors["_SpecialShadowColor"] = Palette.Hex(0xB58A9A);
        e.Floats["_SunSwitch"] = 1f;
        return glb.AddMaterial(name, Vector4.One, tex, e);
    }

    private static void AddSurface(MeshData m, int material, Part part, Func<float, float, Vector2> chart) =>
        part.Surface.AddTo(m, material, part.Color, (p, n) => TextureUv(p, n, part.Tile), chart);

    /// <summary>Texture space by projection along the surface's main axis, so patterns keep their scale on every face.</summary>
    private static Vector2 TextureUv(Vector3 p, Vector3 n, float tile)
    {
        // The largest normal component picks the projection; ties go to y, then x. With p = (2, 1,
        // 0.4), n = (-1, 0, 0) and tile 0.8 the result is (0.4 / 0.8, -1 / 0.8) = (0.5, -1.25).
        // Height is negated because v runs down the image.
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X / tile, p.Z / tile);
        if (a.X >= a.Z) return new Vector2(p.Z / tile, -p.Y / tile);
        return new Vector2(p.X / tile, -p.Y / tile);
    }

    private static List<Part> Layout(Occluders occ)
    {
        var parts = new List<Part>();
        var white = Vector4.One;
        void Box(string node, int mat, Vector3 c, Vector3 half, float round = 0.18f, Vector4? color = null, float tile = 1f, bool occlude = true, Func<Vector3, Vector3>? glow = null)
        {
            parts.Add(new Part(node, mat, new SuperSurface(c, half, round, round, null, 20, 12), color ?? white, tile, Glow: glow));
            // The blocker is 8% smaller than the box to keep it behind the rounded skin where the
            // bake's rays start; a ray that starts well inside a blocker counts as blocked.
            if (occlude) occ.Add(c - half * 0.92f, c + half * 0.92f);
        }
        void Cylinder(string node, int mat, Vector3 c, Vector3 half, Vector4? color = null, bool occlude = true, Func<Vector3, Vector3>? glow = null)
        {
            parts.Add(new Part(node, mat, new SuperSurface(c, half, 0.15f, 1f, null, 24, 10), color ?? white, 1f, Glow: glow));
            // Shrunk more than in Box, because a square blocker sticks out past a round body at
            // its corners.
            if (occlude) occ.Add(c - half * 0.85f, c + half * 0.85f);
        }
        // Planes get no blocker here; those that need one have an occ.Add call below. In each call
        // u × v points into the room: the floor's (4, 0, 0) × (0, 0, -3.2) points up. Swapping the
        // two vectors reverses that.
        void Plane(string node, int mat, Vector3 corner, Vector3 u, Vector3 v, float tile, int cols = 8, int rows = 8, Func<float, float, float>? ripple = null, Vector4? color = null)
        {
            parts.Add(new Part(node, mat, new PlaneSurface(corner, u, v, cols, rows, ripple), color ?? white, tile));
        }

        // Floor and walls; the back wall is four panels round the window.
        Plane("Floor", 0, new Vector3(-2f, 0, 1.6f), new Vector3(4f, 0, 0), new Vector3(0, 0, -3.2f), 1f, 16, 12);
        Plane("Walls", 1, new Vector3(-2f, 0, -1.6f), new Vector3(4f, 0, 0), new Vector3(0, 0.95f, 0), 0.8f, 12, 3);
        Plane("Walls", 1, new Vector3(-2f, 2.05f, -1.6f), new Vector3(4f, 0, 0), new Vector3(0, 0.55f, 0), 0.8f, 12, 2);
        Plane("Walls", 1, new Vector3(-2f, 0.95f, -1.6f), new Vector3(0.5f, 0, 0), new Vector3(0, 1.1f, 0), 0.8f, 2, 4);
        Plane("Walls", 1, new Vector3(-0.5f, 0.95f, -1.6f), new Vector3(2.5f, 0, 0), new Vector3(0, 1.1f, 0), 0.8f, 8, 4);
        Plane("Walls", 1, new Vector3(-2f, 0, 1.6f), new Vector3(0, 0, -3.2f), new Vector3(0, 2.6f, 0), 0.8f, 10, 8);
        Plane("Walls", 1, new Vector3(2f, 0, -1.6f), new Vector3(0, 0, 3.2f), new Vector3(0, 2.6f, 0), 0.8f, 10, 8);
        // A ceiling, so that a camera looking up sees the room closed; it casts no baked shadow.
        Plane("Walls", 1, new Vector3(-2f, 2.6f, -1.6f), new Vector3(4f, 0, 0), new Vector3(0, 0, 3.2f), 0.8f, 8, 6);
        // Slabs 0.1 thick just behind the wall planes, with the window's rectangle left open so
        // that sun and moon rays can enter.
        occ.Add(new Vector3(-2.1f, 0, -1.7f), new Vector3(2.1f, 0.95f, -1.6f));
        occ.Add(new Vector3(-2.1f, 2.05f, -1.7f), new Vector3(2.1f, 2.7f, -1.6f));
        occ.Add(new Vector3(-2.1f, 0.95f, -1.7f), new Vector3(-1.5f, 2.05f, -1.6f));
        occ.Add(new Vector3(-0.5f, 0.95f, -1.7f), new Vector3(2.1f, 2.05f, -1.6f));
        occ.Add(new Vector3(-2.1f, 0, -1.7f), new Vector3(-2f, 2.7f, 1.7f));
        occ.Add(new Vector3(2f, 0, -1.7f), new Vector3(2.1f, 2.7f, 1.7f));
        // Skirting along the three walls.
        Box("Walls", 3, new Vector3(0, 0.05f, -1.585f), new Vector3(2f, 0.05f, 0.015f), 0.2f, occlude: false);
        Box("Walls", 3, new Vector3(-1.985f, 0.05f, 0), new Vector3(0.015f, 0.05f, 1.6f), 0.2f, occlude: false);
        Box("Walls", 3, new Vector3(1.985f, 0.05f, 0), new Vector3(0.015f, 0.05f, 1.6f), 0.2f, occlude: false);

        // The window: frame, cross bars, sill, a rod and two curtains.
        var wc = (WindowMin + WindowMax) / 2;
        float ww = (WindowMax.X - WindowMin.X) / 2, wh = (WindowMax.Y - WindowMin.Y) / 2;
        Box("Window", 2, new Vector3(wc.X, WindowMin.Y - 0.03f, -1.55f), new Vector3(ww + 0.1f, 0.035f, 0.08f), 0.25f);
        Box("Window", 2, new Vector3(wc.X, WindowMax.Y + 0.03f, -1.58f), new Vector3(ww + 0.06f, 0.035f, 0.03f), 0.25f);
        Box("Window", 2, new Vector3(WindowMin.X - 0.03f, wc.Y, -1.58f), new Vector3(0.035f, wh + 0.06f, 0.03f), 0.25f);
        Box("Window", 2, new Vector3(WindowMax.X + 0.03f, wc.Y, -1.58f), new Vector3(0.035f, wh + 0.06f, 0.03f), 0.25f);
        Box("Window", 2, new Vector3(wc.X, wc.Y, -1.6f), new Vector3(0.018f, wh, 0.02f), 0.3f);
        Box("Window", 2, new Vector3(wc.X, wc.Y + 0.1f, -1.6f), new Vector3(ww, 0.018f, 0.02f), 0.3f);
        Cylinder("Window", 3, new Vector3(wc.X, WindowMax.Y + 0.16f, -1.5f), new Vector3(ww + 0.35f, 0.012f, 0.012f), occlude: false);
        foreach (float side in new[] { -1f, 1f })
        {
            float x0 = side < 0 ? WindowMin.X - 0.4f : WindowMax.X + 0.05f;
            // Two and a half waves across the cloth. t runs upwards, so the folds deepen from
            // 0.015 at the hem to 0.025 at the top.
            Plane("Window", 7, new Vector3(x0, 0.85f, -1.5f), new Vector3(0.35f, 0, 0), new Vector3(0, 1.36f, 0), 0.5f, 14, 6,
                (s, t) => 0.025f * MathF.Sin(s * MathF.PI * 5f) * (0.6f + 0.4f * t));
            occ.Add(new Vector3(x0, 0.85f, -1.53f), new Vector3(x0 + 0.35f, 2.2f, -1.47f));
        }

        // The bed along the left wall: frame, mattress, quilt, pillow, headboard.
        Box("Bed", 2, new Vector3(-1.52f, 0.2f, -0.72f), new Vector3(0.46f, 0.2f, 0.86f), 0.15f);
        Box("Bed", 5, new Vector3(-1.52f, 0.45f, -0.72f), new Vector3(0.43f, 0.08f, 0.82f), 0.35f);
        Box("Bed", 4, new Vector3(-1.5f, 0.5f, -0.42f), new Vector3(0.47f, 0.07f, 0.56f), 0.45f, tile: 0.6f);
        Box("Bed", 5, new Vector3(-1.52f, 0.59f, -1.33f), new Vector3(0.3f, 0.07f, 0.15f), 0.6f);
        Box("Bed", 2, new Vector3(-1.52f, 0.62f, -1.56f), new Vector3(0.48f, 0.36f, 0.04f), 0.25f);

        // The desk against the back wall, its drawers, and a chair.
        Box("Desk", 2, new Vector3(0.95f, 0.74f, -1.3f), new Vector3(0.6f, 0.025f, 0.27f), 0.2f);
        foreach (var (lx, lz) in new[] { (0.4f, -1.1f), (0.4f, -1.5f), (1.5f, -1.1f), (1.5f, -1.5f) })
        {
            Box("Desk", 3, new Vector3(lx, 0.36f, lz), new Vector3(0.022f, 0.36f, 0.022f), 0.3f);
        }
        Box("Desk", 2, new Vector3(1.28f, 0.55f, -1.3f), new Vector3(0.2f, 0.16f, 0.24f), 0.15f);
        Box("Desk", 3, new Vector3(0.95f, 0.43f, -0.78f), new Vector3(0.2f, 0.025f, 0.19f), 0.25f);
        Box("Desk", 3, new Vector3(0.95f, 0.68f, -0.6f), new Vector3(0.19f, 0.2f, 0.02f), 0.3f);
        foreach (var (lx, lz) in new[] { (0.78f, -0.95f), (1.12f, -0.95f), (0.78f, -0.62f), (1.12f, -0.62f) })
        {
            Box("Desk", 3, new Vector3(lx, 0.21f, lz), new Vector3(0.018f, 0.21f, 0.018f), 0.3f);
        }

        // The desk lamp; its shade glows when the night is baked.
        Cylinder("Lamp", 3, new Vector3(LampBulb.X, 0.78f, LampBulb.Z), new Vector3(0.07f, 0.018f, 0.07f));
        Cylinder("Lamp", 3, new Vector3(LampBulb.X, 0.93f, LampBulb.Z), new Vector3(0.012f, 0.15f, 0.012f), occlude: false);
        // The shade surrounds the bulb, so a blocker here would cut off the lamp's own light in
        // Night. Bake calls glow with ones at night and zeros by day. The brightest value, 1.9, is
        // stored as 0.95; anything above 2 would be clipped.
        Cylinder("Lamp", 5, LampBulb + new Vector3(0, 0.03f, 0), new Vector3(0.12f, 0.085f, 0.12f), Palette.Hex(0xFFE2A8), occlude: false,
            glow: night => night.X > 0 ? new Vector3(1.9f, 1.6f, 1.1f) : new Vector3(1.05f, 1.0f, 0.92f));

        // The bookcase on the right wall, with books, and a shelf over the desk: both hold souvenirs.
        Box("Shelf", 2, new Vector3(1.96f, 0.75f, 0), new Vector3(0.02f, 0.75f, 0.55f), 0.2f);
        foreach (float z in new[] { -0.55f, 0.55f })
        {
            Box("Shelf", 2, new Vector3(1.8f, 0.75f, z), new Vector3(0.18f, 0.75f, 0.02f), 0.2f);
        }
        foreach (float y in new[] { 0.03f, 0.5f, 1.0f, 1.48f })
        {
            Box("Shelf", 2, new Vector3(1.8f, y, 0), new Vector3(0.18f, 0.02f, 0.54f), 0.2f);
        }
        var bookColors = new[] { Palette.Coral, Palette.Teal, Palette.Mustard, Palette.Sage, Palette.Berry, Palette.Denim, Palette.Cream };
        // The near edge of the next book. width is half a thickness, so the centre lies at bz +
        // width and the step is twice width plus a 0.008 gap. Nine books end at z 0.41, short of
        // the side board at 0.55.
        float bz = -0.5f;
        for (int i = 0; i < 9; i++)
        {
            float width = 0.035f + 0.012f * (i % 3);
            float height = 0.16f + 0.03f * ((i * 7) % 4);
            Box("Shelf", 5, new Vector3(1.82f, 0.52f + height / 2, bz + width), new Vector3(0.1f, height / 2, width), 0.2f, bookColors[i % bookColors.Length]);
            bz += width * 2 + 0.008f;
        }
        Box("WallShelf", 2, new Vector3(0.95f, 1.55f, -1.49f), new Vector3(0.5f, 0.02f, 0.11f), 0.2f);

        // A round rug and a plant by the window.
        parts.Add(new Part("Rug", 6, new SuperSurface(new Vector3(0.1f, 0.008f, 0.15f), new Vector3(1.05f, 0.008f, 0.78f), 0.1f, 1f, null, 48, 6), white, 1f));
        Cylinder("Plant", 5, new Vector3(-0.22f, 0.15f, -1.38f), new Vector3(0.12f, 0.15f, 0.12f), Palette.Hex(0xD9825B));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var c = new Vector3(-0.22f + 0.09f * MathF.Cos(a), 0.42f + 0.06f * (i % 2), -1.38f + 0.09f * MathF.Sin(a));
            // The right-hand factor applies first: a tilt of 0.5 radians about z, then a turn of
            // -a about y, which carries local x to (cos a, sin a) in x and z, the direction in
            // which the leaf was moved from the pot's axis.
            parts.Add(new Part("Plant", 5, new SuperSurface(c, new Vector3(0.09f, 0.14f, 0.05f), 0.9f, 0.9f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), 12, 8), Palette.Hex(0x6FAF6A), 1f));
        }
        // One blocker covers the foliage, since the leaves are added to the list without any.
        occ.Add(new Vector3(-0.34f, 0.3f, -1.5f), new Vector3(-0.1f, 0.55f, -1.26f));
        return parts;
    }

    /// <summary>
    /// The mask is the share of the sun the point sees. The terms are summed without a limit, as
    /// Bake halves and clips them. Just the sun is tested with shadow rays; the others are dimmed
    /// by ao, which is 1 in the open and 0 when closed in.
    /// </summary>
    private static (Vector3, float) Day(Lightmapper lm, Vector3 p, Vector3 n, float ao)
    {
        var toSun = -SunTravel;
        float sun = MathF.Max(0, Vector3.Dot(n, toSun));
        // A surface turned away from the sun needs no rays: its mask is 0.
        float lit = sun > 0 ? SoftVisibility(lm, p, n, toSun, 0.025f, 8f) : 0f;
        var light = new Vector3(0.58f, 0.56f, 0.6f) * (0.45f + 0.55f * ao);
        // Daylight through the window, brightest facing it and near it.
        var toWindow = new Vector3(Math.Clamp(p.X, WindowMin.X, WindowMax.X), Math.Clamp(p.Y, WindowMin.Y, WindowMax.Y), WindowMin.Z) - p;
        // Measured to the nearest point of the window's rectangle, found by clamping. The falloff
        // below is 1.4 / 1.9 = 0.74 at distance 1 and 1.4 / 4.6 = 0.30 at 2.
        float d = toWindow.Length();
        if (d > 1e-3f)
        {
            var w = toWindow / d;
            // The first factor asks whether the surface faces the window, the second whether the
            // window faces the point; it is zero for points in the wall's own plane.
            float facing = MathF.Max(0, Vector3.Dot(n, w)) * MathF.Max(0, -w.Z);
            light += new Vector3(0.62f, 0.66f, 0.72f) * facing * (1.4f / (1f + 0.9f * d * d)) * (0.5f + 0.5f * ao);
        }
        light += new Vector3(0.1f, 0.07f, 0.04f) * ao;
        light += new Vector3(1.0f, 0.88f, 0.68f) * sun * 1.25f * lit;
        return (light, lit);
    }

    /// <summary>
    /// Here the mask is the lamp's visibility. The moon adds light but leaves the mask alone, and
    /// its single ray gives hard-edged shadows.
    /// </summary>
    private static (Vector3, float) Night(Lightmapper lm, Vector3 p, Vector3 n, float ao)
    {
        var light = new Vector3(0.13f, 0.14f, 0.24f) * (0.4f + 0.6f * ao);
        var toLamp = LampBulb - p;
        float d = toLamp.Length();
        var l = toLamp / MathF.Max(d, 1e-3f);
        float ndl = MathF.Max(0, Vector3.Dot(n, l));
        // The lamp looks larger from nearby: 0.06 radians at distance 1, 0.12 at 0.5, capped at
        // 0.6. Rays end 0.13 short of the bulb, so boxes behind it cast no shadow.
        float seen = ndl > 0 ? SoftVisibility(lm, p, n, l, 0.06f / MathF.Max(d, 0.1f), d - 0.13f) : 0f;
        light += new Vector3(1.0f, 0.7f, 0.4f) * ndl * (1.5f / (1f + 1.3f * d * d)) * seen;
        // A warm fill from the lamp's pool bouncing about, and cool moonlight through the window.
        light += new Vector3(0.2f, 0.13f, 0.07f) * ao / (1f + 0.5f * d * d);
        var toMoon = -MoonTravel;
        float moon = MathF.Max(0, Vector3.Dot(n, toMoon));
        if (moon > 0 && lm.Visible(p, n, toMoon, 8f)) light += new Vector3(0.3f, 0.36f, 0.6f) * moon * 0.6f;
        return (light, seen);
    }

    /// <summary>
    /// Offsets in a disc of radius about 1, scaled by size below. They are fixed rather than
    /// random, so repeated bakes agree.
    /// </summary>
    private static readonly Vector2[] Spread = { new(0, 0), new(1, 0), new(-0.5f, 0.87f), new(-0.5f, -0.87f), new(0.5f, 0.87f), new(0.5f, -0.87f) };

    /// <summary>How much of a light of small angular size (in radians) a point sees: its penumbrae come out soft.</summary>
    private static float SoftVisibility(Lightmapper lm, Vector3 p, Vector3 n, Vector3 toward, float size, float far)
    {
        // toward must have length 1, or size no longer means radians. The helper axis switches to
        // x when toward is nearly vertical, where its cross product with y would shrink to
        // nothing.
        var t = Vector3.Normalize(Vector3.Cross(toward, MathF.Abs(toward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(toward, t);
        int seen = 0;
        foreach (var o in Spread)
        {
            var dir = Vector3.Normalize(toward + (t * o.X + b * o.Y) * size);
            if (lm.Visible(p, n, dir, far)) seen++;
        }
        // Six rays give steps of 1/6: with four clear the result is 0.67.
        return seen / (float)Spread.Length;
    }

    /// <summary>The beam: two slanted sheets from the window's top and bottom edges, falling with the sun to the floor.</summary>
    private static MeshData SunBeam(int material)
    {
        var m = new MeshData("SunBeam") { Skinned = false };
        var idx = m.Sub(material);
        foreach (float y in new[] { WindowMax.Y - 0.05f, WindowMin.Y + 0.05f })
        {
            // The distance along the sun's path that drops y to the floor. For the upper sheet, y
            // = 2.0 over about 0.5 gives 4.0 units, which ends near z 1.7; the lower one, from y =
            // 1.0, lands near z 0.06.
            float length = y / -SunTravel.Y;
            var top = new Vector3(WindowMin.X + 0.05f, y, WindowMin.Z + 0.02f);
            var across = new Vector3(WindowMax.X - WindowMin.X - 0.1f, 0, 0);
            var down = SunTravel * length;
            var n = Vector3.Normalize(Vector3.Cross(across, down));
            // v 0 at the window in glTF's image order, which the engine reads as 1 at the top.
            int a = m.Add(top, n, new Vector2(0, 0), Vector4.One, BoneWeights.One(0));
            m.Add(top + across, n, new Vector2(1, 0), Vector4.One, BoneWeights.One(0));
            m.Add(top + across + down, n, new Vector2(1, 1), Vector4.One, BoneWeights.One(0));
            m.Add(top + down, n, new Vector2(0, 1), Vector4.One, BoneWeights.One(0));
            // The four vertices were added in a row, so the corners are a to a + 3; both triangles
            // share the diagonal from a to a + 2.
            idx.AddRange(new[] { a, a + 2, a + 1, a, a + 3, a + 2 });
        }
        return m;
    }
}
