using System.Collections.Generic;
using Engine;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui;

/// <summary>UI elements over scene points, through the game and UI cameras, as the scripts place them.</summary>
public class WorldPointTests
{
    private const string Script = """
        function Main()
          local cam = Engine.SceneObject("SceneCam"):AddComponent(typeof(Engine.Rendering.Camera))
          cam.Transform.Position = Engine.Vector3(0, 0, -10)
          GameLogic.OrvellaCamera.gameCam = cam
          GameLogic.OrvellaCamera.uiCam = UI.UIRoot.instance.Canvas.WorldCamera
          target = Engine.SceneObject("Target")
          target:AddComponent(typeof(Engine.BoxCollider)).Center = Engine.Vector3(0, 1.5, 0)
          local function element(name)
            local go = Engine.SceneObject(name)
            local rt = go:AddComponent(typeof(Engine.UI.RectTransform))
            rt:SetParent(UI.UIRoot.instance.root, false)
            return go, rt
          end
          local once, onceRt = element("Once")
          local follows, followsRt = element("Follows")
          local special, specialRt = element("Special")
          once:AddComponent(typeof(WorldPointToLocalPoint)):Init(target, once, Engine.Vector2(0, 80), false, false, nil)
          follows:AddComponent(typeof(WorldPointToLocalPoint)):Init(target, follows, Engine.Vector2(0, 0), true, false, nil)
          special:AddComponent(typeof(WorldPointToLocalPoint)):Init(target, special, Engine.Vector2(0, 0), false, true, nil)
          rects = { once = onceRt, follows = followsRt, special = specialRt }
        end
        """;

    [Fact]
    public void An_element_sits_over_its_object_once_or_following_with_its_offset_and_collider_centre()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        Vector2 At(string name) => ((Engine.UI.RectTransform)game.Lua.DoString($"return rects.{name}")[0]!).AnchoredPosition;
        Assert.Equal(0f, At("once").x, 1);
        Assert.Equal(80f, At("once").y, 1);
        Assert.True(At("special").y > 20f, "the collider's centre lifts the point: " + At("special"));

        game.Lua.DoString("target.Transform.Position = Engine.Vector3(2, 0, 0)");
        game.Rig.Step(2);
        Assert.True(At("follows").x > 20f, "following: " + At("follows"));
        Assert.Equal(0f, At("once").x, 1);

