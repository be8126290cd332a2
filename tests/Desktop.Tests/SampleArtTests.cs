/*
 * Runs the art maker once into a scratch folder, then loads the made models, textures and audio
 * with the engine and judges them by measurement: pixel counts for pictures, signal strength for
 * sound. A picture test builds its scene with Character and often Wear, renders it through Shoot,
 * and compares the returned pixels with the backdrop or with a second shot. Pose, camera and light
 * stay fixed between two shots, so a difference comes from the one thing the test changed. Scene
 * objects, global shader values and the audio engine outlive a test, so each test destroys its
 * roots and resets what it set.
 */
using System;
using System.IO;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Desktop.Tests;

/// <summary>The sample's made art, once for the class: the program runs into a scratch folder.</summary>
public sealed class SampleArtFolder : IDisposable
{
    /// <summary>
    /// The GUID gives every run its own folder, so two runs at once can't overwrite or delete each
    /// other's art. The art goes one level down, in RawResources, which is the prefix that File
    /// adds again.
    /// </summary>
    public SampleArtFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvella-art-" + Guid.NewGuid().ToString("N"));
        Orvella.Sample.ArtMaker.Program.MakeAll(Path.Combine(Root, "RawResources"));
    }

    public string Root { get; }

    public string File(string relative) => Path.Combine(Root, "RawResources", relative);

    /// <summary>
    /// Deletes recursively from Root, one level above RawResources, so the whole scratch folder
    /// goes with it.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, true);
}

