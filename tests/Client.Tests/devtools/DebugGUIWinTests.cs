using System.Collections.Generic;
using System.Linq;
using Engine;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.DevTools;

/// <summary>Debug buttons and text fields that scripts register through the bridge, kept by the registry on the game object.</summary>
public sealed class DebugGUIWinTests
{
    private const string Main = """
        function Main()
            local b = LuaBridge.ins
            b:RegDebugBtn("reload", function() end)
            b:RegDebugBtn("reload", nil)
            b:RegDebugBtn("skip day", function() end)
            b:RegDebugTxtfield(function() end)
        end
        """;

    [Fact]
    public void Scripts_register_in_order_and_nothing_lands_once_the_registry_is_gone()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var registry = DebugGUIWin.ins!;
        Assert.Equal(new[] { "reload", "reload", "skip day" }, registry.debugBtns!.Select(b => b.name));
        Assert.NotNull(registry.debugBtns![0].onclick);
        Assert.Null(registry.debugBtns[1].onclick);
        var field = Assert.Single(registry.debugtxts!);
        Assert.Equal((string.Empty, (string?)null), (field.txtfiled, field.lasttxt));
        Assert.NotNull(field.onChanged);

        // A later registry is current from its first enabling on; re-enabling the first doesn't take it back.
        var later = new SceneObject("later").AddComponent<DebugGUIWin>();
        registry.Enabled = false;
        registry.Enabled = true;
        Assert.Same(later, DebugGUIWin.ins);

        EngineObject.Destroy(later.SceneObject);
        boot.Rig.Step();
        boot.Lua.DoString("LuaBridge.ins:RegDebugBtn('late', function() end) LuaBridge.ins:RegDebugTxtfield(nil)");
        Assert.Empty(later.debugBtns!);
        Assert.Equal(3, registry.debugBtns!.Count);
    }

    // The registry outlives relaunches and the scripts register at every start: the lists grew by one machine's
    // worth with each relaunch, each entry holding its closed machine.
    [Fact]
    public void Relaunched_scripts_registering_again_leave_one_set_of_entries()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var closed = boot.Relaunch(5);
        var registry = DebugGUIWin.ins!;
        Assert.Equal(new[] { "reload", "reload", "skip day" }, registry.debugBtns!.Select(b => b.name));
        Assert.Single(registry.debugtxts!);
        GameBoot.Collect();
        Assert.All(closed.SkipLast(1), w => Assert.False(w.IsAlive));
    }
}
