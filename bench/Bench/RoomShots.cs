using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Rendering;
using GameLogic;
using Orvella.Desktop;
using Orvella.Tests.Rig;

namespace Orvella.Bench;

/// <summary>The room's looks, one picture each: presets, a lightmap cross-fade, blur, bloom, magnifier, darkening.</summary>
public static class RoomShots
{
    public static void Take(EngineRig rig, DesktopWindow window, string folder)
    {
        void Shot(string name)
        {
            rig.Step(2);
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        }

        var cam = OrvellaCamera.gameCam!;
        var lightmaps = EngineObject.FindObjectOfType<LightmapManager>()!;
        var house = new SceneObject("House");
        house.SetActive(false);
        var env = house.AddComponent<HouseEnvironmentCtrl>();
        env.cfgs = new HouseEnvironmentCtrl.EnvirParamManifest
        {
            param = new[] { Preset(new Color(0.36f, 0.33f, 0.3f, 1f), 1f), Preset(new Color(0.1f, 0.12f, 0.22f, 1f), 0f) },
        };
        HouseEnvironmentCtrl.initEnvirmentIndex = 0;
        house.SetActive(true);
        Shot("preset-day");
        env.SetEnvirment(1, 0f);
        lightmaps.DirectChangeLightMap(1);
        Shot("preset-night");
        env.SetEnvirment(0, 0f);
        lightmaps.DirectChangeLightMap(1);
        lightmaps.BlendChangeLightMap(0, 1f, true);
        rig.StepSeconds(0.5);
        Shot("lightmap-blend-half");
        rig.StepUntil(() => !lightmaps.InBlending);

        OrvellaCamera.SetGaussianBlurActive(true);
        Shot("blur-frozen");
        OrvellaCamera.SetGaussianBlurActive(false);
        OrvellaCamera.SwitchBloom(true);
        Shot("bloom");
        OrvellaCamera.SwitchBloom(false);

        var lens = new SceneObject("Lens") { Tag = "handLens" };
        lens.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 2f + cam.Transform.Right * -0.3f;
        OrvellaCamera.uiCam = cam;
        var glass = cam.SceneObject.AddComponent<MagnifyingGlass>();
        Shot("magnifier");
        EngineObject.DestroyImmediate(glass);

        // The room's nodes keep their geometry in room space: a marker at each one's middle is what the circle follows.
        var lamp = Marker("Lamp");
        var bed = Marker("Bed");
        OrvellaCamera.SetCameraDarkEffect(true, new List<int> { 90, 120 }, new List<Vector2> { Vector2.Zero, Vector2.Zero },
            new List<SceneObject?> { lamp, bed });
        rig.StepSeconds(2);
        Shot("darken-holes");
        OrvellaCamera.SetCameraDarkEffect(false, new List<int>(), new List<Vector2>(), new List<SceneObject?>());
        rig.StepSeconds(0.5);
        EngineObject.DestroyImmediate(house);
    }

    private static SceneObject? Marker(string node)
    {
        if (SceneObject.Find(node)?.GetComponent<Renderer>() is not { } r) return null;
        var marker = new SceneObject(node + "Marker");
        marker.Transform.Position = r.Bounds.center;
        return marker;
    }

    private static HouseEnvironmentCtrl.EnvirParam Preset(Color ambient, float sun) => new()
    {
        ambient = new HouseEnvironmentCtrl.AmbientColor { ambientcolor = ambient, backgroundcolor = Color.Lerp(new Color(0.25f, 0.3f, 0.55f, 1f), Color.White, sun) },
        shaderParam = new HouseEnvironmentCtrl.ShaderColor { _index = sun, _SpecialShadowColor = new Color(0.6f, 0.5f, 0.65f, 1f) },
        sun = new HouseEnvironmentCtrl.VolumeLight { matcolor = new Color(1f, 0.86f, 0.6f, 0.5f * sun) },
    };
}