        // The rect helpers through the same cameras: the screen centre is the canvas centre, 80 below the element
        // placed 80 above it; and an element moved over the object lands where the follower put itself.
        var centre = (Vector2)game.Lua.DoString(
            "return rects.once:ScreenPointToLocal(Engine.Vector2(Engine.Rendering.Screen.Width / 2, Engine.Rendering.Screen.Height / 2))")[0]!;
        Assert.Equal(0f, centre.x, 1);
        Assert.Equal(-80f, centre.y, 1);
        game.Lua.DoString("rects.once:SetUIPosByTransform(target.Transform)");
        Assert.Equal(At("follows").x, At("once").x, 1);
    }

    // The UI camera may stand close to its canvas, or past it, with its near clip below zero: its depth of the rect,
    // taken as the depth for the perspective scene camera, gave the camera's own place or a point behind it, on the
    // mirror side of the screen. The point lies under the rect's pixel, in front of the scene camera.
    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(10f)]
    public void A_rect_turned_into_a_world_point_lies_in_front_of_the_scene_camera_under_its_pixel(float uiDepth)
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        game.Lua.DoString("rects.once.AnchoredPosition = Engine.Vector2(120, -60)");
        game.Rig.Step();
        var ui = GameLogic.OrvellaCamera.uiCam!;
        var rect = (Engine.UI.RectTransform)game.Lua.DoString("return rects.once")[0]!;
        var p = ui.Transform.Position;
        ui.Transform.Position = new Vector3(p.x, p.y, rect.Position.z - uiDepth);
        var world = (Vector3)game.Lua.DoString("return rects.once:UIPos2WorldPos()")[0]!;
        var cam = GameLogic.OrvellaCamera.gameCam!;
        var seen = cam.WorldToScreenPoint(world);
        var pixel = ui.WorldToScreenPoint(rect.Position);
        Assert.True(seen.z >= cam.NearClipPlane - 1e-3f, "depth " + seen.z);
        Assert.Equal(pixel.x, seen.x, 1);
        Assert.Equal(pixel.y, seen.y, 1);
        // Where the UI camera's depth is in front of the scene camera, it is the depth kept.
        if (uiDepth > cam.NearClipPlane) Assert.Equal(uiDepth, seen.z, 2);
    }

    // Behind the camera a point's pixel is its mirror image through the screen centre, where nothing is seen:
    // an element following it stays where it last saw it, and the placing and testing helpers refuse it.
    [Fact]
    public void A_point_behind_the_scene_camera_places_nothing_at_its_mirror_image()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        Vector2 At(string name) => ((Engine.UI.RectTransform)game.Lua.DoString($"return rects.{name}")[0]!).AnchoredPosition;
        game.Lua.DoString("target.Transform.Position = Engine.Vector3(2, 1, 0)");
        game.Rig.Step(2);
        var seen = At("follows");
        game.Lua.DoString("""
            target.Transform.Position = Engine.Vector3(2, 1, -20)
            local cam = GameLogic.OrvellaCamera.gameCam
            onUI = UIHelper.WorldToUIPos(target.Transform.Position, cam, GameLogic.OrvellaCamera.uiCam, rects.once)
            rects.special:SetUIPosByTransform(target.Transform)
            """);
        var special = At("special");
        game.Rig.Step(2);
        Assert.Equal(seen, At("follows"));
        Assert.Equal(special, At("special"));
        Assert.False(HelperTool.IsWorldPointInScreen(new Vector3(2, 1, -20), GameLogic.OrvellaCamera.gameCam));
        Assert.Equal(Vector2.Zero, (Vector2)game.Lua.GetGlobal("onUI")!);
        // In front again, the follower takes up its object.
        game.Lua.DoString("target.Transform.Position = Engine.Vector3(-2, 1, 0)");
        game.Rig.Step(2);
        Assert.True(At("follows").x < -20f, "following again: " + At("follows"));
    }

    // An endless offset (only NaN was refused) put the element at infinity, where it stayed in the layout of all it
    // holds; an object too far off to project put it at the canvas centre; and a screen point that is no number
    // gave the canvas centre as its place; the two camera conversions handed back NaN for a point that is no number.
    // Each is refused by name, or the element stays where it was last seen.
    [Fact]
    public void Endless_offsets_and_points_are_refused_by_name_and_an_unprojectable_object_places_nothing()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        Vector2 At(string name) => ((Engine.UI.RectTransform)game.Lua.DoString($"return rects.{name}")[0]!).AnchoredPosition;
        game.Lua.DoString("target.Transform.Position = Engine.Vector3(2, 1, 0)");
        game.Rig.Step(2);
        var seen = At("follows");
        var refusals = (string)game.Lua.DoString("""
            local w = rects.follows.SceneObject:GetComponent(typeof(WorldPointToLocalPoint))
            local said = {}
            for _, try in ipairs({
                function() w.m_offset = Engine.Vector2(1/0, 0) end,
                function() w:Init(target, rects.follows.SceneObject, Engine.Vector2(0, -1/0), true) end,
                function() return w:ScreenPointToLocal(Engine.Vector2(0/0, 1)) end,
                function() return w:ScreenPointToLocal(Engine.Vector2(1, 1/0)) end,
                function() return w:WorldToScreenPoint(GameLogic.OrvellaCamera.gameCam, Engine.Vector3(1/0, 1, 5)) end,
                function() return w:ScreenPointToWorld(GameLogic.OrvellaCamera.gameCam, Engine.Vector3(0/0, 1, 5)) end,
            }) do
                local ok, e = pcall(try)
                said[#said + 1] = ok and "accepted" or tostring(e)
            end
            target.Transform.Position = Engine.Vector3(3e38, 3e38, 0)
            return table.concat(said, "\n")
            """)[0]!;
        var lines = refusals.Split('\n');
        Assert.Equal(6, lines.Length);
        Assert.All(lines, line => Assert.Contains("finite", line, System.StringComparison.Ordinal));
        Assert.Contains("m_offset", lines[0], System.StringComparison.Ordinal);
        Assert.Contains("offset", lines[1], System.StringComparison.Ordinal);
        Assert.Contains("screenPoint", lines[2], System.StringComparison.Ordinal);
        Assert.Contains("worldPos", lines[4], System.StringComparison.Ordinal);
        Assert.Contains("screenPoint", lines[5], System.StringComparison.Ordinal);
        game.Rig.Step(2);
        Assert.Equal(seen, At("follows"));
        Assert.Empty(game.Rig.Errors);
    }

    // The collider's centre is a point of the object's own space, where rays find its box: on a turned or scaled
    // object (a model turned upside down, one imported at a hundredth) the element aims there, not at the origin
    // plus the unturned, unscaled centre.
    [Fact]
    public void An_element_aims_at_the_collider_centre_of_a_turned_and_scaled_object()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        var at = game.Lua.DoString("""
            local go = Engine.SceneObject("Flipped")
            local rt = go:AddComponent(typeof(Engine.UI.RectTransform))
            rt:SetParent(UI.UIRoot.instance.root, false)
            target.Transform.Rotation = Engine.Quaternion.Euler(0, 0, 180)
            target.Transform.LocalScale = Engine.Vector3(0.5, 0.5, 0.5)
            target:GetComponent(typeof(Engine.BoxCollider)).Center = Engine.Vector3(0, 4, 0)
            go:AddComponent(typeof(WorldPointToLocalPoint)):Init(target, go, Engine.Vector2(0, 0), false, true, nil)
            local cam = GameLogic.OrvellaCamera.gameCam
            local screen = cam:WorldToScreenPoint(Engine.Vector3(0, -2, 0))
            return rt.AnchoredPosition, UI.UIRoot.instance.root:ScreenPointToLocal(Engine.Vector2(screen.x, screen.y))
            """);
        var placed = (Vector2)at[0]!;
        var expected = (Vector2)at[1]!;
        Assert.True(expected.y < -20f, "the box lies below the origin: " + expected);
        Assert.Equal(expected.x, placed.x, 1);
        Assert.Equal(expected.y, placed.y, 1);
    }

    // The game camera's static outlives the camera (a scene change, a script's destroy): an element following its
    // object stays where it was last seen rather than being placed by a camera that no longer draws anything, and
    // takes up its object again under the next camera, or under its own.
    [Fact]
    public void A_follower_whose_camera_is_destroyed_stays_until_there_is_a_camera_again()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        Vector2 At(string name) => ((Engine.UI.RectTransform)game.Lua.DoString($"return rects.{name}")[0]!).AnchoredPosition;
        game.Lua.DoString("Engine.EngineObject.Destroy(GameLogic.OrvellaCamera.gameCam.SceneObject)");
        game.Rig.Step();
        var seen = At("follows");
        game.Lua.DoString("target.Transform.Position = Engine.Vector3(2, 0, 0)");
        game.Rig.Step(2);
        Assert.Equal(seen, At("follows"));

        game.Lua.DoString("""
            local cam = Engine.SceneObject("NextCam"):AddComponent(typeof(Engine.Rendering.Camera))
            cam.Transform.Position = Engine.Vector3(0, 0, -10)
            GameLogic.OrvellaCamera.gameCam = cam
            """);
        game.Rig.Step(2);
        Assert.True(At("follows").x > 20f, "following again: " + At("follows"));
        Assert.Empty(game.Rig.Errors);
    }

    // The character's frame with its head behind the lens is the part in front, cut at the near plane: all of the
    // character is up and to the right of the lens, so is all of its frame. Wholly behind, nothing is framed.
    [Fact]
    public void A_character_frame_reaching_behind_the_scene_camera_frames_only_what_is_in_front()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        float[]? Frame(Vector3 body, Vector3 head)
        {
            game.Lua.DoString($$"""
                local function part(name, x, y, z)
                  local go = Engine.SceneObject(name)
                  go.Transform.Position = Engine.Vector3(x, y, z)
                  return go:AddComponent(typeof(Engine.Rendering.MeshRenderer))
                end
                frame = GameLogic.OrvellaCamera.GetScreenFrame(part("Body", {{body.x}}, {{body.y}}, {{body.z}}),
                  part("Head", {{head.x}}, {{head.y}}, {{head.z}}), UI.UIRoot.instance.root)
                """);
            return (float[]?)game.Lua.GetGlobal("frame");
        }

        var inFront = Frame(new Vector3(0.5f, 0.5f, 5f), new Vector3(1.5f, 1.5f, 0f))!;
        Assert.True(inFront[0] - inFront[2] / 2 > 0f && inFront[1] - inFront[3] / 2 > 0f, string.Join(", ", inFront));

        var across = Frame(new Vector3(0.5f, 0.5f, 5f), new Vector3(1.5f, 1.5f, -20f))!;
        Assert.True(across[0] - across[2] / 2 > -1f && across[1] - across[3] / 2 > -1f, string.Join(", ", across));
        Assert.True(across[2] >= inFront[2] && across[3] >= inFront[3], string.Join(", ", across));

        Assert.Null(Frame(new Vector3(0.5f, 0.5f, -15f), new Vector3(1.5f, 1.5f, -20f)));
    }

    // A body and a head, two renderers at different depths, for the frame a camera gives around them.
    private const string BodyAndHead = """
        local function part(name, x, y, z)
          local go = Engine.SceneObject(name)
          go.Transform.Position = Engine.Vector3(x, y, z)
          return go:AddComponent(typeof(Engine.Rendering.MeshRenderer))
        end
        body, head = part("Body", 0.5, 0.5, 5), part("Head", 1.5, 1.5, 4)

        """;

    // The game camera's static outlives its camera until the cameras are set up again after a scene change: the
    // character's frame was still projected through the destroyed camera, a frame of the old scene handed back as
    // the new one's. It now reads as no camera does; destroyed renderers are refused by name, as nil ones are.
    [Fact]
    public void A_character_frame_is_not_taken_through_a_destroyed_scene_camera()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        game.Lua.DoString(BodyAndHead + """
            function Frame()
              local r = GameLogic.OrvellaCamera.GetScreenFrame(body, head, UI.UIRoot.instance.root)
              return r[0] .. "," .. r[1] .. "," .. r[2] .. "," .. r[3]
            end
            live = Frame()
            local cam = GameLogic.OrvellaCamera.gameCam
            GameLogic.OrvellaCamera.gameCam = nil
            none = Frame()
            GameLogic.OrvellaCamera.gameCam = cam
            Engine.EngineObject.DestroyImmediate(cam.SceneObject)
            gone = Frame()
            Engine.EngineObject.DestroyImmediate(head.SceneObject)
            local ok, e = pcall(Frame)
            refused = tostring(e)
            """);
        Assert.NotEqual(game.Lua.GetGlobal("none"), game.Lua.GetGlobal("live"));
        Assert.Equal(game.Lua.GetGlobal("none"), game.Lua.GetGlobal("gone"));
        Assert.Contains("(head): the MeshRenderer was destroyed", (string)game.Lua.GetGlobal("refused")!, System.StringComparison.Ordinal);
    }

    // The UI camera destroyed, its canvas answers as an overlay at once but kept its placement through the camera
    // until it was placed again: the frame taken meanwhile was read through that stale placement, hundreds of
    // thousands of units off. A screen canvas's units are the same either way, so the frame is too.
    [Fact]
    public void A_character_frame_taken_as_the_ui_camera_goes_stays_where_the_character_is()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Script });
        float[] Frame() => (float[])game.Lua.DoString("return GameLogic.OrvellaCamera.GetScreenFrame(body, head, UI.UIRoot.instance.root)")[0]!;
        game.Lua.DoString(BodyAndHead);
        var live = Frame();
        game.Lua.DoString("Engine.EngineObject.DestroyImmediate(GameLogic.OrvellaCamera.uiCam.SceneObject)");
        var gone = Frame();
        game.Rig.Step(2);
        var placedAgain = Frame();
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(live[i], gone[i], 1);
            Assert.Equal(live[i], placedAgain[i], 1);
        }
    }
}
