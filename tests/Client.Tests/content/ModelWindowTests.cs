/*
 * Packs small generated glTF models into a temporary game package, boots a game on it, loads them
 * through Lua and checks single pixels of the rendered picture. A test goes from Load, through
 * Play and a timed step if the model is animated, to Shoot, which returns the pixels with the
 * camera that drew them. Probe then projects a glTF point through that same camera, and Sees, Lit
 * and Empty judge the colour found there. The package is built once and shared, while the booted
 * game belongs to one test case and may be replaced midway through it.
 */
using System;
using System.IO;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Orvella.Packer;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>
/// glTF models as a script author brings them, packed and loaded through the scripts' loader, drawn in the real
/// window. Each model comes twice: "Models/Inline/" keeps its buffer and pictures in data URIs, "Models/Files/"
/// beside it (its buffer two folders up, in another bundle; its pictures in a subfolder, under escaped names).
/// Probes are placed by the camera's own projection of points given in glTF's axes.
/// </summary>
public sealed class ModelWindowTests : IClassFixture<ModelWindowTests.Package>, IDisposable
{
    /// <summary>
    /// Side of the square render target in pixels. Shoot draws and reads at this size and Probe
    /// scales by it, so the two must agree or probes land on the wrong pixel.
    /// </summary>
    private const int Size = 192;

    private static readonly Color32 Black = new(0, 0, 0, 255);
    private readonly Package package;
    /// <summary>
    /// Not readonly, because two tests shut this game down and boot another. The new one has to be
    /// stored here, since Dispose closes whichever game the field holds.
    /// </summary>
    private GameBoot boot;

    /// <summary>
    /// xUnit constructs the class anew for every test case, so each case starts with its own game,
    /// while the package is handed in already packed.
    /// </summary>
    public ModelWindowTests(Package package)
    {
        this.package = package;
        boot = Boot();
    }

    /// <summary>
    /// The data folder gets a fresh name at each boot, so nothing saved by one game is met by the
    /// next. It lies under the package's root and is deleted along with it. The callback reads the
    /// window property only for the effect of reading it and discards the value.
    /// </summary>
    private GameBoot Boot() => new(package.Out, Path.Combine(package.Root, "data-" + Guid.NewGuid().ToString("N")), () => _ = DesktopRig.Window);

    /// <summary>Quits; the reset that follows leaves later tests the windowless device and no shaders loaded.</summary>
    public void Dispose() => boot.Dispose();

