using System;
using System.IO;
using System.Linq;
using Engine;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The keepsakes in the room: arranged with the finger between the bookcase and the desk.</summary>
public sealed class SouvenirRoomTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    private static Souvenir Keepsake(string name) => SceneObject.Find(name)?.GetComponent<Souvenir>()
        ?? throw new InvalidOperationException(name + " is not in the room");

    private static BaseContainer Grid(string name) => SceneObject.Find(name)!.GetComponent<BaseContainer>()!;

    private static Vector2 Screen(Vector3 world)
    {
        var p = GameLogic.OrvellaCamera.gameCam!.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// Presses on the souvenir's body and moves the finger until its base is over the front of the grid's
    /// column, low on the grid; <paramref name="held"/> looks while the finger is still down.
    /// </summary>
    private static void Drag(SampleGame game, Souvenir souvenir, BaseContainer to, int column, Action? held = null)
    {
        var press = Screen(souvenir.Transform.Position + new Vector3(0, 0.04f, 0));
        var local = to.GetLocalCellPos(column, 0);
        var front = to.Transform.TransformPoint(new Vector3(local.x, local.y, to.BoxCollider!.Size.z / 2f));
        var shift = Screen(front) - Screen(souvenir.Transform.Position);
        game.Replay("1 move " + At(press), "2 down left");
        for (int i = 1; i <= 4; i++)
        {
            game.Replay("1 move " + At(press + shift * (i / 4f)));
        }
        held?.Invoke();
        game.Replay("1 up left");
    }

    [Fact]
    public void A_keepsake_dragged_to_a_free_spot_moves_there_and_a_taken_spot_sends_it_back()
    {
        using (var game = new SampleGame(data))
        {
            Arrange(game);
        }

        // The arrangement is there at the next start.
        using (var again = new SampleGame(data))
        {
            Assert.Equal((Grid("BookcaseBoard"), 6, Grid("DeskTop"), 6), (Keepsake("Duck").Container, Keepsake("Duck").HeadX, Keepsake("Cactus").Container, Keepsake("Cactus").HeadX));
            Assert.Equal(4, Grid("BookcaseBoard").SouvenirList.Count);
            // A kept arrangement that no longer fits the room (two keepsakes on one cell) gives way to the first one.
            again.Lua.DoString("Save.set('souvenirs.layout', 'Cactus=Desk:1:0;Duck=Desk:1:0;Robot=Bookcase:8:0;SnowGlobe=Bookcase:4:0;Teddy=Bookcase:0:0')");
        }
        using (var third = new SampleGame(data))
        {
            Assert.Equal((Grid("DeskTop"), 1, Grid("DeskTop"), 6), (Keepsake("Duck").Container, Keepsake("Duck").HeadX, Keepsake("Cactus").Container, Keepsake("Cactus").HeadX));
            Assert.Empty(third.Rig.Errors);
        }
    }

    private static void Arrange(SampleGame game)
    {
        var (bookcase, desk) = (Grid("BookcaseBoard"), Grid("DeskTop"));
        var (duck, cactus) = (Keepsake("Duck"), Keepsake("Cactus"));
        Assert.Equal(3, bookcase.SouvenirList.Count);
        Assert.Equal((desk, 1, desk, 6), (duck.Container, duck.HeadX, cactus.Container, cactus.HeadX));

        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Souvenirs"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Souvenirs')"));
        game.Replay("1 click left " + At(Point(game.Node("Souvenirs", "Card/摆放纪念品"))));
        game.Rig.StepUntil(() => game.Is("RoomSouvenirs.shown and not UI.isOpen('Souvenirs')"));
        // The grids alone say little: a line above the dock says what to do and how to finish.
        Assert.True(game.Is("RoomSouvenirs.hint.ActiveSelf"));
        Assert.Equal("Drag a keepsake onto a free cell; press Escape or Arrange souvenirs again when done.",
            game.Eval("RoomSouvenirs.hint.Transform:Find('Text').SceneObject:GetComponent(typeof(Engine.UI.Text)).TextValue"));
        var home = duck.Transform.Position;

        // The keepsakes that can be moved stand in clear circles while the rest of the room dims; a circle is
        // centred on the keepsake's middle, not its foot, and is as big as it looks.
        var cam = GameLogic.OrvellaCamera.gameCam!;
        var dark = cam.SceneObject.GetComponent<CameraDarkEffectControl>()!;
        Assert.True(dark.Enabled);
        Assert.Equal(new[] { "Cactus", "Duck", "Robot", "SnowGlobe", "Teddy" }, dark._items.Select(i => i.target!.SceneObject.Name).Order());
        var duckCircle = dark._items.Single(i => i.target == duck.Transform);
        Vector2 Centre(CameraDarkItem item)
        {
            var p = item.GetScreenPosition(cam);
            return new Vector2(p.x, p.y) + item.offset;
        }
        Assert.InRange((Centre(duckCircle) - Screen(duck.Collider!.Bounds.center)).Magnitude, 0f, 2f);
        Assert.InRange(duckCircle.radius, 20, 80);

        // Over the cactus the cells say no, and letting go puts the duck back where it stood.
        Drag(game, duck, desk, 7, () => Assert.Contains(desk.Cells.Cast<Cell>(), c => c.cellView!.Mode == 4));
        Assert.Equal((desk, 1), (duck.Container, duck.HeadX));
        Assert.Equal(home, duck.Transform.Position);

        // Between the snow globe and the robot there is room for it.
        Drag(game, duck, bookcase, 7, () => Assert.Contains(bookcase.Cells.Cast<Cell>(), c => c.cellView!.Mode == 2));
        Assert.Equal((bookcase, 6), (duck.Container, duck.HeadX));
        Assert.DoesNotContain(duck, desk.SouvenirList);
        Assert.InRange((Centre(duckCircle) - Screen(duck.Collider!.Bounds.center)).Magnitude, 0f, 6f); // the circle went with it

        // That spot is now taken: the cactus goes back to the desk.
        Drag(game, cactus, bookcase, 7);
        Assert.Equal((desk, 6), (cactus.Container, cactus.HeadX));
        Assert.All(desk.Cells.Cast<Cell>().Concat(bookcase.Cells.Cast<Cell>()), c => Assert.True(c.cellView!.Mode is 0 or 1));

        // The same button puts the grids away, and the hint with them.
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Souvenirs"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Souvenirs')"));
        game.Replay("1 click left " + At(Point(game.Node("Souvenirs", "Card/摆放纪念品"))));
        game.Rig.StepUntil(() => game.Is("not RoomSouvenirs.shown and not UI.isOpen('Souvenirs')"));
        Assert.False(game.Is("RoomSouvenirs.hint.ActiveSelf"));
        Assert.False(dark.Enabled);
        Assert.Empty(dark._items);

        // Escape puts them away as well, as it closes a panel.
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Souvenirs"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Souvenirs')"));
        game.Replay("1 click left " + At(Point(game.Node("Souvenirs", "Card/摆放纪念品"))));
        game.Rig.StepUntil(() => game.Is("RoomSouvenirs.shown and not UI.isOpen('Souvenirs')"));
        game.Replay("1 key down Escape", "2 key up Escape");
        Assert.False(game.Is("RoomSouvenirs.shown or RoomSouvenirs.hint.ActiveSelf"));
        Assert.False(dark.Enabled);
        Assert.Empty(game.Rig.Errors);
    }
}