/// <summary>
/// The sample character drawn by the real shaders, from several sides. Set ORVELLA_ART_SHOTS to a folder
/// to keep the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleArtTests : IClassFixture<SampleArtFolder>
{
    /// <summary>
    /// A portrait picture of 240 x 360 = 86400 pixels. The pixel limits in the tests are mostly
    /// fractions of W * H, so they scale with the picture size, while the plain numbers such as 40
    /// or 300 don't.
    /// </summary>
    private const int W = 240, H = 360;
    /// <summary>
    /// Cameras clear to this colour and IsBackdrop compares with it, so a pixel of another colour
    /// counts as drawn. Art that came close to this pale blue would be counted as missing.
    /// </summary>
    private static readonly Color Backdrop = new(0.62f, 0.78f, 0.86f, 1f);
    private readonly SampleArtFolder _art;

    public SampleArtTests(SampleArtFolder art) => _art = art;

    /// <summary>
    /// Loads a fresh character and freezes it at one point of a clip. Each call returns a new scene
    /// object, which the caller must destroy.
    /// </summary>
    private GltfModel Character(string clip, float at)
    {
        // Read for its effect, before anything loads: the tests draw with the graphics of the
        // process's shared window.
        _ = DesktopRig.Window;
        var model = GltfLoader.Load(_art.File("Art/Models/Character.glb"));
        var controller = new AnimatorController("look");
        var layer = controller.AddLayer("Base");
        // Each clip becomes a state under its own name, which is why Play below can be given a
        // clip name directly.
        foreach (var c in model.Clips)
        {
            layer.AddState(c.Name, c);
        }
        var animator = model.Root!.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Play(clip, 0, at);
        // A step of zero time applies the pose at the chosen point without moving past it, so the
        // same arguments give the same picture.
        animator.Update(0f);
        return model;
    }

    /// <summary>
    /// Renders the scene once from a circle around the vertical axis and returns the pixels row by
    /// row. With the defaults, yaw 0 puts the camera at (0, 0.75, 2.4), and the turn of yaw + 180
    /// makes it look back at the axis, so a model facing +Z is seen from the front. The camera is
    /// placed in world space and nothing limits the picture to the given model, so whatever else is
    /// alive in the scene can show in it as well.
    /// </summary>
    private static Color[] Shoot(GltfModel model, float yaw, string name, float height = 0.75f, float distance = 2.4f, float fov = 34f, bool aspectWide = false)
    {
        // The wide form swaps the sides to 360 x 240. The pixel count stays the same, but a row is
        // then H pixels long, so index arithmetic with W holds only for portrait shots.
        int w = aspectWide ? H : W, h = aspectWide ? W : H;
        // Sun and camera are made for this shot and destroyed before returning. If they stayed, a
        // second shot in the same test would have two suns and come out brighter than the first.
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.88f, 1f);
        sun.Transform.LocalRotation = Quaternion.Euler(40f, 150f, 0f);
        var camObject = new SceneObject("camera");
        var dir = Quaternion.Euler(0f, yaw, 0f) * new Vector3(0f, 0f, 1f);
        camObject.Transform.LocalPosition = new Vector3(0f, height, 0f) + dir * distance;
        camObject.Transform.LocalRotation = Quaternion.Euler(6f, yaw + 180f, 0f);
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = fov;
        // The cast makes this a fraction: 240 / 360 in whole numbers would be 0.
        camera.Aspect = (float)w / h;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        camera.TargetTexture = new RenderTexture(w, h, 24);
        camera.Render();
        var px = Graphics.ReadTarget(camera.TargetTexture, new RectInt(0, 0, w, h));
        Keep(name, px, w, h);
        EngineObject.DestroyImmediate(camObject);
        EngineObject.DestroyImmediate(sun.SceneObject);
        return px;
    }

    /// <summary>
    /// Writes the picture as a PNG when the folder variable is set and does nothing otherwise. The
    /// shot's name is the file name, so two shots of one name would leave just the later one.
    /// </summary>
    private static void Keep(string name, Color[] px, int w, int h)
    {
        string? dir = Environment.GetEnvironmentVariable("ORVELLA_ART_SHOTS");
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }
        var c32 = new Color32[px.Length];
        for (int i = 0; i < px.Length; i++)
        {
            c32[i] = px[i];
        }
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), ImageCodec.EncodePng(w, h, c32));
    }

    /// <summary>
    /// Adds up the differences of the three colour channels and ignores alpha. A pixel of (0.63,
    /// 0.78, 0.86) is off by 0.01 and still backdrop; (0.64, 0.80, 0.86) is off by 0.04 and counts
    /// as drawn.
    /// </summary>
    private static bool IsBackdrop(Color c) => MathF.Abs(c.r - Backdrop.r) + MathF.Abs(c.g - Backdrop.g) + MathF.Abs(c.b - Backdrop.b) < 0.03f;

    // The sample's outline colour, drawn unlit.
    private static bool IsInk(Color c) => MathF.Abs(c.r - 0.29f) < 0.04f && MathF.Abs(c.g - 0.18f) < 0.04f && MathF.Abs(c.b - 0.165f) < 0.04f;

    /// <summary>
    /// Puts a garment on: its renderers take the character's bones by name, and bones the character lacks
    /// move under the character's bone named like their parent, as the game's re-binding does.
    /// </summary>
    private GltfModel Wear(GltfModel character, string garment)
    {
        var model = GltfLoader.Load(_art.File("Art/Models/Clothes/" + garment + ".glb"));
        // The character must have a direct DressingParts child. Garments hang below it, so the
        // tests destroy just the character's root when they finish.
        var dressing = character.Root!.Transform.Find("DressingParts")!;
        model.Root!.Transform.SetParent(dressing, false);
        foreach (var r in model.Root.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var bones = r.Bones;
            for (int i = 0; i < bones.Length; i++)
            {
                var own = bones[i]!;
                var mine = FindBone(character.Root.Transform, own.Name);
                if (mine != null)
                {
                    bones[i] = mine;
                }
                else if (FindBone(character.Root.Transform, own.Parent!.Name) is { } parent)
                {
                    own.SetParent(parent, false);
                }
            }
            // The edited array is handed back through the property, so the swap doesn't rely on
            // the getter giving out the renderer's own array.
            r.Bones = bones;
        }
        return model;
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first match in child
    /// order, or null if no transform has the name. Where a name occurs twice, the order of the
    /// children decides which one is found.
    /// </summary>
    private static Transform? FindBone(Transform root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }
        foreach (Transform child in root)
        {
            if (FindBone(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    [Theory]
    [InlineData(0f, "idle", 0.3f, "Hoodie+Skirt")]
    [InlineData(150f, "walk", 0.25f, "Hoodie+Skirt")]
    [InlineData(30f, "wave", 0.45f, "Dress")]
    [InlineData(-60f, "walk", 0.7f, "Dress")]
    [InlineData(20f, "talk", 0.3f, "Sweater+Skirt")]
    [InlineData(40f, "drink", 0.5f, "Sweater+Skirt")]
    [InlineData(70f, "sit", 0.5f, "Dress")]
    public void DressedCharacterFollowsThePose(float yaw, string clip, float at, string garments)
    {
        // Dressed at the start of the clip and only then moved to the tested point, so the
        // garments must follow a pose that was set after they were put on.
        var model = Character(clip, 0f);
        // "Hoodie+Skirt" becomes two garments, put on one after the other; a name without a plus
        // is a single garment.
        foreach (var g in garments.Split('+'))
        {
            Wear(model, g);
        }
        var animator = model.Root!.GetComponent<Animator>()!;
        animator.Play(clip, 0, at);
        animator.Update(0f);
        var px = Shoot(model, yaw, "dressed-" + garments + "-" + clip);
        int figure = 0;
        foreach (var c in px)
        {
            if (!IsBackdrop(c)) figure++;
        }
        // Between 4320 and 43200 drawn pixels: fewer means the figure is missing or collapsed,
        // more means something stretched across the picture.
        Assert.InRange(figure, W * H / 20, W * H / 2);
        EngineObject.DestroyImmediate(model.Root!);
    }

    [Fact]
    public void AGarmentsColourChangesOnlyItsOwnPixels()
    {
        // Takes three shots of one frozen pose: as made, with the skirt recoloured, and with the
        // skirt hidden. The third one tells which pixels belong to the skirt, so a recoloured
        // pixel that hiding the skirt leaves unchanged must belong to something else.
        var model = Character("idle", 0.1f);
        Wear(model, "Hoodie");
        var skirt = Wear(model, "Skirt");
        var plain = Shoot(model, 20f, "colour-before");
        var renderer = skirt.Root!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        renderer.Material!.SetColor("_Color1", new Color(0.2f, 0.5f, 0.9f, 1f));
        var recoloured = Shoot(model, 20f, "colour-after");
        // Hides the skirt by its renderer alone, so the rest of the scene stays as it was in the
        // first two shots.
        renderer.Enabled = false;
        var without = Shoot(model, 20f, "colour-without");
        int changed = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            if (Differs(plain[i], recoloured[i]))
            {
                changed++;
                // Only where the skirt itself is drawn (taking it away changes that pixel too).
                Assert.True(Differs(plain[i], without[i]), $"pixel {i % W},{i / W} changed outside the skirt");
            }
        }
        // Keeps the loop above from passing on nothing: a colour with no effect would change no
        // pixel, and no check inside the loop would run.
        Assert.True(changed > 300, "recoloured pixels: " + changed);
        EngineObject.DestroyImmediate(model.Root!);
    }

    [Fact]
    public void TransparentTwinsFadeByTheGlobalOpacity()
    {
        var model = Character("idle", 0f);
        // Swaps each material to the shader called like its present one plus "_Transparent", so
        // every shader the character uses needs such a twin.
        foreach (var r in model.Root!.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            foreach (var m in r.Materials)
            {
                m!.Shader = Shader.Find(m.Shader.Name + "_Transparent")!;
            }
        }
        // One global value fades all the swapped materials together. At 0 each pixel must be
        // backdrop; at 0.5 more than 86400 / 40 = 2160 pixels must still stand out from it.
        Shader.SetGlobalFloat("_Opacity", 0f);
        foreach (var c in Shoot(model, 0f, "faded-out"))
        {
            Assert.True(IsBackdrop(c), "a faded character still shows: " + c);
        }
        Shader.SetGlobalFloat("_Opacity", 0.5f);
        int between = 0;
        foreach (var c in Shoot(model, 0f, "faded-half"))
        {
            if (!IsBackdrop(c)) between++;
        }
        // The opacity is global and would fade what later tests draw, so it goes back to 1 before
        // the count is checked.
        Shader.SetGlobalFloat("_Opacity", 1f);
        Assert.True(between > W * H / 40, "half-faded pixels: " + between);
        EngineObject.DestroyImmediate(model.Root!);
    }

    /// <summary>Albedo times the baked light on the second texture coordinates, as the room's own shader starts.</summary>
    private const string LightmappedGlsl = """
        uniform sampler2D _MainTex;
        uniform sampler2D _Lightmap;
        uniform vec4 _Color;
        #vertex
        in vec3 a_position;
        in vec2 a_uv;
        in vec2 a_uv2;
        in vec4 a_color;
        out vec2 v_uv;
        out vec2 v_uv2;
        out vec4 v_color;
        void main() { v_uv = a_uv; v_uv2 = a_uv2; v_color = a_color; gl_Position = _MatrixVP * _ObjectToWorld * vec4(a_position, 1.0); }
        #fragment
        in vec2 v_uv;
        in vec2 v_uv2;
        in vec4 v_color;
        out vec4 o_color;
        void main() { o_color = vec4(texture(_MainTex, v_uv).rgb * _Color.rgb * v_color.rgb * texture(_Lightmap, v_uv2).rgb * 2.0, 1.0); }
        """;

    [Fact]
    public void RoomIsLitByItsDayAndNightLightmaps()
    {
        // Draws the same room twice and changes just the lightmap in between, so the difference in
        // mean brightness is the lightmaps' doing. The test shader doubles the lightmap value: 0.5
        // leaves the albedo as it is, and lower values darken it.
        _ = DesktopRig.Window;
        var shader = DesktopRig.AddShader("Test/Lightmapped", LightmappedGlsl, ", \"cull\": \"Back\"");
        var room = GltfLoader.Load(_art.File("Art/Models/Room.glb"));
        var day = new Texture2D(1, 1);
        // The result is asserted so that a picture that can't be decoded fails here, and not later
        // as a puzzling brightness.
        Assert.True(day.LoadImage(File.ReadAllBytes(_art.File("Art/Textures/Room/Lightmap_Day.png"))));
        var night = new Texture2D(1, 1);
        Assert.True(night.LoadImage(File.ReadAllBytes(_art.File("Art/Textures/Room/Lightmap_Night.png"))));
        foreach (var r in room.Root!.GetComponentsInChildren<MeshRenderer>())
        {
            // SunBeam is switched off, while WindowView stays visible. Both skip the shader swap
            // below and keep the materials they were loaded with.
            if (r.SceneObject.Name is "SunBeam" or "WindowView")
            {
                // Drawn by the room's own additive and backdrop shaders, which this check leaves out.
                r.SceneObject.SetActive(r.SceneObject.Name == "WindowView");
                continue;
            }
            foreach (var m in r.Materials)
            {
                m!.Shader = shader;
            }
        }
        // Keepsakes on the desk and the shelf; none is a whole number of the room's 0.08 cells wide or tall.
        float x = -0.6f;
        // Sets the five keepsakes in a row at x = -0.6, -0.82, -1.04, -1.26 and -1.48. They join
        // the room after its shaders were swapped, so they keep their own, and they are destroyed
        // with the room as its children.
        foreach (var name in new[] { "Teddy", "Duck", "SnowGlobe", "Cactus", "Robot" })
        {
            var souvenir = GltfLoader.Load(_art.File("Art/Models/Souvenirs/" + name + ".glb"));
            var bounds = souvenir.Meshes[0].Bounds;
            var size = bounds.Size;
            Assert.True(OffCells(size.x) && OffCells(size.y), $"{name} is {size}");
            // Each stands on its base at its origin, which is where a container puts it.
            Assert.True(MathF.Abs(bounds.Min.y) < 0.002f && MathF.Abs(bounds.center.x) < 0.01f, $"{name} bounds {bounds.Min} to {bounds.Max}");
            souvenir.Root!.Transform.SetParent(room.Root.Transform, false);
            souvenir.Root.Transform.LocalPosition = new Vector3(x, 0.765f, -1.3f);
            x -= 0.22f;
        }
        // The sitting character stands beside the room in the scene, not under it. Brightness
        // therefore gives it no lightmap, it looks the same in both shots, and it needs its own
        // destroy call at the end.
        var character = Character("sit", 0.2f);
        character.Root!.Transform.LocalPosition = new Vector3(1.45f, 0.27f, -0.2f);
        character.Root.Transform.LocalRotation = Quaternion.Euler(0, -70, 0);
        // Gives every material under the room the lightmap, takes a shot and returns the mean of r
        // + g + b per pixel. The scale runs from 0 for black to 3 for white, not to 1.
        float Brightness(Texture2D lightmap, string name)
        {
            foreach (var r in room.Root!.GetComponentsInChildren<MeshRenderer>())
            {
                foreach (var m in r.Materials)
                {
                    m!.SetTexture("_Lightmap", lightmap);
                }
            }
            var px = Shoot(room, 0f, name, height: 1.35f, distance: 3.2f, fov: 62f, aspectWide: true);
            float sum = 0;
            foreach (var c in px)
            {
                sum += c.r + c.g + c.b;
            }
            return sum / px.Length;
        }
        float bright = Brightness(day, "room-day");
        float dark = Brightness(night, "room-night");
        // Night has to be at least a fifth darker than day: with a day value of 1.0 it must stay
        // below 0.8.
        Assert.True(dark < bright * 0.8f, $"night {dark} against day {bright}");
        // 0.15 on the scale of 0 to 3 is a mean of 0.05 per channel, enough to tell a dim room
        // from a black picture.
        Assert.True(dark > 0.15f, "a night room still shows: " + dark);
        EngineObject.DestroyImmediate(character.Root!);
        EngineObject.DestroyImmediate(room.Root!);
    }

    [Fact]
    public void VoiceSpeaksBothLanguagesWithLipFramesAndMusicFollowsPlot()
    {
        // The engine's mixer alone, without a frame loop: this class shares the process's window, which a reset would lose.
        AudioEngine.AddSource(new AudioFolderSource(_art.File("Art/Audio")));
        // The folder source is added first, so that the bank can be found among the made audio
        // files.
        Assert.True(AudioEngine.LoadBank("Sample"));
        // Plays one event from silence and returns the first seconds of the mix. StopAll comes
        // first, or the sound of the previous call would run into this buffer and blur the
        // comparison. Mix fills the buffer at once, so the length is a matter of samples, not of
        // waiting.
        float[] Listen(string eventName, float seconds)
        {
            AudioEngine.StopAll();
            Assert.NotEqual(0u, AudioEngine.PostEvent(eventName));
            var buffer = new float[(int)(seconds * AudioClip.SampleRate) * AudioClip.Channels];
            AudioEngine.Mix(buffer);
            return buffer;
        }
        // The language is set before the event is posted. Both calls post the same event name, so
        // the language alone can make the two recordings differ.
        AudioEngine.Language = "English";
        var english = Listen("Play_Voice_Welcome", 1.5f);
        AudioEngine.Language = "Chinese";
        var chinese = Listen("Play_Voice_Welcome", 1.5f);
        Assert.True(Energy(english) > 0.01f && Energy(chinese) > 0.01f, $"voices: {Energy(english)}, {Energy(chinese)}");
        Assert.True(Distance(english, chinese) > 0.01f, "both languages gave the same line");

        // Here "Plot" is the name of the state group and, in the second call, also one of its
        // values.
        AudioEngine.SetState("Plot", "Home");
        var home = Listen("Play_Music", 1f);
        AudioEngine.SetState("Plot", "Plot");
        var plot = Listen("Play_Music", 1f);
        Assert.True(Energy(home) > 0.005f && Energy(plot) > 0.005f);
        Assert.True(Distance(home, plot) > 0.005f, "the Plot state did not change the music");

        foreach (var language in new[] { "English", "Chinese" })
        {
            // The weights are one flat list with 15 numbers to a frame, so frame f starts at f *
            // 15: 30 numbers are two frames, starting at 0 and 15. A frame counts as speaking when
            // its first weight is below 0.5.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_art.File($"Misc/Lipsync/{language}/Voice_Welcome.asset")));
            var weights = doc.RootElement.GetProperty("weights");
            Assert.Equal("VisemeSequence", doc.RootElement.GetProperty("$type").GetString());
            Assert.Equal(0, weights.GetArrayLength() % 15);
            int speaking = 0;
            for (int f = 0; f < weights.GetArrayLength() / 15; f++)
            {
                if (weights[f * 15].GetSingle() < 0.5f) speaking++;
            }
            Assert.True(speaking > 20, language + " lip frames that open the mouth: " + speaking);
        }
        // The audio engine's sounds, bank and language are static and would carry over into the
        // next test that uses them.
        AudioEngine.StopAll();
        AudioEngine.UnloadBank("Sample");
        AudioEngine.Language = "English";
    }

    /// <summary>
    /// Tells whether a length is clearly not a whole number of 0.08 cells. 0.2 is 2.5 cells, half a
    /// cell off, and gives true; 0.162 is 2.025 cells, within the 0.05 tolerance, and gives false.
    /// </summary>
    private static bool OffCells(float extent)
    {
        float cells = extent / 0.08f;
        return MathF.Abs(cells - MathF.Round(cells)) > 0.05f;
    }

    /// <summary>
    /// The root mean square of the samples: silence gives 0 and a constant 0.1 gives 0.1. An empty
    /// buffer gives NaN, which fails every "greater than" check rather than passing it.
    /// </summary>
    private static float Energy(float[] s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// The root mean square of the sample differences: equal buffers give 0, and silence against a
    /// constant 0.1 gives 0.1. The callers compare recordings of the same length.
    /// </summary>
    private static float Distance(float[] a, float[] b)
    {
        double sum = 0;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++) sum += (a[i] - b[i]) * (a[i] - b[i]);
        return (float)Math.Sqrt(sum / a.Length);
    }

    [Fact]
    public void AGarmentPictureTakesItsColoursByArea()
    {
        _ = DesktopRig.Window;
        Texture2D Picture(string file)
        {
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(_art.File("Art/Textures/Clothes/" + file))));
            return t;
        }
        var material = new Material(Shader.Find("Orvella/Cloth")!);
        material.SetTexture("_MainTex", Picture("Hoodie_Alpha.png"));
        material.SetTexture("_MaskTex", Picture("Hoodie_Mask.png"));
        // Areas 1 and 3 start in the same colour, so changing the third one alone shows which
        // pixels the mask gives to it.
        material.SetColor("_Color1", new Color(0.9f, 0.7f, 0.3f, 1f));
        material.SetColor("_Color3", new Color(0.9f, 0.7f, 0.3f, 1f));
        var card = new SceneObject("card");
        card.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        card.AddComponent<MeshRenderer>().SharedMaterial = material;
        card.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        // Shoot takes a loaded model, so the card is wrapped as one with empty lists of meshes,
        // materials and textures.
        var wrapper = new GltfModel("card", card, Array.Empty<Mesh>(), Array.Empty<Material>(), Array.Empty<Texture2D>());
        // Yaw 180 puts the camera at z = -3 looking along +Z, on the opposite side from a
        // character's front view.
        var before = Shoot(wrapper, 180f, "picture-before", height: 0f, distance: 3f, fov: 40f);
        material.SetColor("_Color3", new Color(0.2f, 0.5f, 0.9f, 1f));
        var after = Shoot(wrapper, 180f, "picture-after", height: 0f, distance: 3f, fov: 40f);
        int changed = 0, blue = 0;
        for (int i = 0; i < before.Length; i++)
        {
            if (!Differs(before[i], after[i])) continue;
            changed++;
            // The old colour has more red than blue (0.9 against 0.3) and the new one more blue
            // than red (0.9 against 0.2), so this comparison tells them apart even when shading
            // darkens them.
            if (after[i].b > after[i].r) blue++;
        }
        // Only the pocket (area 3) turns blue: a few percent of the picture, none of the rest; around the
        // cut-out shape the backdrop shows.
        Assert.InRange(changed, 200, W * H / 8);
        // The index is row 220, column 6: close to the side edge, where the cut-out shape doesn't
        // reach.
        Assert.True(IsBackdrop(after[(H / 2 + 40) * W + 6]), "outside the picture: " + after[(H / 2 + 40) * W + 6]);
        Assert.True(blue > changed * 0.9f, $"{blue} of {changed} changed pixels are the new colour");
        EngineObject.DestroyImmediate(card);
    }

    /// <summary>
    /// Each property of the character shaders shows in the picture: one row per property, set on the face or
    /// on the skirt's material (or globally), compared with the picture before.
    /// </summary>
    [Theory]
    [InlineData("Face", "_EyeSpriteAnimation", "2")]
    [InlineData("Face", "_MouthSpriteAnimation", "22")]
    [InlineData("Face", "_MouthSound", "1")]
    [InlineData("Face", "_Gaze", "1")]
    [InlineData("Face", "_CheekColor", "0.2,0.4,1,1")]
    [InlineData("Skirt", "_Color1", "0.2,0.5,0.9,1")]
    [InlineData("Skirt", "_Color2", "0.1,0.1,0.1,1")]
    [InlineData("Skirt", "_Color3", "0.1,0.8,0.1,1")]
    [InlineData("Skirt", "_OutlineColor", "1,0,0,1")]
    [InlineData("Skirt", "_SkinShadowColor", "0.2,0.2,0.6,1")]
    [InlineData("Skirt", "_Ambient", "0.5,0.5,0.5,1")]
    [InlineData("Skirt", "_Print", "Heart")]
    [InlineData("Skirt", "_Print2", "Stripes")]
    [InlineData("Skirt", "_PrintRotate", "45")]
    [InlineData("Skirt", "_WaveIntersity", "6")]
    [InlineData("*", "_LightSourceDir", "60,-120,0,1")]
    [InlineData("*", "_EdgeRange", "-0.02,0.12,0.55,5")]
    public void EveryCharacterShaderPropertyShows(string on, string property, string value)
    {
        var model = Character("idle", 0f);
        var skirt = Wear(model, "Skirt");
        var face = model.Root!.Transform.Find("Face")!.GetComponent<SkinnedMeshRenderer>()!.Material!;
        var cloth = skirt.Root!.GetComponentInChildren<SkinnedMeshRenderer>()!.Material!;
        // Rows marked "*" set a global value further down, so the material picked here goes unused
        // for them; they are photographed in the skirt view.
        var material = on == "Face" ? face : cloth;
        bool closeUp = on == "Face";
        // Prints show only where their mask vector picks an area; give both prints the main area.
        cloth.SetVector("_PrintMask", new Vector4(1, 0, 0, 0));
        cloth.SetVector("_PrintMask2", new Vector4(1, 0, 0, 0));
        cloth.SetVector("_Print_ST", new Vector4(10, 4, 0, 0));
        cloth.SetVector("_Print2_ST", new Vector4(6, 3, 0, 0));
        // These values, like the print settings above, are set before the first picture. They are
        // in both pictures, and just the row's own property differs.
        face.SetFloat("_Pupillateral1", 0.02f);
        face.SetFloat("_MouthSpriteAnimation_sound", 42f);
        // Turning a print shows only if there is a pattern to turn, so this row gets stripes
        // before the first picture.
        if (property == "_PrintRotate")
        {
            cloth.SetTexture("_Print", Picture("Prints/Stripes.png"));
        }
        Color[] Look(string name) => closeUp
            ? Shoot(model, 0f, name, height: 1.0f, distance: 0.9f, fov: 28f)
            : Shoot(model, 10f, name, height: 0.5f, distance: 1.3f, fov: 30f);
        var before = Look("property-" + property + "-before");
        // The text of the value decides its kind. "Heart" starts with a letter and names a print
        // picture, "22" is a single float, and "0.2,0.5,0.9,1" is a vector, which is also how
        // colours are set. A list needs four numbers, or the indexing below throws.
        var numbers = value.Split(',');
        if (char.IsLetter(value[0]))
        {
            material.SetTexture(property, Picture("Prints/" + value + ".png"));
        }
        else if (numbers.Length == 1)
        {
            // The invariant culture keeps the point as the decimal sign on machines whose language
            // uses a comma.
            material.SetFloat(property, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            var f = Array.ConvertAll(numbers, n => float.Parse(n, System.Globalization.CultureInfo.InvariantCulture));
            var v = new Vector4(f[0], f[1], f[2], f[3]);
            if (on == "*") Shader.SetGlobalVector(property, v);
            else material.SetVector(property, v);
        }
        var after = Look("property-" + property + "-after");
        // Global values reach the pictures of later tests, so they are put back before the check
        // below can fail. _EdgeRange returns to a vector that differs from the tested row only in
        // its last number, the other global to zero.
        if (on == "*")
        {
            Shader.SetGlobalVector(property, property == "_EdgeRange" ? new Vector4(-0.02f, 0.12f, 0.55f, 1.6f) : Vector4.Zero);
        }
        int changed = 0;
        for (int i = 0; i < before.Length; i++)
        {
            if (Differs(before[i], after[i])) changed++;
        }
        Assert.True(changed > 40, $"{property} = {value} changed {changed} pixels");
        EngineObject.DestroyImmediate(model.Root!);
    }

    [Fact]
    public void ABundledModelIsATemplateToInstantiate()
    {
        _ = DesktopRig.Window;
        // The same bytes are read several ways: the requested type decides whether a scene object
        // or a mesh comes back.
        var bytes = File.ReadAllBytes(_art.File("Art/Models/Character.glb"));
        var template = Assert.IsType<SceneObject>(ModelFile.Read("Art/Models/Character.glb", bytes, typeof(SceneObject)));
        Assert.True(template.IsTemplate);
        var live = EngineObject.Instantiate(template);
        Assert.False(live.IsTemplate);
        var body = live.Transform.Find("DressingParts/Character_Body")!.GetComponent<SkinnedMeshRenderer>()!;
        // The copy's skin follows the copy's own bones, not the template's.
        Assert.Same(live.Transform.Find("Bip001"), body.Bones[0]);
        var px = Shoot(new GltfModel("live", live, Array.Empty<Mesh>(), Array.Empty<Material>(), Array.Empty<Texture2D>()), 0f, "instantiated");
        int figure = 0;
        foreach (var c in px)
        {
            if (!IsBackdrop(c)) figure++;
        }
        Assert.True(figure > W * H / 25, "instantiated character pixels: " + figure);
        Assert.IsType<Mesh>(ModelFile.Read("Art/Models/Character.glb", bytes, typeof(Mesh)));
        // Bytes that aren't a model give null instead of an exception. In the next line the bytes
        // are good but the name ends in .png, and that gives null too, so the name matters as well
        // as the content.
        Assert.Null(ModelFile.Read("Art/Models/Broken.glb", new byte[] { 1, 2, 3 }, typeof(SceneObject)));
        Assert.Null(ModelFile.Read("Art/Models/Character.png", bytes, typeof(SceneObject)));
        EngineObject.DestroyImmediate(live);
        EngineObject.DestroyImmediate(template);
    }

    [Fact]
    public void PupilsTurnTowardTheCameraSide()
    {
        var model = Character("idle", 0f);
        var face = model.Root!.Transform.Find("Face")!.GetComponent<SkinnedMeshRenderer>()!.Material!;
        face.SetFloat("_Gaze", 1f);
        // Returns the mean column of the dark brown pixels in a close-up of the face, so a larger
        // number means further to the viewer's right.
        float IrisX(float gaze, string name)
        {
            face.SetFloat("_Pupillateral1", gaze);
            var px = Shoot(model, 0f, name, height: 1.0f, distance: 0.9f, fov: 28f);
            double sum = 0;
            int n = 0;
            for (int i = 0; i < px.Length; i++)
            {
                var c = px[i];
                // The outline ink of about (0.29, 0.18, 0.165) passes this test too. It stays put
                // while the pupils move, so the mean shifts by less than the pupils do.
                if (c.r < 0.3f && c.g < 0.22f && c.b < 0.2f && c.r > c.b)
                {
                    sum += i % W;
                    n++;
                }
            }
            // With no matching pixel the divisor becomes 1 and the result 0, not a division by
            // zero.
            return (float)(sum / Math.Max(1, n));
        }
        // Seen from the front, the character's left is the viewer's right; a negative value means the camera is there.
        float ahead = IrisX(0f, "gaze-ahead"), left = IrisX(-0.02f, "gaze-left"), right = IrisX(0.02f, "gaze-right");
        // Each side has to move the mean by more than one pixel from the middle, and in opposite
        // directions.
        Assert.True(left > ahead + 1f && right < ahead - 1f, $"iris centres: right {right}, ahead {ahead}, left {left}");
        EngineObject.DestroyImmediate(model.Root!);
    }

    /// <summary>
    /// Loads a picture from below Art/Textures. AGarmentPictureTakesItsColoursByArea has a local
    /// function of the same name that starts one level deeper, in Clothes.
    /// </summary>
    private Texture2D Picture(string relative)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(_art.File("Art/Textures/" + relative))));
        return t;
    }

    /// <summary>
    /// Sums the three channel differences and ignores alpha. 0.01 on each channel makes 0.03 and
    /// counts as equal; 0.02 on each makes 0.06 and counts as changed.
    /// </summary>
    private static bool Differs(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) > 0.04f;

    [Theory]
    [InlineData(0f, "front")]
    [InlineData(90f, "side")]
    [InlineData(160f, "back")]
    [InlineData(35f, "three-quarter")]
    public void CharacterStandsInked_FromEverySide(float yaw, string side)
    {
        var model = Character("idle", 0.2f);
        var px = Shoot(model, yaw, "character-" + side);
        int figure = 0, ink = 0;
        foreach (var c in px)
        {
            // Ink is far from the backdrop colour, so an ink pixel counts in both totals and ink
            // is a share of the figure. A figure of 12000 pixels needs 200 to 4000 of them.
            if (!IsBackdrop(c)) figure++;
            if (IsInk(c)) ink++;
        }
        // A whole figure in frame, drawn in colour with an inked edge, not a block of outline.
        Assert.InRange(figure, W * H / 25, W * H / 2);
        Assert.InRange(ink, figure / 60, figure / 3);
        EngineObject.DestroyImmediate(model.Root!);
    }

    [Fact]
    public void FaceShowsEyesAndMouthFromItsSheet()
    {
        var model = Character("idle", 0f);
        var px = Shoot(model, 0f, "face", height: 1.02f, distance: 0.9f, fov: 28f);
        int white = 0, iris = 0;
        // Looks at the middle third, rows 120 to 239. The band is symmetric, so it is the same
        // whether rows count from the top or the bottom.
        for (int y = H / 3; y < H * 2 / 3; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var c = px[y * W + x];
                // The backdrop's red of 0.62 keeps it out of the whites, and its red is below its
                // blue, which keeps it out of the dark count too.
                if (c.r > 0.93f && c.g > 0.93f && c.b > 0.93f) white++;
                if (c.r < 0.45f && c.r > c.b && c.g < 0.35f) iris++;
            }
        }
        Assert.True(white > 40, "eye whites: " + white);
        Assert.True(iris > 80, "irises and lashes: " + iris);
        EngineObject.DestroyImmediate(model.Root!);
    }
}
