using System;
using System.IO;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Desktop.Tests;

/// <summary>The sample's made art, once for the class: the program runs into a scratch folder.</summary>
public sealed class SampleArtFolder : IDisposable
{
    public SampleArtFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvella-art-" + Guid.NewGuid().ToString("N"));
        Orvella.Sample.ArtMaker.Program.MakeAll(Path.Combine(Root, "RawResources"));
    }

    public string Root { get; }

    public string File(string relative) => Path.Combine(Root, "RawResources", relative);

    public void Dispose() => Directory.Delete(Root, true);
}

/// <summary>
/// The sample character drawn by the real shaders, from several sides. Set ORVELLA_ART_SHOTS to a folder
/// to keep the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleArtTests : IClassFixture<SampleArtFolder>
{
    private const int W = 240, H = 360;
    private static readonly Color Backdrop = new(0.62f, 0.78f, 0.86f, 1f);
    private readonly SampleArtFolder _art;

    public SampleArtTests(SampleArtFolder art) => _art = art;

    private GltfModel Character(string clip, float at)
    {
        _ = DesktopRig.Window;
        var model = GltfLoader.Load(_art.File("Art/Models/Character.glb"));
        var controller = new AnimatorController("look");
        var layer = controller.AddLayer("Base");
        foreach (var c in model.Clips)
        {
            layer.AddState(c.Name, c);
        }
        var animator = model.Root!.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Play(clip, 0, at);
        animator.Update(0f);
        return model;
    }

    private static Color[] Shoot(GltfModel model, float yaw, string name, float height = 0.75f, float distance = 2.4f, float fov = 34f)
    {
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
        camera.Aspect = (float)W / H;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        camera.TargetTexture = new RenderTexture(W, H, 24);
        camera.Render();
        var px = Graphics.ReadTarget(camera.TargetTexture, new RectInt(0, 0, W, H));
        Keep(name, px);
        EngineObject.DestroyImmediate(camObject);
        EngineObject.DestroyImmediate(sun.SceneObject);
        return px;
    }

    private static void Keep(string name, Color[] px)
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
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), ImageCodec.EncodePng(W, H, c32));
    }

    private static bool IsBackdrop(Color c) => MathF.Abs(c.r - Backdrop.r) + MathF.Abs(c.g - Backdrop.g) + MathF.Abs(c.b - Backdrop.b) < 0.03f;

    // The sample's outline colour, drawn unlit.
    private static bool IsInk(Color c) => MathF.Abs(c.r - 0.29f) < 0.04f && MathF.Abs(c.g - 0.18f) < 0.04f && MathF.Abs(c.b - 0.165f) < 0.04f;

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
        for (int y = H / 3; y < H * 2 / 3; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var c = px[y * W + x];
                if (c.r > 0.93f && c.g > 0.93f && c.b > 0.93f) white++;
                if (c.r < 0.45f && c.r > c.b && c.g < 0.35f) iris++;
            }
        }
        Assert.True(white > 40, "eye whites: " + white);
        Assert.True(iris > 80, "irises and lashes: " + iris);
        EngineObject.DestroyImmediate(model.Root!);
    }
}
