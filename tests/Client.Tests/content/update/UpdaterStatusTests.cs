using System;
using Common.HotFix;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>What the updater's status listeners are told when one of them changes the status again.</summary>
public sealed class UpdaterStatusTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    // A listener that rewrites the status text (adding a count, translating it) had every listener told the newer
    // text, and then the listeners after it told the text it replaced: the screen showed a status no longer so.
    [Fact]
    public void A_status_text_set_again_by_a_listener_is_the_last_that_every_listener_hears()
    {
        var updater = new Engine.SceneObject("Updater").AddComponent<Updater>();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("u", updater);
        lua.DoString("""
            heard = {}
            u.onExtraDisplayChanged = u.onExtraDisplayChanged + function(t) if t == 'Fetching' then u.ExtraDisplayTxt = 'Fetching 1/2' end end
            u.onExtraDisplayChanged = u.onExtraDisplayChanged + function(t) heard[#heard + 1] = t end
            u.ExtraDisplayTxt = 'Fetching'
            held, count, last = u.ExtraDisplayTxt, #heard, heard[#heard]
            """);
        Assert.Equal("Fetching 1/2", lua.GetGlobal("held"));
        Assert.Equal("Fetching 1/2", lua.GetGlobal("last"));
        Assert.Equal(1L, Convert.ToInt64(lua.GetGlobal("count"), System.Globalization.CultureInfo.InvariantCulture));
    }

    // A cancel with no run started since the last reset (a cancel button pressed early, a teardown) told the end of
    // a failed update that never ran, and left the updater cancelled, so that the next start was refused.
    [Fact]
    public void A_cancel_before_any_run_tells_nothing_and_leaves_the_updater_ready_to_start()
    {
        var updater = new Engine.SceneObject("Updater").AddComponent<Updater>();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("u", updater);
        lua.DoString("""
            told = 0
            u.onUpdateFinished = u.onUpdateFinished + function(r, c) told = told + 1 end
            u:CancelUpdate()
            step, started = u.currentStep, u:StartUpdate()
            u:CancelUpdate()
            """);
        Assert.Equal((long)Updater.UpdateStep.None, Convert.ToInt64(lua.GetGlobal("step"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(true, lua.GetGlobal("started"));

        // The run that did start is cancelled and told, once.
        Assert.Equal(1L, Convert.ToInt64(lua.GetGlobal("told"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Updater.UpdateStep.Cancel, updater.currentStep);
    }
}
