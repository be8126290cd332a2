using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using GameLogic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Room;

/// <summary>A script drags souvenirs between two shelves: the cells show fit and refusal, a taken spot is refused.</summary>
public sealed class SouvenirDragScriptTests
{
    // The room both souvenir test files stand in: a box maker, and the layers the souvenir code looks for with a
    // perspective camera 3 m in front of the shelves, whose parent it returns.
    internal const string Room = """
        local function box(name, parent, x, y, z, w, h, d)
            local o = Engine.SceneObject(name)
            if parent then o.Transform:SetParent(parent.Transform, false) end
            o.Transform.Position = Engine.Vector3(x, y, z)
            o:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(w, h, d)
            return o
        end
        local function makeRoom()
            Engine.Layers.SetName(8, "StaticScene")
            Engine.Layers.SetName(9, "Invisible")
            Engine.Layers.SetName(10, "DragRange")
            local cam = Engine.SceneObject("GameCamera")
            cam.Tag = "MainCamera"
            cam:AddComponent(typeof(Engine.Rendering.Camera))
            cam.Transform.Position = Engine.Vector3(0, 0, 3)
            GameLogic.OrvellaCamera.InitCamera()
            return Engine.SceneObject("Containers")
        end
        """;

    private const string Main = Room + "\n" + """
        log = {}
        local function add(s) log[#log + 1] = s end
        function Main()
            local room = makeRoom()
            for _, spec in ipairs({ { "Shelf", -0.5 }, { "Desk", 0.5 } }) do
                local c = box(spec[1], room, spec[2], 0, 0, 0.8, 0.4, 0.02)
                c:AddComponent(typeof(Container2D)):Init()
            end
            local range = box("Range", nil, 0, 0, -0.1, 6, 6, 0.01)
            range.Layer = 10
            mgr = room:AddComponent(typeof(ContainerMgr))
            vase = box("Vase", nil, 0, -1, 0, 0.1, 0.1, 0.05):AddComponent(typeof(Souvenir))
            cup = box("Cup", nil, 0.3, -1, 0, 0.1, 0.1, 0.05):AddComponent(typeof(Souvenir))
        end
        function Grab(s)
            mgr:HighLight(true)
            mgr:DragSouvenir(s, function()
                local c = mgr:GetSelectContainer(true)
                local res = c:GetInsertCell(mgr.point, s)
                if res.ErrorCode == 0 then
                    if s.Container then s.Container:RemoveSouvenir(s) end
                    c:AddSouvenir(s, res.cell)
                    add(s.SceneObject.Name .. " on " .. c.SceneObject.Name)
                else
                    add(s.SceneObject.Name .. " refused " .. res.ErrorCode)
                end
            end)
        end
        """;

    private static Vector2 Screen(Vector3 world)
    {
        var p = OrvellaCamera.gameCam!.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    private static void Drag(GameBoot boot, string souvenir, Vector3 from, Vector3 to, System.Action? whileOver = null)
    {
        var rig = boot.Rig;
        var a = Screen(from);
        rig.Press(a.x, a.y);
        rig.Step();
        boot.Lua.DoString("Grab(" + souvenir + ")");
        var b = Screen(to);
        for (int i = 1; i <= 4; i++)
        {
            rig.MovePointer(a.x + (b.x - a.x) * i / 4f, a.y + (b.y - a.y) * i / 4f);
            rig.Step();
        }
        whileOver?.Invoke();
        rig.Release();
        rig.Step(2);
    }

    [Fact]
    public void SouvenirsMoveBetweenContainersAndATakenSpotIsRefused()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var shelf = SceneObject.Find("Shelf")!.GetComponent<Container2D>()!;
        var desk = SceneObject.Find("Desk")!.GetComponent<Container2D>()!;
        var spot = new Vector3(-0.5f, 0f, 0f);

        Drag(boot, "vase", new Vector3(0, -1, 0), spot, () =>
        {
            // While the vase hangs over the shelf its footprint shows as fitting.
            int fits = 0;
            foreach (var c in shelf.Cells) fits += c.cellView!.Mode == 2 ? 1 : 0;
            Assert.Equal(4, fits);
        });
        Drag(boot, "cup", new Vector3(0.3f, -1, 0), spot, () =>
        {
            int refused = 0;
            foreach (var c in shelf.Cells) refused += c.cellView!.Mode == 4 ? 1 : 0;
            Assert.True(refused >= 2);
        });
        var vase = SceneObject.Find("Vase")!.GetComponent<Souvenir>()!;
        Drag(boot, "vase", vase.Transform.Position, new Vector3(0.5f, 0.1f, 0f));

        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("Vase on Shelf|Cup refused 1|Vase on Desk", boot.Lua.GetGlobal("logText"));
        Assert.Empty(shelf.SouvenirList);
        Assert.Same(desk, vase.Container);
        foreach (var c in shelf.Cells) Assert.Equal(0, c.cellView!.Mode);
        Assert.Empty(boot.Rig.Errors);
    }