    /// <summary>Packs every model in both forms once for the class.</summary>
    public sealed class Package : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "orvella-models-" + Guid.NewGuid().ToString("N"));

        public string Out => Path.Combine(Root, "package");

        /// <summary>
        /// Lays out a source tree with a Main script that does nothing and the models under
        /// RawResources, then packs it. Packing has to come last, as it takes what is on disk at
        /// that moment.
        /// </summary>
        public Package()
        {
            var src = Path.Combine(Root, "src");
            Directory.CreateDirectory(Path.Combine(src, "Lua"));
            File.WriteAllText(Path.Combine(src, "Lua", "Main.lua"), "function Main() end\n");
            // The list holds factories, not finished models, so make() builds a separate model for
            // each of the two forms and writing one cannot affect the other.
            foreach (var (name, make) in new (string, Func<GltfFixture>)[]
            {
                ("Box", TestModels.Box), ("VertexColours", TestModels.VertexColours), ("Hierarchy", TestModels.Hierarchy),
                ("Planes", TestModels.Planes), ("Skin", TestModels.Skin), ("Morph", TestModels.Morph), ("TwoClips", TestModels.TwoClips), ("Surfaces", TestModels.Surfaces),
            })
            {
                make().Write(Path.Combine(src, "RawResources", "Models", "Inline", name + ".gltf"));
                // The buffer path is relative to the model's own folder: from
                // RawResources/Models/Files, "../../Buffers/Box.bin" leads to
                // RawResources/Buffers/Box.bin.
                make().Write(Path.Combine(src, "RawResources", "Models", "Files", name + ".gltf"), "../../Buffers/" + name + ".bin", "Pictures/");
            }
            ContentPacker.Pack(src, Out);
        }

        /// <summary>
        /// xUnit calls this after the last test of the class, so the sources, the package and the
        /// data folders of all its games go together.
        /// </summary>
        public void Dispose() => Directory.Delete(Root, true);
    }

    /// <summary>
    /// Takes the first value the Lua chunk returns. Nil or anything other than a scene object
    /// becomes null and fails here with the rig's collected errors, rather than later as an empty
    /// picture.
    /// </summary>
    private SceneObject Load(string form, string name)
    {
        var made = boot.Lua.DoString($"return Res.ResLoader.LoadGameObject('Models/{form}/{name}.gltf')")[0] as SceneObject;
        Assert.True(made != null, $"Models/{form}/{name}.gltf did not load: {string.Join(" | ", boot.Rig.Errors)}");
        return made!;
    }

    /// <summary>A frame seen from a point towards another (both in glTF's axes), drawn by a perspective camera.</summary>
    private (Color[] Pixels, Camera Camera) Shoot(string shot, Vector3 eye, Vector3 at, bool orthographic = false, Color? background = null)
    {
        var holder = new SceneObject("shot camera");
        holder.Transform.Position = Engine(eye);
        // The position is set first because the turn towards the target depends on where the
        // camera stands.
        holder.Transform.LookAt(Engine(at));
        var camera = holder.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // Half the height of the orthographic view, so with an aspect of 1 it spans 5 units, about
        // 38 pixels to the unit. The probe farthest from the centre, at x = 2.35, still falls
        // inside.
        camera.OrthographicSize = 2.5f;
        camera.Aspect = 1;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background ?? Color.Black;
        camera.TargetTexture = new RenderTexture(Size, Size, 24);
        camera.Render();
        var px = Graphics.ReadTarget(camera.TargetTexture, new RectInt(0, 0, Size, Size));
        // A shader that failed to build draws nothing: say which, not only that the picture is empty.
        Assert.True(boot.Rig.Errors.Count == 0, $"{shot}: {string.Join(" | ", boot.Rig.Errors)}");
        // Saved before the caller probes anything, so the picture is already handed over when a
        // colour check fails.
        Shots.Save(shot, px, Size);
        return (px, camera);
    }

    /// <summary>glTF's axes to the engine's: x is mirrored.</summary>
    private static Vector3 Engine(Vector3 gltf) => new(-gltf.x, gltf.y, gltf.z);

    /// <summary>
    /// Viewport coordinates run from 0 to 1 across the picture: 0.5 becomes pixel 96, and 1.0 would
    /// become 192 but is clamped to 191. A point outside the view therefore reads an edge pixel
    /// without complaint, so probes must be chosen within it. Depth is ignored: the result is
    /// whatever was drawn in front at that spot.
    /// </summary>
    private static Color32 Probe(Color[] px, Camera camera, Vector3 gltfPoint)
    {
        var v = camera.WorldToViewportPoint(Engine(gltfPoint));
        int x = Math.Clamp((int)(v.x * Size), 0, Size - 1), y = Math.Clamp((int)(v.y * Size), 0, Size - 1);
        return Pixels.At(px, Size, x, y);
    }

    private static void Sees(Color32 expected, Color[] px, Camera camera, Vector3 gltfPoint, string what, int tolerance = 4) =>
        Pixels.Near(expected, Probe(px, camera, gltfPoint), tolerance, what);

    /// <summary>
    /// For shaded surfaces, whose exact colour depends on the light. The three channels must add up
    /// to more than 90 of a possible 765, which a black background cannot reach.
    /// </summary>
    private static void Lit(Color[] px, Camera camera, Vector3 gltfPoint, string what)
    {
        var c = Probe(px, camera, gltfPoint);
        Assert.True(c.r + c.g + c.b > 90, $"{what}: expected the surface, found {c}");
    }

    /// <summary>
    /// Holds only for shots with the default background, opaque black. A shot with another
    /// background has to compare against its own colour.
    /// </summary>
    private static void Empty(Color[] px, Camera camera, Vector3 gltfPoint, string what) =>
        Pixels.Near(Black, Probe(px, camera, gltfPoint), 4, what + " (background)");

    [Theory]
    [InlineData("Inline")]
    [InlineData("Files")]
    public void Box_faces_show_their_labels_upright_and_unmirrored(string form)
    {
        Load(form, "Box");
        // Two corners of view: front, right and top; then back, left and bottom.
        foreach (var eye in new[] { new Vector3(3, 2.5f, 4), new Vector3(-3, -2.5f, -4) })
        {
            var (px, camera) = Shoot($"box-{form}-{(eye.x > 0 ? "front" : "back")}", eye, Vector3.Zero);
            foreach (var face in TestModels.Faces)
            {
                // Skips faces turned away from the eye. For the first eye the products with the
                // front, right and top normals are 4, 3 and 2.5; for the second, the opposite
                // three are positive. All exceed 1, the distance of the faces from the centre, so
                // the faces kept really are in sight.
                if (Vector3.Dot(face.Normal, eye) <= 0) continue;
                // A point on the face, r to its right and u upwards from its middle. The four
                // probes take one quadrant each: a mirrored picture would swap red and green, an
                // upside-down one red and blue, and the label colour tells which face it is.
                Vector3 At(float r, float u) => face.Normal + face.Right * r + face.Up * u;
                Sees(TestModels.Red, px, camera, At(-0.5f, 0.5f), face.Name + " top left");
                Sees(TestModels.Green, px, camera, At(0.5f, 0.5f), face.Name + " top right");
                Sees(TestModels.Blue, px, camera, At(-0.5f, -0.5f), face.Name + " bottom left");
                Sees(face.Label, px, camera, At(0.5f, -0.5f), face.Name + " label");
            }
        }
    }

    [Theory]
    [InlineData("Inline")]
    [InlineData("Files")]
    public void Vertex_colours_are_multiplied_by_the_base_colour(string form)
    {
        Load(form, "VertexColours");
        var (px, camera) = Shoot("colours-" + form, new Vector3(0, 0, 5), Vector3.Zero, orthographic: true);
        // 128 is half of 255 rounded up, and the tolerance of 3 leaves room for rounding in the
        // shader and the target.
        Sees(new Color32(255, 128, 0, 255), px, camera, new Vector3(-1, 0, 0), "three-number colours", 3);
        Sees(new Color32(0, 255, 128, 255), px, camera, new Vector3(1, 0, 0), "four-number colours", 3);
    }

    /// <summary>
    /// Windowless tests stand in for the shipped shaders with tables of their own and no program. A game started
    /// after such a world has gone draws its models with the real shaders, whichever test opened the window.
    /// </summary>
    [Fact]
    public void A_model_draws_after_an_earlier_world_stood_in_for_the_shipped_shaders()
    {
        boot.Dispose();
        using (EngineRig.Boot())
        {
            foreach (var name in new[] { GltfLoader.LitShader, GltfLoader.LitTransparentShader, GltfLoader.UnlitShader })
            {
                // Registered under the very names the glTF loader asks for, with no properties and
                // an empty program. Were one to outlive this world, the model loaded below would
                // pick it up and leave the probe black.
                ShaderCatalog.Register(new ShaderDefinition(name, Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "stand-in.glsl", ""));
            }
        }
        boot = Boot();
        Load("Inline", "VertexColours");
        var (px, camera) = Shoot("after-stand-ins", new Vector3(0, 0, 5), Vector3.Zero, orthographic: true);
        Sees(new Color32(255, 128, 0, 255), px, camera, new Vector3(-1, 0, 0), "the model, drawn", 3);
    }

    /// <summary>
    /// A material without a picture of its own hands out the shared default one. A script that destroyed it, or an
    /// earlier world that painted over it, must not darken or blank the untextured models drawn after.
    /// </summary>
    [Theory]
    [InlineData("painted", true)]
    [InlineData("destroyed", true)]
    [InlineData("destroyed", false)]
    public void A_model_draws_after_the_default_texture_was_spoilt(string how, bool earlierWorld)
    {
        static void Spoil(string how)
        {
            // A new material has no picture set, so asking for its main texture yields the shared
            // default object itself, and what is done to it reaches its other users.
            var shared = (Texture2D)new Material(Shader.Find(GltfLoader.LitShader)!).GetTexture("_MainTex")!;
            if (how == "painted")
            {
                // A new array is all zeros, transparent black, and multiplying a model's colour by
                // that gives black. Apply is needed for the change to reach the texture that is
                // drawn.
                shared.SetPixels32(new Color32[shared.Width * shared.Height]);
                shared.Apply();
            }
            else
            {
                EngineObject.DestroyImmediate(shared);
            }
        }
        if (earlierWorld)
        {
            boot.Dispose();
            using (EngineRig.Boot())
            {
                // The windowless world starts without the shipped shaders, and Spoil needs the lit
                // one to be found.
                DesktopRig.LoadShaders();
                Spoil(how);
            }
            boot = Boot();
        }
        else
        {
            // No reboot lies between the damage and the load here, so the running game itself has
            // to cope with the lost texture.
            Spoil(how);
        }
        Load("Inline", "VertexColours");
        var (px, camera) = Shoot($"after-default-{how}-{(earlierWorld ? "earlier" : "same")}", new Vector3(0, 0, 5), Vector3.Zero, orthographic: true);
        Sees(new Color32(255, 128, 0, 255), px, camera, new Vector3(-1, 0, 0), "the model, drawn", 3);
    }

    [Theory]
    [InlineData("Inline")]
    [InlineData("Files")]
    public void A_child_sits_where_its_parents_move_turn_and_scale_put_it(string form)
    {
        Load(form, "Hierarchy");
        var (px, camera) = Shoot("hierarchy-" + form, new Vector3(0, 0, 6), Vector3.Zero, orthographic: true);
        var magenta = new Color32(255, 0, 255, 255);
        // The view is orthographic along z, so only x and y decide where a probe lands. The hits
        // at 2 and 2.2 and the miss at 2.35 put the child's right edge between 0.2 and 0.35 from
        // its centre, and the miss at x = 1 shows it is not where it would be without the turn.
        Sees(magenta, px, camera, new Vector3(2, 0, 0.25f), "the child");
        Sees(magenta, px, camera, new Vector3(2.2f, 0.2f, 0.25f), "the child's corner, halved");
        Empty(px, camera, new Vector3(2.35f, 0, 0.25f), "outside the halved child");
        Empty(px, camera, new Vector3(-2, 0, 0), "the mirror image");
        Empty(px, camera, new Vector3(1, 0, 2.5f), "the child without its parent's turn");
    }

    [Theory]
    [InlineData("Inline")]
    [InlineData("Files")]
    public void A_double_sided_plane_is_seen_from_behind_and_a_single_sided_one_is_not(string form)
    {
        Load(form, "Planes");
        var (front, fromFront) = Shoot("planes-front-" + form, new Vector3(0, 0, 5), Vector3.Zero, orthographic: true);
        Lit(front, fromFront, new Vector3(-1, 0, 0), "double-sided, from the front");
        Lit(front, fromFront, new Vector3(1, 0, 0), "single-sided, from the front");
        // The camera moves behind but the probed points stay the same, since Probe projects them
        // through the new camera, which takes care of left and right changing places.
        var (back, fromBehind) = Shoot("planes-back-" + form, new Vector3(0, 0, -5), Vector3.Zero, orthographic: true);
        var both = Probe(back, fromBehind, new Vector3(-1, 0, 0));
        // Shading changes the brightness, so only the hue is tested: enough red, and clearly more
        // of it than blue.
        Assert.True(both.r > 60 && both.r > both.b + 40, $"double-sided, from behind: expected orange, found {both}");
        Empty(back, fromBehind, new Vector3(1, 0, 0), "single-sided, from behind");
    }

    /// <summary>
    /// Gives each clip a layer of its own with a single state, so several clips run at the same
    /// time instead of one replacing another. The controller is complete before the animator
    /// receives it. Clips must not be null, as their names are read.
    /// </summary>
    private void Play(SceneObject model, params AnimationClip[] clips)
    {
        var controller = new AnimatorController("test");
        foreach (var clip in clips)
        {
            controller.AddLayer(clip.Name).AddState(clip.Name, clip);
        }
        model.AddComponent<Animator>().Controller = controller;
    }

    /// <summary>
    /// The loader delivers the clip to a callback, and the chunk returns straight after the call,
    /// so the callback must have run by then or the result is null. The part after "#" chooses the
    /// clip by name or index.
    /// </summary>
    private AnimationClip? Clip(string path) =>
        boot.Lua.DoString($"local got; Res.ResLoader.LoadAnimationClip('{path}', function(c) got = c end); return got")[0] as AnimationClip;

    [Theory]
    [InlineData("Inline")]
    [InlineData("Files")]
    public void A_two_bone_skin_is_bent_halfway_through_its_clip(string form)
    {
        var model = Load(form, "Skin");
        Play(model, Clip($"Models/{form}/Skin.gltf#Bend")!);
        boot.Rig.StepSeconds(0.5);
        var (px, camera) = Shoot("skin-" + form, new Vector3(0, 1, 6), new Vector3(0, 1, 0), orthographic: true);
        var green = new Color32(0, 255, 0, 255);
        Sees(green, px, camera, new Vector3(0, 0.5f, 0), "the lower half, upright");
        // An eighth of a turn about +z carries the tip towards -x.
        Sees(green, px, camera, new Vector3(-0.5f, 1.5f, 0), "the upper half, leaning");
        Empty(px, camera, new Vector3(0, 1.8f, 0), "where the straight bar would be");
        Empty(px, camera, new Vector3(0.5f, 1.5f, 0), "the bend mirrored");
    }

    [Theory]
    [InlineData("Inline")]
    [InlineData("Files")]
    public void Two_shapes_are_halfway_through_their_clip(string form)
    {
        var model = Load(form, "Morph");
        Play(model, Clip($"Models/{form}/Morph.gltf#0")!);
        boot.Rig.StepSeconds(0.5);
        var (px, camera) = Shoot("morph-" + form, new Vector3(0.75f, 1, 6), new Vector3(0.75f, 1, 0), orthographic: true);
        var yellow = new Color32(255, 255, 0, 255);
        Sees(yellow, px, camera, new Vector3(0.5f, 0.5f, 0), "the unmoved bottom");
        // Covered at y = 1.3 but empty at y = 1.8 above the same x, so the top edge must lie
        // between the two, as it does partway through the clip.
        Sees(yellow, px, camera, new Vector3(1.2f, 1.3f, 0), "taller and wider");
        Empty(px, camera, new Vector3(1.2f, 1.8f, 0), "beyond halfway");
        Empty(px, camera, new Vector3(0.2f, 1.3f, 0), "left of the slanted edge");
    }

    [Theory]
    [InlineData("Inline")]
    [InlineData("Files")]
    public void Two_clips_of_one_model_play_together_by_name_and_by_index(string form)
    {
        var model = Load(form, "TwoClips");
        var slide = Clip($"Models/{form}/TwoClips.gltf#Slide");
        var second = Clip($"Models/{form}/TwoClips.gltf#1");
        Assert.NotNull(slide);
        Assert.NotNull(second);
        Assert.NotSame(slide, second);
        // Same, not merely equal: "#1" and "#animation1" must lead to one clip object, as must
        // "#Slide" and the path with no fragment, which means the first clip. An unknown name
        // gives null and does not fall back to the first.
        Assert.Same(second, Clip($"Models/{form}/TwoClips.gltf#animation1"));
        Assert.Same(slide, Clip($"Models/{form}/TwoClips.gltf"));
        Assert.Null(Clip($"Models/{form}/TwoClips.gltf#Nothing"));
        Play(model, slide!, second!);
        boot.Rig.StepSeconds(0.5);
        var (px, camera) = Shoot("clips-" + form, new Vector3(0, 1, 6), new Vector3(0, 1, 0), orthographic: true);
        // Both objects must have risen from y = 0 to y = 1 after the same half second, which fails
        // if one layer holds back the other. The empty starting places show that they moved rather
        // than stretched.
        Sees(TestModels.Red, px, camera, new Vector3(-1, 1, 0.25f), "A halfway up");
        Sees(TestModels.Blue, px, camera, new Vector3(1, 1, 0.25f), "B halfway up");
        Empty(px, camera, new Vector3(-1, 0, 0.25f), "A's start");
        Empty(px, camera, new Vector3(1, 0, 0.25f), "B's start");
    }

    [Theory]
    [InlineData("Inline")]
    [InlineData("Files")]
    public void Alpha_modes_texture_sets_wrap_modes_and_emission_change_the_picture(string form)
    {
        Load(form, "Surfaces");
        // A clear background shows what each surface writes in alpha.
        var (px, camera) = Shoot("surfaces-" + form, new Vector3(0, 0, 6), Vector3.Zero, orthographic: true, background: new Color(0, 0, 0, 0));
        // Empty cannot be used in this shot, because it expects the opaque black background.
        var clear = new Color32(0, 0, 0, 0);
        Pixels.Near(clear, Probe(px, camera, new Vector3(-1.6f, 1.6f, 0)), 4, "cut out below the cutoff");
        Sees(TestModels.Red, px, camera, new Vector3(-0.6f, 1.6f, 0), "kept above the cutoff, opaque");
        // Half-transparent green over nothing: 255 × 0.5 gives 128 in colour. Alpha must be 128
        // too; scaling it by itself while blending would leave about 64.
        Sees(new Color32(0, 128, 0, 128), px, camera, new Vector3(1.1f, 1.6f, 0), "blended at half", 6);
        Sees(TestModels.Blue, px, camera, new Vector3(-1.1f, 0, 0), "the second texture coordinates");
        // Offsets from the left edge at x = 0.1, one inside each half-unit stretch of a strip two
        // units long. Mirroring reads red, blue, blue, red. Plain repeating would give red again
        // in the third quarter, and clamping would leave the fourth blue.
        float[] quarters = { 0.35f, 0.85f, 1.35f, 1.85f };
        var mirrored = new[] { TestModels.Red, TestModels.Blue, TestModels.Blue, TestModels.Red };
        for (int q = 0; q < 4; q++)
        {
            Sees(mirrored[q], px, camera, new Vector3(0.1f + quarters[q], 0, 0), $"mirrored wrap, quarter {q + 1}");
        }
        Sees(TestModels.Red, px, camera, new Vector3(-1.6f, -1.6f, 0), "emission's left half on black", 8);
        Sees(TestModels.Blue, px, camera, new Vector3(-0.6f, -1.6f, 0), "emission's right half on black", 8);
        // glTF sets the cutoff at 0.5 when a masked material names none.
        Pixels.Near(clear, Probe(px, camera, new Vector3(0.6f, -1.6f, 0)), 4, "lit cut-out below its default cutoff");
        var kept = Probe(px, camera, new Vector3(1.6f, -1.6f, 0));
        // Alpha has to be exactly 255, since a kept cut-out pixel is written opaque, while red
        // only needs a floor because the light decides its strength.
        Assert.True(kept.a == 255 && kept.r > 90, $"lit cut-out above the cutoff: expected opaque and lit, found {kept}");
    }
}
