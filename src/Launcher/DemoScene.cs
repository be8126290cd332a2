/*
 * Builds a temporary tree of scene objects in memory, hands its root to the glTF writer and then
 * destroys it, so the file at the given path is the only intended result. Write drives the run:
 * Build draws the textures, makes the materials and places the objects, using Part for each mesh
 * object and Texture for each image. The lit shader has to be loaded before the call. Objects must
 * hang below the one root, since both the writer and the clean-up are given nothing else.
 */
using System;
using Engine;
using Engine.Rendering;

namespace Orvella.Launcher;

/// <summary>
/// A small lit room built in code and written as a scene file: what <c>play</c> shows when no package
/// is given. Its textures are drawn here too, so no art travels with the code.
/// </summary>
public static class DemoScene
{
    public static void Write(string path)
    {
        var root = Build();
        try
        {
            GltfWriter.Write(root, path);
        }
        finally
        {
            // Runs when the writer throws as well, so a failed export doesn't leave the room in
            // the running engine.
            EngineObject.DestroyImmediate(root);
        }
    }

    private static SceneObject Build()
    {
        // Looked up before any object is created, so a missing shader stops the build with nothing
        // to clean up.
        var lit = Shader.Find("Orvella/Lit") ?? throw new InvalidOperationException("shader Orvella/Lit is not loaded");
        var root = new SceneObject("Demo");
        var floorTex = Texture("floor", 256, (x, y) =>
        {
            // Warm boards with darker seams.
            int board = y / 16;
            float grain = 0.04f * MathF.Sin(x * 0.15f + board * 7f) + 0.03f * MathF.Sin(x * 0.9f + board);
            // A seam is the first row of each 16-texel board, or a butt joint every 128 texels
            // along it. The 97-texel shift staggers the joints: board 0 has them at x = 0 and 128,
            // board 1 at 31 and 159.
            bool seam = y % 16 < 1 || (x + board * 97) % 128 < 1;
            // Grain adds at most 0.07 and odd boards 0.04, so v peaks at 0.97 and no channel
            // passes 1.
            float v = seam ? 0.55f : 0.86f + grain + (board % 2) * 0.04f;
            return new Color(0.78f * v, 0.56f * v, 0.38f * v, 1f);
        });
        var wallTex = Texture("wallpaper", 128, (x, y) =>
        {
            bool stripe = x % 32 < 14;
            // The dot is centred on (23, 16) of each 32-texel tile with a radius of about 3.2, so
            // it covers x 20 to 26 and stays clear of the stripe at 0 to 13.
            float dot = ((x % 32) - 23) * ((x % 32) - 23) + ((y % 32) - 16) * ((y % 32) - 16) < 10 ? 0.06f : 0f;
            float v = stripe ? 0.97f : 0.9f;
            return new Color(0.93f * v - dot, 0.86f * v - dot, 0.78f * v, 1f);
        });
        var rugTex = Texture("rug", 128, (x, y) =>
        {
            // 63.5 is the midpoint of texels 0 to 127, which keeps the rings symmetrical. They are
            // 9 texels wide: r = 5 gives the blue, r = 10 the cream.
            float dx = x - 63.5f, dy = y - 63.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            bool ring = ((int)(r / 9f)) % 2 == 0;
            return ring ? new Color(0.42f, 0.55f, 0.62f, 1f) : new Color(0.9f, 0.84f, 0.7f, 1f);
        });

        Material Mat(string name, Color color, Texture2D? tex = null)
        {
            var m = new Material(lit) { Name = name, Color = color };
            if (tex != null)
            {
                m.MainTexture = tex;
            }
            return m;
        }

        // One material shared by the table top, its legs and the shelf; a change here shows on
        // them all.
        var wood = Mat("wood", new Color(0.62f, 0.42f, 0.28f, 1f));
        Part(root, "Floor", MeshPrimitives.Plane(8f, 8), Mat("floor", Color.White, floorTex), new Vector3(0, 0, 0), Vector3.One);
        Part(root, "Back wall", MeshPrimitives.Cube(), Mat("wall", Color.White, wallTex), new Vector3(0, 2f, 4f), new Vector3(8f, 4f, 0.2f));
        Part(root, "Left wall", MeshPrimitives.Cube(), Mat("wall left", new Color(0.95f, 0.9f, 0.85f, 1f), wallTex), new Vector3(-4f, 2f, 0), new Vector3(0.2f, 4f, 8f));
        Part(root, "Right wall", MeshPrimitives.Cube(), Mat("wall right", new Color(0.95f, 0.9f, 0.85f, 1f), wallTex), new Vector3(4f, 2f, 0), new Vector3(0.2f, 4f, 8f));
        Part(root, "Window", MeshPrimitives.Cube(), Mat("sky", new Color(0.62f, 0.8f, 0.93f, 1f)), new Vector3(3.88f, 2.1f, 0.6f), new Vector3(0.06f, 1.4f, 1.6f));
        Part(root, "Window sill", MeshPrimitives.Cube(), Mat("sill", new Color(0.96f, 0.95f, 0.92f, 1f)), new Vector3(3.82f, 1.36f, 0.6f), new Vector3(0.2f, 0.08f, 1.8f));
        Part(root, "Rug", MeshPrimitives.Cylinder(1.6f, 0.02f, 48), Mat("rug", Color.White, rugTex), new Vector3(0.3f, 0.01f, 0.6f), Vector3.One);
        var table = new SceneObject("Table");
        table.Transform.SetParent(root.Transform, false);
        table.Transform.LocalPosition = new Vector3(0.4f, 0, 0.8f);
        // Positions from here to the cup are relative to the table. The top spans heights 0.71 to
        // 0.79 and the legs reach 0.72, so they overlap it slightly and leave no gap.
        Part(table, "Top", MeshPrimitives.Cube(), wood, new Vector3(0, 0.75f, 0), new Vector3(1.6f, 0.08f, 1f));
        foreach (var (x, z) in new[] { (-0.7f, -0.4f), (0.7f, -0.4f), (-0.7f, 0.4f), (0.7f, 0.4f) })
        {
            Part(table, "Leg", MeshPrimitives.Cylinder(0.05f, 0.72f, 12), wood, new Vector3(x, 0.36f, z), Vector3.One);
        }
        Part(table, "Teapot", MeshPrimitives.Sphere(0.18f), Mat("teal", new Color(0.3f, 0.62f, 0.66f, 1f)), new Vector3(-0.3f, 0.96f, 0.1f), new Vector3(1f, 0.85f, 1f));
        Part(table, "Cup", MeshPrimitives.Cylinder(0.07f, 0.14f, 24), Mat("cream", new Color(0.98f, 0.93f, 0.84f, 1f)), new Vector3(0.35f, 0.86f, -0.1f), Vector3.One);
        Part(root, "Shelf", MeshPrimitives.Cube(), wood, new Vector3(-2.6f, 0.9f, 3.6f), new Vector3(1.8f, 1.8f, 0.6f));
        Part(root, "Books", MeshPrimitives.Cube(), Mat("books", new Color(0.75f, 0.32f, 0.3f, 1f)), new Vector3(-2.9f, 1.95f, 3.6f), new Vector3(0.8f, 0.3f, 0.4f));
        Part(root, "Ball", MeshPrimitives.Sphere(0.35f), Mat("coral", new Color(0.95f, 0.5f, 0.42f, 1f)), new Vector3(2.2f, 0.35f, 0.2f), Vector3.One);
        Part(root, "Lamp pole", MeshPrimitives.Cylinder(0.04f, 1.7f, 12), Mat("brass", new Color(0.8f, 0.66f, 0.36f, 1f)), new Vector3(2.6f, 0.85f, 2.8f), Vector3.One);
        Part(root, "Lamp shade", MeshPrimitives.Cylinder(0.35f, 0.4f, 32), Mat("shade", new Color(1f, 0.9f, 0.7f, 1f)), new Vector3(2.6f, 1.8f, 2.8f), Vector3.One);

        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(root.Transform, false);
        sun.Transform.LocalRotation = Quaternion.Euler(48f, 28f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.94f, 0.84f, 1f);
        light.Intensity = 1.05f;

        var eye = new SceneObject("Camera");
        eye.Transform.SetParent(root.Transform, false);
        // The room has no wall on the negative z side, and the camera stands just beyond the
        // floor's edge at z = -4 to look in.
        eye.Transform.LocalPosition = new Vector3(1.6f, 2.5f, -4.6f);
        eye.Transform.LocalRotation = Quaternion.Euler(20f, -16f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        return root;
    }

    /// <summary>
    /// Position and scale are local to the parent, so moving a parent such as the table carries its
    /// parts along.
    /// </summary>
    private static void Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static Texture2D Texture(string name, int size, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(size, size) { Name = name };
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Row-major order: in a 128-texel image, (3, 2) lands at index 259.
                px[y * size + x] = pixel(x, y);
            }
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
