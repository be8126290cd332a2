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
}
