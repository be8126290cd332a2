/*
 * Builds the bench's room scene in code from the art generated for the sample. A caller asks
 * ArtFolder for the path first, stops if it is null, and passes it to Build, which loads the
 * models and lightmaps and sets up the light and the game camera. Overlay can then lay a canvas
 * over the result. The objects go straight into the running engine, so that and its shaders must
 * be up beforehand. Only the camera is returned; later code finds the rest by name or type.
 */
using System;
using System.IO;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameLogic;

namespace Orvella.Bench;

/// <summary>
/// The sample's room as the game shows it: the furnished room with its day and night lightmaps, the character
/// standing in it, the game camera with its effects, and a home overlay of buttons and a note on top.
/// </summary>
public static class RoomScene
{
    /// <summary>The sample's made art, found above the program's folder; null when the art has not been made.</summary>
    public static string? ArtFolder()
    {
        // Climbs from the program's folder towards the root, where Parent is null and the loop
        // ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var art = Path.Combine(dir.FullName, "sample", "Generated", "RawResources", "Art");
            // The room's model itself is the test, so an Art folder without it is passed over and
            // the climb goes on.
            if (File.Exists(Path.Combine(art, "Models", "Room.glb"))) return art;
        }
        return null;
    }

    public static Texture2D Image(string file)
    {
        var t = new Texture2D(1, 1);
        t.LoadImage(File.ReadAllBytes(file));
        // Clamping keeps filtering at one edge from picking up texels of the opposite edge.
        t.WrapMode = TextureWrapMode.Clamp;
        return t;
    }

    public static Camera Build(string art)
    {
        // Names layers 8, 9 and 10. This must precede the NameToLayer call below, and RoomShots
        // looks up "StaticScene" the same way.
        for (int i = 8; i <= 10; i++) Layers.SetName(i, i == 8 ? "StaticScene" : i == 9 ? "Invisible" : "DragRange");
        var room = GltfLoader.Load(Path.Combine(art, "Models", "Room.glb")).Root!;
        var lights = new SceneObject("Lightmaps");
        // Kept inactive until its textures and material are set, so that whatever the manager does
        // on activation finds them in place.
        lights.SetActive(false);
        var manager = lights.AddComponent<LightmapManager>();
        // The order fixes the indexes: 0 is day and 1 is night, and RoomShots selects lightmaps by
        // these numbers.
        foreach (var name in new[] { "Day", "Night" })
        {
            manager.lightmapTextures.Add(new LightmapTextures { textures = new Texture2D?[] { Image(Path.Combine(art, "Textures", "Room", "Lightmap_" + name + ".png")) } });
        }
        // Without the blend shader the manager gets no material, and the scene is still built.
        manager.opMat = Shader.Find("Hidden/Orvella/LightmapBlend") is { } blend ? new Material(blend) : null;
        lights.SetActive(true);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(40f, 160f, 0f);
        sun.Color = new Color(1f, 0.93f, 0.82f, 1f);

        // The character is optional, unlike the room, which is loaded without a check.
        if (File.Exists(Path.Combine(art, "Models", "Character.glb")))
        {
            var character = GltfLoader.Load(Path.Combine(art, "Models", "Character.glb")).Root!;
            character.Transform.Position = new Vector3(0.2f, 0f, -0.2f);
            character.Transform.EulerAngles = new Vector3(0f, 0f, 0f);
        }

        var camObj = new SceneObject("GameCamera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = new Color(0.12f, 0.1f, 0.12f, 1f);
        // Clears a single bit and keeps the others: "Invisible" is layer 9, so the bit is 512.
        cam.CullingMask &= ~(1 << Layers.NameToLayer("Invisible"));
        // Both effects are attached, switched off, before InitCamera runs; RoomShots turns them on
        // through OrvellaCamera.
        camObj.AddComponent<GaussianBlur>().Enabled = false;
        camObj.AddComponent<MobileBloom>().Enabled = false;
        OrvellaCamera.InitCamera();
        // The pose is set after InitCamera, because that call turns the camera and would undo it.
        camObj.Transform.Position = new Vector3(0f, 1.45f, 3.4f);
        camObj.Transform.EulerAngles = new Vector3(10f, 180f, 0f);
        _ = room;
        return cam;
    }

    /// <summary>A home overlay: a note and a dock of six labelled buttons over the room.</summary>
    public static void Overlay()
    {
        var canvas = new SceneObject("Overlay").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var note = Panel(canvas.Transform, new Vector2(-380, 230), new Vector2(330, 110), new Color(1f, 0.96f, 0.88f, 0.92f));
        Label(note, "Grandma sent a letter: open it, it is in the mailbox", 20);
        string[] names = { "Wardrobe", "Face", "Souvenirs", "Photo", "Letters", "Settings" };
        for (int i = 0; i < names.Length; i++)
        {
            // Centres run from -375 to 375 in steps of 150, so the row is symmetric, and a width
            // of 130 leaves gaps of 20. A seventh name would need a new start and step.
            var button = Panel(canvas.Transform, new Vector2(-375 + i * 150, -270), new Vector2(130, 64), new Color(0.98f, 0.82f, 0.55f, 0.95f));
            Label(button, names[i], 22);
        }
    }

    private static Transform Panel(Transform parent, Vector2 at, Vector2 size, Color colour)
    {
        var image = new SceneObject("Panel").AddComponent<Image>();
        // Parented first, without keeping the world pose, so the position and size below are read
        // relative to the parent.
        image.Transform.SetParent(parent, false);
        image.RectTransform.AnchoredPosition = at;
        image.RectTransform.SizeDelta = size;
        image.Color = colour;
        return image.Transform;
    }

    private static void Label(Transform parent, string text, int size)
    {
        var label = new SceneObject("Label").AddComponent<Text>();
        label.Transform.SetParent(parent, false);
        // Leaves a margin inside the panel: 130 × 64 gives a label of 114 × 56. The cast needs a
        // parent with a RectTransform, which is what Panel returns.
        label.RectTransform.SizeDelta = ((RectTransform)parent).SizeDelta - new Vector2(16, 8);
        label.FontSize = size;
        label.Color = new Color(0.35f, 0.22f, 0.18f, 1f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.TextValue = text;
    }
}