    // The game camera's static outlives its camera until the cameras are set up again after a scene change: the
    // dragged souvenir was still placed by rays through the destroyed camera, where the old scene's camera stood.
    [Fact]
    public void A_souvenir_is_not_dragged_through_a_destroyed_game_camera()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var vase = SceneObject.Find("Vase")!;
        var cam = OrvellaCamera.gameCam!;
        EngineObject.DestroyImmediate(cam.SceneObject);
        OrvellaCamera.gameCam = cam;

        Drag(boot, "vase", new Vector3(0, -1, 0), new Vector3(0.3f, 0.5f, 0f));

        Assert.Equal(new Vector3(0, -1, 0), vase.Transform.Position);
    }

    // Furniture the scripts bring into the room after the manager started carries a container of its own, and a
    // piece taken away takes its container: registered only at the start, the new one never lit up for editing
    // and the one taken away was still switched.
    [Fact]
    public void AContainerBroughtInAfterTheStartLightsUpAndOneTakenAwayIsLeftAlone()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main + "\n" + """
            function Bring()
                local sill = Engine.SceneObject("Sill")
                sill.Transform:SetParent(mgr.SceneObject.Transform, false)
                sill:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(0.8, 0.4, 0.02)
                sill:AddComponent(typeof(Container2D)):Init()
                Engine.EngineObject.DestroyImmediate(Engine.SceneObject.Find("Desk"))
            end
            """ });
        boot.Rig.Step();
        boot.Lua.DoString("Bring()");
        var sill = SceneObject.Find("Sill")!;
        var mgr = SceneObject.Find("Containers")!.GetComponent<ContainerMgr>()!;
        boot.Lua.DoString("mgr:HighLight(false)");
        Assert.Equal(Layers.NameToLayer("Invisible"), sill.Layer);
        boot.Lua.DoString("mgr:HighLight(true)");
        Assert.Equal(0, sill.Layer);
        Assert.Equal(new[] { "Shelf", "Sill" }, new SortedSet<string>(mgr.Containers.Keys));
        Assert.Empty(boot.Rig.Errors);
    }

    // Two pieces of one kind carry containers of one name: each lights up and takes the mode, not only the last.
    [Fact]
    public void ContainersOfOneNameAllLightUp()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main + "\n" + """
            function Bring()
                for i = 1, 2 do
                    local sill = Engine.SceneObject("Sill")
                    sill.Transform:SetParent(mgr.SceneObject.Transform, false)
                    sill:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(0.8, 0.4, 0.02)
                    sill:AddComponent(typeof(Container2D)):Init()
                end
            end
            """ });
        boot.Rig.Step();
        boot.Lua.DoString("Bring()");
        var mgr = SceneObject.Find("Containers")!.GetComponent<ContainerMgr>()!;
        var sills = mgr.GetAllContainer().Where(c => c.SceneObject.Name == "Sill").Select(c => c.SceneObject).ToArray();
        Assert.Equal(2, sills.Length);
        boot.Lua.DoString("mgr:HighLight(false)");
        Assert.All(sills, s => Assert.Equal(Layers.NameToLayer("Invisible"), s.Layer));
        boot.Lua.DoString("mgr:HighLight(true)");
        Assert.All(sills, s => Assert.Equal(0, s.Layer));
        Assert.Empty(boot.Rig.Errors);
    }

    // Drags switched off while the finger is down: the souvenir stays put, but the lift still drops it, so that it
    // does not follow the bare pointer once drags are on again.
    [Fact]
    public void AReleaseWhileDragsAreOffStillEndsTheDrag()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var mgr = SceneObject.Find("Containers")!.GetComponent<ContainerMgr>()!;
        var vase = SceneObject.Find("Vase")!;
        Drag(boot, "vase", new Vector3(0, -1, 0), new Vector3(-0.5f, 0f, 0f), () => boot.Lua.DoString("mgr.DragEnable = false"));
        Assert.False(mgr.Dragging);
        var held = vase.Transform.Position;
        boot.Lua.DoString("mgr.DragEnable = true");
        boot.Rig.MovePointer(10, 10);
        boot.Rig.Step(2);
        Assert.Equal(held, vase.Transform.Position);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("Vase on Shelf", boot.Lua.GetGlobal("logText"));
    }

    [Fact]
    public void ADropCallbackThatRaisesStillEndsTheDrag()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var shelf = SceneObject.Find("Shelf")!.GetComponent<Container2D>()!;
        var mgr = SceneObject.Find("Containers")!.GetComponent<ContainerMgr>()!;
        boot.Lua.DoString("""
            function Grab(s)
                mgr:HighLight(true)
                mgr:DragSouvenir(s, function() error("the drop fails") end)
            end
            """);
        var over = Screen(new Vector3(-0.5f, 0f, 0f));
        Drag(boot, "vase", new Vector3(0, -1, 0), new Vector3(-0.5f, 0f, 0f));
        Assert.Contains(rig.Errors, e => e.Contains("the drop fails", System.StringComparison.Ordinal));
        Assert.False(mgr.Dragging);
        Assert.Equal(Vector3.Zero, mgr.Offset);
        // The pointer over the shelf again: the dropped vase is no longer previewed there.
        rig.MovePointer(over.x, over.y);
        rig.Step(2);
        foreach (var c in shelf.Cells) Assert.Equal(0, c.cellView!.Mode);
    }

    // The souvenir chosen before the drag came back only after the drop callback had run, so a callback that
    // stopped the preview (the souvenir is placed, the inventory closed) had it follow the pointer again.
    [Theory]
    [InlineData("mgr:RemovePreViewSouvenir()", 0)]
    [InlineData("mgr:SetPreViewSouvenir(big.SceneObject)", 6)]
    public void APreviewTheDropCallbackChoosesIsTheOneThatFollowsThePointer(string inCallback, int fitting)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var shelf = SceneObject.Find("Shelf")!.GetComponent<Container2D>()!;
        boot.Lua.DoString($$"""
            big = Engine.SceneObject("Big")
            big:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(0.22, 0.15, 0.05)
            big = big:AddComponent(typeof(Souvenir))
            function Grab(s)
                mgr:HighLight(true)
                mgr:SetPreViewSouvenir(s.SceneObject)
                mgr:DragSouvenir(s, function() {{inCallback}} end)
            end
            """);
        Drag(boot, "vase", new Vector3(0, -1, 0), new Vector3(0, -1, 0));
        var over = Screen(new Vector3(-0.5f, 0f, 0f));
        boot.Rig.MovePointer(over.x, over.y);
        boot.Rig.Step(2);
        int fits = 0;
        foreach (var c in shelf.Cells) fits += c.cellView!.Mode == 2 ? 1 : 0;
        Assert.Equal(fitting, fits);
    }

    // A preview chosen or removed while a drag runs took the drag's place: the cup chosen jumped to the pointer and the
    // vase held stopped following it, a removed preview left the vase where it was, and the drop then brought back the
    // preview from before the drag. The drag now goes on with what is held, and the preview chosen meanwhile is the
    // one that stays after the drop.
    [Theory]
    [InlineData("", "mgr:SetPreViewSouvenir(cup.SceneObject)", true)]
    [InlineData("mgr:SetPreViewSouvenir(cup.SceneObject)", "mgr:RemovePreViewSouvenir()", false)]
    public void APreviewChosenDuringADragLeavesTheDragAloneAndStaysAfterTheDrop(string before, string during, bool previewed)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var shelf = SceneObject.Find("Shelf")!.GetComponent<Container2D>()!;
        var vase = SceneObject.Find("Vase")!;
        var cup = SceneObject.Find("Cup")!;
        var cupAt = cup.Transform.Position;
        var start = Screen(vase.Transform.Position);
        rig.Press(start.x, start.y);
        rig.Step();
        boot.Lua.DoString(before + " mgr:HighLight(true) mgr:DragSouvenir(vase, function() end)");
        rig.MovePointer(start.x + 20f, start.y);
        rig.Step();
        boot.Lua.DoString(during);
        var to = Screen(new Vector3(-0.5f, 0.5f, 0f));
        rig.MovePointer(to.x, to.y);
        rig.Step(2);
        Assert.Equal(to.x, Screen(vase.Transform.Position).x, 0);
        Assert.Equal(to.y, Screen(vase.Transform.Position).y, 0);
        Assert.Equal(cupAt, cup.Transform.Position);
        rig.Release();
        rig.Step(2);

        var over = Screen(new Vector3(-0.5f, 0f, 0f));
        rig.MovePointer(over.x, over.y);
        rig.Step(2);
        int lit = 0;
        foreach (var c in shelf.Cells) lit += c.cellView!.Mode != 0 ? 1 : 0;
        Assert.Equal(previewed, lit > 0);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ADragStartedFromADropCallbackKeepsItsGrip()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var mgr = SceneObject.Find("Containers")!.GetComponent<ContainerMgr>()!;
        var cup = SceneObject.Find("Cup")!.GetComponent<Souvenir>()!;
        var start = Screen(new Vector3(0, -1, 0));
        rig.Press(start.x, start.y);
        rig.Step();
        // Dropping the vase hands the grip over to the cup, which the player holds 30 pixels left of its centre.
        boot.Lua.DoString("mgr:DragSouvenir(vase, function() mgr:DragSouvenir(cup, function() end) end)");
        var grip = Screen(cup.Transform.Position) - new Vector2(30f, 0f);
        rig.MovePointer(grip.x, grip.y);
        rig.Step();
        rig.Release();
        rig.Step();
        Assert.True(mgr.Dragging);
        Assert.Equal(-30f, mgr.Offset.x, 1);
        var before = Screen(cup.Transform.Position);
        rig.Step(2);
        Assert.Equal(before.x, Screen(cup.Transform.Position).x, 0);
    }

    // A manager a script has just added answers before its first frame, as it does after.
    [Fact]
    public void AManagerAskedInTheFrameItWasAddedFindsTheContainerUnderThePointer()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var at = Screen(new Vector3(-0.5f, 0f, 0f));
        boot.Rig.MovePointer(at.x, at.y);
        boot.Rig.Step();
        boot.Lua.DoString("""
            local fresh = Engine.SceneObject.Find("Containers"):AddComponent(typeof(ContainerMgr))
            fresh:HighLight(true)
            picked = fresh:GetSelectContainer(true)
            anyKind = fresh:GetSelectContainer()
            """);
        var shelf = SceneObject.Find("Shelf")!.GetComponent<Container2D>();
        Assert.Same(shelf, boot.Lua.GetGlobal("picked"));
        Assert.Same(shelf, boot.Lua.GetGlobal("anyKind"));
    }

    [Fact]
    public void ADragOfNoSouvenirIsRefusedAndStartsNoDrag()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var mgr = SceneObject.Find("Containers")!.GetComponent<ContainerMgr>()!;
        boot.Lua.DoString("dropped = false; ok, message = pcall(mgr.DragSouvenir, mgr, nil, function() dropped = true end)");
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("DragSouvenir", (string)boot.Lua.GetGlobal("message")!, System.StringComparison.Ordinal);
        Assert.False(mgr.Dragging);
        boot.Rig.Click(10, 10);
        boot.Rig.Step(2);
        Assert.Equal(false, boot.Lua.GetGlobal("dropped"));
    }

    // A hidden manager sees no release: a drag started on it held the souvenir until the manager was shown again,
    // when the souvenir followed the bare pointer to the next release. It is refused, and nothing is dragged.
    [Theory]
    [InlineData("mgr.SceneObject:SetActive(false)", "mgr.SceneObject:SetActive(true)")]
    [InlineData("mgr.Enabled = false", "mgr.Enabled = true")]
    public void ADragOnAHiddenManagerIsRefusedByName(string hide, string show)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var mgr = SceneObject.Find("Containers")!.GetComponent<ContainerMgr>()!;
        var vase = SceneObject.Find("Vase")!;
        boot.Lua.DoString(hide + "; dropped = false; ok, message = pcall(mgr.DragSouvenir, mgr, vase, function() dropped = true end)");
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("ContainerMgr.DragSouvenir: the manager Containers is hidden or switched off", (string)boot.Lua.GetGlobal("message")!, System.StringComparison.Ordinal);
        Assert.False(mgr.Dragging);
        boot.Lua.DoString(show);
        var rig = boot.Rig;
        rig.MovePointer(400, 300);
        rig.Step(2);
        Assert.Equal(new Vector3(0, -1, 0), vase.Transform.Position);
        rig.Click(10, 10);
        rig.Step(2);
        Assert.Equal(false, boot.Lua.GetGlobal("dropped"));
    }

    // A drag that ends any way but by a release still tells its owner: hidden, destroyed, or replaced by a
    // second drag (whose own callback is then the one a release answers).
    [Theory]
    [InlineData("mgr.SceneObject:SetActive(false)", "vase dropped")]
    [InlineData("Engine.EngineObject.Destroy(mgr)", "vase dropped")]
    [InlineData("mgr:DragSouvenir(cup, function() heard('cup dropped') end)", "vase dropped|cup dropped")]
    public void ADragEndedWithoutARelease(string cut, string heard)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var start = Screen(new Vector3(0, -1, 0));
        rig.Press(start.x, start.y);
        rig.Step();
        boot.Lua.DoString("function heard(s) log[#log + 1] = s end; mgr:DragSouvenir(vase, function() heard('vase dropped') end)");
        rig.MovePointer(start.x + 20f, start.y);
        rig.Step();
        boot.Lua.DoString(cut);
        rig.Step();
        rig.Release();
        rig.Step(2);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal(heard, boot.Lua.GetGlobal("logText"));
        Assert.Empty(boot.Rig.Errors);
    }

    // Drags switched off, the preview removed, its souvenir destroyed or the manager switched off while it is shown
    // over a shelf: the cells it lit stayed lit, showing a fit or a refusal for a souvenir the player could no longer place.
    [Theory]
    [InlineData("mgr.DragEnable = false")]
    [InlineData("mgr:RemovePreViewSouvenir()")]
    [InlineData("Engine.EngineObject.DestroyImmediate(vase.SceneObject)")]
    [InlineData("mgr.Enabled = false")]
    public void APreviewThatEndsLeavesNoCellLit(string end)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var shelf = SceneObject.Find("Shelf")!.GetComponent<Container2D>()!;
        var over = Screen(new Vector3(-0.5f, 0f, 0f));
        boot.Lua.DoString("mgr:HighLight(true) mgr:SetPreViewSouvenir(vase.SceneObject)");
        boot.Rig.MovePointer(over.x, over.y);
        boot.Rig.Step(2);
        int lit = 0;
        foreach (var c in shelf.Cells) lit += c.cellView!.Mode != 0 ? 1 : 0;
        Assert.True(lit > 0);
        boot.Lua.DoString(end);
        boot.Rig.Step(2);
        foreach (var c in shelf.Cells) Assert.Equal(0, c.cellView!.Mode);
        Assert.Empty(boot.Rig.Errors);
    }

    // With no preview of its own, a manager switched off, its drags switched off or its preview removed wiped the
    // cells a script's timed preview had lit on a shelf, long before that preview ended.
    [Theory]
    [InlineData("mgr.DragEnable = false")]
    [InlineData("mgr:RemovePreViewSouvenir()")]
    [InlineData("mgr.Enabled = false")]
    public void AManagerWithNoPreviewLeavesATimedPreviewLit(string end)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var shelf = SceneObject.Find("Shelf")!.GetComponent<Container2D>()!;
        var vase = SceneObject.Find("Vase")!.GetComponent<Souvenir>()!;
        var over = Screen(new Vector3(-0.5f, 0f, 0f));
        boot.Lua.DoString("mgr:HighLight(true) mgr:SetPreViewSouvenir(vase.SceneObject)");
        boot.Rig.MovePointer(over.x, over.y);
        boot.Rig.Step(2);
        var mgr = (ContainerMgr)boot.Lua.GetGlobal("mgr")!;
        var point = mgr.point;
        boot.Lua.DoString("mgr:RemovePreViewSouvenir()");
        boot.Rig.Step();
        shelf.PreHighLight(vase, point, 5f, () => { });
        int Lit()
        {
            int lit = 0;
            foreach (var c in shelf.Cells) lit += c.cellView!.Mode != 0 ? 1 : 0;
            return lit;
        }
        var shown = Lit();
        Assert.True(shown > 0);
        boot.Lua.DoString(end);
        boot.Rig.Step(2);
        Assert.Equal(shown, Lit());
        Assert.Empty(boot.Rig.Errors);
    }

    // Each refusal told the member twice: by the bare member inside the account, and the runtime's exception name
    // between for a shelf switched off.
    [Theory]
    [InlineData("", "0/0, function() end", "argument #4 (time): time is a number of seconds, not NaN")]
    [InlineData("", "1, nil", "a function to call back when the preview ends is needed; back was nil")]
    [InlineData("shelf.SceneObject:SetActive(false) ", "1, function() end", "container Shelf is inactive or destroyed, so a timed preview on it would never call back.")]
    public void ATimedPreviewRefusedNamesItsMemberOnce(string before, string rest, string said)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.SetGlobal("shelf", SceneObject.Find("Shelf")!.GetComponent<Container2D>()!);
        boot.Lua.SetGlobal("point", default(Vector3));
        var error = (string)boot.Lua.DoString(before + "return select(2, pcall(shelf.PreHighLight, shelf, vase, point, " + rest + "))")[0]!;
        Assert.Equal("Container2D.PreHighLight: " + said, error);
    }

    // A point with a NaN in it lies nowhere on the shelf: it was taken as the corner cell, where the vase fitted,
    // lit the cells and tapped what stood there. Each call is refused by name, and a timed preview lights nothing.
    [Theory]
    [InlineData("shelf:GetInsertCell(nowhere, vase)", "Container2D.GetInsertCell")]
    [InlineData("shelf:GetInsertCell(nowhere, 1, 1)", "Container2D.GetInsertCell")]
    [InlineData("shelf:GetClickSouvenir(nowhere)", "Container2D.GetClickSouvenir")]
    [InlineData("shelf:OnPointerDown(nowhere)", "Container2D.OnPointerDown")]
    [InlineData("shelf:PreHighLight(vase, nowhere)", "Container2D.PreHighLight")]
    [InlineData("shelf:PreHighLight(vase, nowhere, 0.1, function() end)", "Container2D.PreHighLight")]
    public void APointThatIsNoPlaceIsRefusedByName(string call, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            shelf = Engine.SceneObject.Find("Shelf"):GetComponent(typeof(Container2D))
            cup.Transform.Position = shelf.Transform:TransformPoint(shelf:GetLocalCellPos(0, 0))
            shelf:AddSouvenir(cup, 0, 0)
            nowhere = Engine.Vector3(0 / 0, 0 / 0, 0)
            """);
        boot.Lua.DoString("ok, message = pcall(function() return " + call + " end)");
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        var message = (string)boot.Lua.GetGlobal("message")!;
        Assert.Contains(named + ": argument #", message, System.StringComparison.Ordinal);
        Assert.EndsWith("the point (NaN, NaN, 0.00) on container Shelf is not a place (a coordinate is NaN)", message, System.StringComparison.Ordinal);
        Assert.Contains("NaN", message, System.StringComparison.Ordinal);
        var shelf = SceneObject.Find("Shelf")!.GetComponent<Container2D>()!;
        Assert.DoesNotContain(shelf.Cells.Cast<Cell>(), c => c.preHighLight || c.failPreHighLight);
    }

    // An infinite coordinate is no nearer an edge: in the shelf's space it turned the other coordinates to NaN, and
    // the point came out as the corner cell, tapping the cup that stood there.
    [Theory]
    [InlineData("0, 0, 1 / 0", "GetClickSouvenir", "(0.00, 0.00, Infinity)")]
    [InlineData("-1 / 0, 0, 0", "OnPointerDown", "(-Infinity, 0.00, 0.00)")]
    [InlineData("0, 1 / 0, 0", "GetInsertCell", "(0.00, Infinity, 0.00)")]
    public void APointWithAnInfiniteCoordinateIsRefusedByName(string point, string call, string shown)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            shelf = Engine.SceneObject.Find("Shelf"):GetComponent(typeof(Container2D))
            cup.Transform.Position = shelf.Transform:TransformPoint(shelf:GetLocalCellPos(0, 0))
            shelf:AddSouvenir(cup, 0, 0)
            """);
        var args = call == "GetInsertCell" ? "nowhere, 1, 1" : "nowhere";
        boot.Lua.DoString("nowhere = Engine.Vector3(" + point + ") ok, message = pcall(function() return shelf:" + call + "(" + args + ") end)");
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.EndsWith("the point " + shown + " on container Shelf is not a place (a coordinate is infinite)", (string)boot.Lua.GetGlobal("message")!, System.StringComparison.Ordinal);
    }

    // A script that sets the grid to nil is told which grid is missing and how to get it back, and Init does.
    [Fact]
    public void AGridSetToNilIsToldAsAnEmptyGridAndInitRebuildsIt()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            shelf = Engine.SceneObject.Find("Shelf"):GetComponent(typeof(Container2D))
            shelf.Cells = nil
            ok, message = pcall(shelf.GetInsertCell, shelf, shelf.Transform.Position, vase)
            cellOk, cellMessage = pcall(shelf.Cell, shelf, 0, 0)
            shelf:UpdateCells()
            shelf:Init()
            fits = shelf:GetInsertCell(shelf.Transform.Position, vase).ErrorCode
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("Container2D.GetInsertCell: container Shelf is set to 10 × 5 cells (Width × High) but its grid holds 0 × 0; Init builds the grid anew", (string)boot.Lua.GetGlobal("message")!, System.StringComparison.Ordinal);
        Assert.Equal(0.0, boot.Lua.GetGlobal("fits"));
        Assert.Equal(false, boot.Lua.GetGlobal("cellOk"));
        Assert.Contains("Container2D.Cell: container Shelf is set to 10 × 5 cells (Width × High) but its grid holds 0 × 0", (string)boot.Lua.GetGlobal("cellMessage")!, System.StringComparison.Ordinal);
        // Past the grid the lookup names the rows and columns there are.
        Assert.EndsWith("container Shelf has rows 0 to 4 and columns 0 to 9, not row 7, column 0", (string)boot.Lua.DoString("return select(2, pcall(shelf.Cell, shelf, 7, 0))")[0]!, System.StringComparison.Ordinal);
    }
}
