/*
 * Puts the finished room through a fixed series of looks and saves each one as a PNG in the given
 * folder. Take relies on RoomScene.Build having run: it gets the camera from OrvellaCamera and the
 * lightmaps from the scene. The stages share that scene, so effects such as blur, bloom and
 * darkening are switched off again before the next picture. FakeBackground comes last because it
 * moves the room to another layer and leaves its extra cameras and canvas in place.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameLogic;
using Orvella.Desktop;
using Orvella.Tests.Rig;

namespace Orvella.Bench;

/// <summary>
/// The room's looks, one picture each: presets, a lightmap cross-fade, blur, bloom, magnifier, darkening, and the
/// fake background beside the live picture it stands in for.
/// </summary>
public static class RoomShots
{
    public static void Take(EngineRig rig, DesktopWindow window, string folder)
    {
        void Shot(string name)
        {
            // Two frames run after the change, so the saved picture shows it already drawn.
            rig.Step(2);
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        }

        var cam = OrvellaCamera.gameCam!;
        var lightmaps = EngineObject.FindObjectOfType<LightmapManager>()!;
        var house = new SceneObject("House");
        // Inactive while the presets and the static start index are filled in, so the controller
        // has them when it is activated below.
        house.SetActive(false);
        var env = house.AddComponent<HouseEnvironmentCtrl>();
        env.cfgs = new HouseEnvironmentCtrl.EnvirParamManifest
        {
            param = new[] { Preset(new Color(0.36f, 0.33f, 0.3f, 1f), 1f), Preset(new Color(0.1f, 0.12f, 0.22f, 1f), 0f) },
        };
        HouseEnvironmentCtrl.initEnvirmentIndex = 0;
        house.SetActive(true);
        Shot("preset-day");
        // Index 1 is night in both lists, the presets above and the lightmaps from RoomScene; the
        // two are switched separately and must be kept in step.
        env.SetEnvirment(1, 0f);
        lightmaps.DirectChangeLightMap(1);
        Shot("preset-night");
        env.SetEnvirment(0, 0f);
        // Sets night as the starting point, so the blend to day has two different maps to mix.
        lightmaps.DirectChangeLightMap(1);
        lightmaps.BlendChangeLightMap(0, 1f, true);
        // Half a second into a blend given 1f lands near its middle; the two frames inside Shot
        // carry it slightly further.
        rig.StepSeconds(0.5);
        Shot("lightmap-blend-half");
        // Waits the blend out, so the following pictures show the plain day lightmap.
        rig.StepUntil(() => !lightmaps.InBlending);

        OrvellaCamera.SetGaussianBlurActive(true);
        Shot("blur-frozen");
        OrvellaCamera.SetGaussianBlurActive(false);
        OrvellaCamera.SwitchBloom(true);
        Shot("bloom");
        OrvellaCamera.SwitchBloom(false);

        var lens = new SceneObject("Lens") { Tag = "handLens" };
        // Two units ahead of the camera and 0.3 to its left, along the camera's own axes, so the
        // lens stays in view if the camera's pose is changed.
        lens.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 2f + cam.Transform.Right * -0.3f;
        // The game camera doubles as the UI camera here. This and the tagged lens are in place
        // before the magnifier is added.
        OrvellaCamera.uiCam = cam;
        var glass = cam.SceneObject.AddComponent<MagnifyingGlass>();
        Shot("magnifier");
        EngineObject.DestroyImmediate(glass);

        // The room's nodes keep their geometry in room space: a marker at each one's middle is what the circle follows.
        var lamp = Marker("Lamp");
        var bed = Marker("Bed");
        // The lists run in parallel: 90 and the first offset belong to the lamp, 120 and the
        // second to the bed. Either marker may be null.
        OrvellaCamera.SetCameraDarkEffect(true, new List<int> { 90, 120 }, new List<Vector2> { Vector2.Zero, Vector2.Zero },
            new List<SceneObject?> { lamp, bed });
        // Gives the darkening time to develop before the picture; the half second after switching
        // it off lets it clear.
        rig.StepSeconds(2);
        Shot("darken-holes");
        OrvellaCamera.SetCameraDarkEffect(false, new List<int>(), new List<Vector2>(), new List<SceneObject?>());
        rig.StepSeconds(0.5);
        EngineObject.DestroyImmediate(house);
        FakeBackground(rig, cam, Shot);
    }

    // The room moves to the static layer and is drawn once into a picture behind the live camera, which then
    // draws only the character and clears depth alone: the two shots should look the same.
    private static void FakeBackground(EngineRig rig, Camera cam, Action<string> shot)
    {
        int layer = Layers.NameToLayer("StaticScene");
        // The room is found as the parent of its "Bed" node. If there is none, both background
        // pictures are skipped without an error.
        if (SceneObject.Find("Bed")?.Transform.Parent is not { } room) return;
        SetLayer(room, layer);
        shot("fake-live");
        // The extra cameras and the canvas must exist before InitCamera below, which looks the
        // cameras up again.
        var still = Child(cam, "StaticSceneCamera");
        still.FieldOfView = cam.FieldOfView;
        still.BackgroundColor = cam.BackgroundColor;
        // Sees the static layer alone: layer 8 gives a mask of 256.
        still.CullingMask = 1 << layer;
        var fake = Child(cam, "FakeSceneCamera");
        // One depth lower, so it draws before the game camera, and the mask of 0 keeps scene
        // layers out of it.
        fake.Depth = cam.Depth - 1;
        fake.CullingMask = 0;
        var canvas = new SceneObject("FakeCanvas").AddComponent<Canvas>();
        canvas.Transform.SetParent(fake.Transform, false);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = fake;
        var picture = new SceneObject("FakePicture").AddComponent<RawImage>();
        picture.Transform.SetParent(canvas.Transform, false);
        // Anchors at opposite corners with no extra size stretch the picture over the whole
        // canvas.
        picture.RectTransform.AnchorMin = Vector2.Zero;
        picture.RectTransform.AnchorMax = Vector2.One;
        picture.RectTransform.SizeDelta = Vector2.Zero;
        // Finding the cameras again turns the game camera to its start; its pose is put back.
        var (position, angles) = (cam.Transform.Position, cam.Transform.EulerAngles);
        OrvellaCamera.InitCamera();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = angles;
        // A solid colour clear would paint over the picture drawn behind this camera.
        cam.ClearFlags = CameraClearFlags.Depth;
        OrvellaCamera.ShowFakeBg(true);
        shot("fake-background");
        OrvellaCamera.ShowFakeBg(false);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        rig.Step();
    }

    private static Camera Child(Camera parent, string name)
    {
        var o = new SceneObject(name);
        // Parented with an untouched local pose, so the new camera looks from the same place as
        // its parent and follows it.
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<Camera>();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        // A layer applies to one object and is not inherited, so the whole tree is walked.
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    private static SceneObject? Marker(string node)
    {
        // Returns null when the node is missing or has no renderer, and the caller passes that on
        // in its list.
        if (SceneObject.Find(node)?.GetComponent<Renderer>() is not { } r) return null;
        var marker = new SceneObject(node + "Marker");
        marker.Transform.Position = r.Bounds.center;
        return marker;
    }

    /// <summary>
    /// One number drives the whole preset: sun 1 gives a white background and a light alpha of 0.5,
    /// sun 0 the dark blue and an alpha of 0. Values between mix the two.
    /// </summary>
    private static HouseEnvironmentCtrl.EnvirParam Preset(Color ambient, float sun) => new()
    {
        ambient = new HouseEnvironmentCtrl.AmbientColor { ambientcolor = ambient, backgroundcolor = Color.Lerp(new Color(0.25f, 0.3f, 0.55f, 1f), Color.White, sun) },
        shaderParam = new HouseEnvironmentCtrl.ShaderColor { _index = sun, _SpecialShadowColor = new Color(0.6f, 0.5f, 0.65f, 1f) },
        sun = new HouseEnvironmentCtrl.VolumeLight { matcolor = new Color(1f, 0.86f, 0.6f, 0.5f * sun) },
    };
}
