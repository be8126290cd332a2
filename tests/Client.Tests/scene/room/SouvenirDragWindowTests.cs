/*
 * Drives a souvenir drag with X11 pointer and button events against a live game window. The Lua
 * script in Main builds one shelf and one vase, and its Grab starts a drag whose drop callback
 * writes the outcome to log. The test alternates X11 input with game.Frames, so that the game can
 * take the input in, then judges by log and the vase's position.
 */
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using GameLogic;
using Orvella.Client.Tests.ui.widgets;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Room;

/// <summary>A souvenir carried by the real pointer of the real window, dropped by a release or by the shelf going away.</summary>
public sealed class SouvenirDragWindowTests
{
    /// <summary>
    /// Room's helpers are Lua locals, so both texts must form one chunk. A drop with no container
    /// under the pointer leaves res nil and logs "dropped".
    /// </summary>
    private const string Main = SouvenirDragScriptTests.Room + "\n" + """
        log = {}
        function Main()
            local room = makeRoom()
            local shelf = box("Shelf", room, -0.5, 0, 0, 0.8, 0.4, 0.02)
            shelf:AddComponent(typeof(Container2D)):Init()
            box("Range", nil, 0, 0, -0.1, 6, 6, 0.01).Layer = 10
            mgr = room:AddComponent(typeof(ContainerMgr))
            vase = box("Vase", nil, 0, -1, 0, 0.1, 0.1, 0.05):AddComponent(typeof(Souvenir))
        end
        function Grab()
            mgr:HighLight(true)
            mgr:DragSouvenir(vase, function()
                local c = mgr:GetSelectContainer(true)
                local res = c and c:GetInsertCell(mgr.point, vase)
                if res and res.ErrorCode == 0 then
                    c:AddSouvenir(vase, res.cell)
                    log[#log + 1] = "on " .. c.SceneObject.Name
                else
                    log[#log + 1] = "dropped"
                end
            end)
        end
        """;

    [Fact]
    public void A_souvenir_follows_the_pointer_onto_a_shelf_and_a_drag_cut_by_hiding_the_shelves_is_still_dropped()
    {
        using var game = new WindowGame(Main);
        var (boot, window, rig) = (game.Boot, game.Window, game.Rig);
        game.Frames(3);
        long id = X11.FindWindow("Orvella tests");
        void To(Vector3 world)
        {
            var s = OrvellaCamera.gameCam!.WorldToScreenPoint(world);
            // Scales render pixels to window pixels and flips y, since X11 counts from the top: in
            // a 600-pixel window over a 300-pixel screen, y 100 becomes 400.
            X11.MoveTo(id, (int)(s.x * window.WindowWidth / Screen.Width), (int)(window.WindowHeight - s.y * window.WindowHeight / Screen.Height));
        }
        string Log() => (string)boot.Lua.DoString("return table.concat(log, '|')")[0]!;
        var vase = SceneObject.Find("Vase")!;
        try
        {
            To(vase.Transform.Position);
            game.Frames(5);
            X11.Button(true);
            game.Frames(5);
            boot.Lua.Call("Grab");
            for (int i = 1; i <= 5; i++)
            {
                To(Vector3.Lerp(new Vector3(0, -1, 0), new Vector3(-0.5f, 0, 0), i / 5f));
                game.Frames(3);
            }
            // The ray through (-0.5, 0, 0) meets the Range plane at z -0.1 near x -0.517, well
            // within the tolerance.
            Assert.True(Vector3.Distance(vase.Transform.Position, new Vector3(-0.5f, 0, -0.1f)) < 0.1f, vase.Transform.Position.ToString());
            X11.Button(false);
            // The release arrives through the X server, so its frame isn't fixed; up to 100 are
            // allowed.
            for (int i = 0; i < 100 && Log() == ""; i++) game.Frames(1);
            Assert.Equal("on Shelf", Log());

            // Picked up again, and the shelves are put away under the finger: the drop is heard at once, and the
            // finger's own release later drops nothing more.
            boot.Lua.DoString("log = {}; vase.Container:RemoveSouvenir(vase)");
            X11.Button(true);
            game.Frames(5);
            boot.Lua.Call("Grab");
            To(new Vector3(0.5f, 0.5f, 0));
            game.Frames(5);
            boot.Lua.DoString("mgr.SceneObject:SetActive(false)");
            // No frame runs after SetActive, so the callback must have run inside it.
            Assert.Equal("dropped", Log());
            X11.Button(false);
            game.Frames(10);
            // A second drop would read "dropped|dropped".
            Assert.Equal("dropped", Log());
        }
        finally
        {
            // A failed assertion mid-drag would otherwise leave the button held down.
            X11.Button(false);
        }
        Assert.Empty(rig.Errors);
    }
}
