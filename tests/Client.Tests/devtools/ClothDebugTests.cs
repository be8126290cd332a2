using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using GameLogic;
using Orvella.Client.DevTools;
using Orvella.Client.Tests.Script;
using Orvella.Packer;
using Xunit;

namespace Orvella.Client.Tests.DevTools;

/// <summary>The clothes window over a packed game whose scripts dress the character, driven by clicks.</summary>
public sealed class ClothDebugTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-clothdebug-" + Guid.NewGuid().ToString("N"));
    private readonly GameBoot boot;

    // The scripts' side: the names arrive as one array, then the two flags.
    private const string MainLua = """
        function Main()
            character = Res.ResLoader.LoadGameObject("Models/Character.prefab", nil)
            EventBridge = EventBridge or {}
            EventBridge.onLuaEventParse = function(name, names, combineMesh, combineMat)
                if name ~= "LoadClothByNames" then return end
                TDebug.logInfo("dress " .. names.Length .. " " .. tostring(combineMesh) .. " " .. tostring(combineMat))
                local parts = character.Transform:Find("DressingParts")
                for i = 0, names.Length - 1 do
                    local garment = Res.ResLoader.LoadGameObject("Models/body/Cloth/" .. names[i], nil)
                    garment.Transform:SetParent(parts, false)
                end
            end
        end
        """;

    public ClothDebugTests()
    {
        var src = Path.Combine(root, "src");
        Write(src, "Lua/Main.lua", MainLua);
        Write(src, "settings.json", "{}");
        Write(src, "RawResources/Models/Character.prefab", """
            { "objects": [ { "id": "root", "name": "Character" }, { "id": "parts", "name": "DressingParts", "parent": "root" } ] }
            """);
        foreach (var name in new[] { "Skirt", "Hat", "Shirt" })
        {
            Write(src, "RawResources/Models/body/Cloth/" + name + ".prefab", "{ \"objects\": [ { \"id\": \"root\", \"name\": \"" + name + "\" } ] }");
        }
        // Neither a note nor a template in a subfolder is a garment of the window.
        Write(src, "RawResources/Models/body/Cloth/readme.txt", "notes");
        Write(src, "RawResources/Models/body/Cloth/Old/Coat.prefab", "{ \"objects\": [ { \"id\": \"root\", \"name\": \"Coat\" } ] }");
        ContentPacker.Pack(src, Path.Combine(root, "package"));
        boot = new GameBoot(Path.Combine(root, "package"), Path.Combine(root, "data"));
        AppSettings.Set("devtools.assetFolder", src);
    }

    public void Dispose()
    {
        boot.Dispose();
        AppSettings.Remove("devtools.assetFolder");
        Directory.Delete(root, true);
    }

    private static void Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void Click(string caption)
    {
        boot.Rig.StepUntil(() => Gui.LastPassControls.Any(c => c.Text == caption));
        var at = Gui.LastPassControls.First(c => c.Text == caption).ClickPoint(Screen.Height);
        boot.Rig.Click(at.x, at.y);
    }

    private string[] Worn()
    {
        var parts = EngineObject.FindObjectsOfType<Transform>().First(t => t.Name == "DressingParts");
        return Enumerable.Range(0, parts.ChildCount).Select(i => parts.GetChild(i).Name).ToArray();
    }

    [Fact]
    public void Checked_garments_dress_the_character_in_list_order_through_the_scripts()
    {
        DevScenes.Start("clothes");
        boot.Rig.Step();
        var window = ClothDebug.Instance!;
        Assert.Equal(new[] { "Hat.prefab", "Shirt.prefab", "Skirt.prefab" }, window.curselect!.Select(c => c.templateName));

        Click("Skirt.prefab");
        Click("Hat.prefab");
        Click("合并mesh");
        Click("给我换");
        boot.Rig.StepUntil(() => boot.Lines.Any(l => l.StartsWith("dress", StringComparison.Ordinal)));
        Assert.Contains("dress 2 true false", boot.Lines);
        Assert.Collection(Worn(), n => Assert.StartsWith("Hat", n, StringComparison.Ordinal), n => Assert.StartsWith("Skirt", n, StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_checked_sends_an_empty_list_and_closing_keeps_or_clears_the_window_rectangles()
    {
        DevScenes.Start("clothes");
        var window = ClothDebug.Instance!;
        var hands = HandInputController.Instance!;
        Click("给我换");
        boot.Rig.StepUntil(() => boot.Lines.Contains("dress 0 false false") || boot.Rig.Errors.Count > 0);
        Assert.Empty(boot.Rig.Errors);
        Assert.Empty(Worn());

        // "X" hides the window and keeps its rectangle; the scene's key opens it again and adds one more;
        // OpenWindow closing clears all.
        Click("X");
        Assert.False(window.showWnd);
        boot.Rig.Key(DevScenes.ClothesKey);
        boot.Rig.Key(DevScenes.ClothesKey, false);
        Assert.True(window.showWnd);
        Assert.Equal(2, hands.guiwindowRects.Count);
        Assert.Equal(window.windowRect, hands.guiwindowRects[0]());
        window.OpenWindow();
        Assert.Empty(hands.guiwindowRects);

        // A window moved away stays there when its object is enabled again.
        window.windowRect = new Rect(40, 30, 200, 100);
        window.SceneObject.SetActive(false);
        window.SceneObject.SetActive(true);
        Assert.Equal(new Rect(40, 30, 200, 100), window.windowRect);
    }

    // The pointer reports past the screen's edge while the button is held: dragged along, the window went wholly off
    // the screen, and nothing could reach it to bring it back, closed and opened again included.
    [Theory]
    [InlineData(40, -30)]
    [InlineData(-40, 30)]
    public void A_window_dragged_past_the_screens_edge_keeps_a_corner_in_view_to_drag_it_back(float stepX, float stepY)
    {
        DevScenes.Start("clothes");
        boot.Rig.Step(2);
        var window = ClothDebug.Instance!;
        int w = Screen.Width, h = Screen.Height;
        window.windowRect = new Rect(w / 2f - 150, h / 2f - 100, 300, 200);
        boot.Rig.Step();
        // Held on the window's empty lower right and carried far past the edge (input y counts from the bottom).
        var at = new Vector2(w / 2f + 140, h / 2f - 95);
        boot.Rig.Press(at.x, at.y);
        for (var i = 1; i <= 60; i++)
        {
            boot.Rig.MovePointer(at.x + i * stepX, at.y + i * stepY);
            boot.Rig.Step();
        }
        boot.Rig.Release();
        boot.Rig.Step();
        var r = window.windowRect;
        Assert.Equal((300f, 200f), (r.width, r.height));
        Assert.True(r.x + r.width >= 40 && r.x <= w - 40 && r.y + r.height >= 40 && r.y <= h - 40, "the window lies off the screen at " + r);

        // Its corner in view still takes the pointer and brings the window back.
        var corner = new Vector2(Math.Clamp(r.x, 0, w - 40) + 20, h - (Math.Clamp(r.y, 0, h - 40) + 20));
        boot.Rig.Press(corner.x, corner.y);
        boot.Rig.MovePointer(corner.x - stepX * 5, corner.y - stepY * 5);
        boot.Rig.Step();
        boot.Rig.Release();
        Assert.Equal(r.x - stepX * 5, window.windowRect.x);
    }

    // Without the setting the folder was looked for under the working directory, and the warning named that
    // folder, not the setting to give.
    [Theory]
    [InlineData("nowhere", "the setting \"devtools.assetFolder\" is \"")]
    [InlineData(null, "the setting \"devtools.assetFolder\" is not set")]
    [InlineData("", "the setting \"devtools.assetFolder\" is not set")]
    public void A_missing_clothing_folder_is_logged_and_the_window_opens_with_no_entries(string? folder, string logged)
    {
        if (folder is null) AppSettings.Remove("devtools.assetFolder");
        else AppSettings.Set("devtools.assetFolder", folder.Length == 0 ? "" : Path.Combine(root, folder));
        DevScenes.Start("clothes");
        boot.Rig.Step();
        var window = ClothDebug.Instance!;
        Assert.True(window.showWnd);
        Assert.Empty(window.curselect!);
        Assert.Single(boot.Rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains(logged, StringComparison.Ordinal));
        Assert.Contains(Gui.LastPassControls, c => c.Text == "给我换");
        Assert.Empty(boot.Rig.Errors);
    }
}
