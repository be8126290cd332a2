using Engine;
using Kitbay;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class StaticResetTests
{
    [Fact]
    public void TheRigsResetClearsTheHubTheLoggerAndTheApplication()
    {
        EventCenter.RecordMainThread();
        Events.add("reset-probe", () => { });
        Events.center.post("reset-probe", null);
        TDebug.initTDebugMode(0);
        // Scripts may write the category bits too; a bit left at 0 silenced its category in every later game.
        DebugMode.error = 0;
        _ = new KbayFramework();

        EngineStatics.ResetAll();

        Assert.False(Events.isReg("reset-probe"));
        Assert.Equal(0, EventCenter.mainThreadID);
        // The queued event is gone too: a new handler of its name hears nothing.
        var heard = 0;
        EventCenter.RecordMainThread();
        Assert.Equal(1, Events.add("reset-probe", () => heard++));
        Events.center.process();
        Assert.Equal(0, heard);
        Assert.Equal(15, TDebug.currentMode);
        Assert.Equal(8, DebugMode.error);
        Assert.Null(Kbay.Current);
        EngineStatics.ResetAll();
    }
}
