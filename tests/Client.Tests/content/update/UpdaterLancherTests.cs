using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

public sealed class UpdaterLancherTests
{
    [Theory]
    [InlineData(0, "none")]
    [InlineData(4, "failed UpdateMode is Invalid 0")]
    [InlineData(7, "")]
    public void ModesOutsideTheTwoRoadsAnswerAtOnce(int mode, string expected)
    {
        using var game = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = $$"""
                function Main()
                  local L = Common.HotFix.UpdaterLancher.instance
                  L.onNotNeedUpdate = function() TDebug.logInfo("none") end
                  L.onUpdateFailed = function(m, c) TDebug.logInfo("failed " .. m .. " " .. tostring(c)) end
                  L:SetMode({{mode}}, 7)
                  L:LaunchUpdater()
                  L:openURL("")
                  TDebug.logInfo("channel " .. tostring(L._curChannelId))
                end
                """,
        });
        game.Rig.Step(3);
        var told = game.Lines.FindAll(l => l.StartsWith("none", System.StringComparison.Ordinal) || l.StartsWith("failed", System.StringComparison.Ordinal));
        Assert.Equal(expected == "" ? new List<string>() : new List<string> { expected }, told);
        Assert.Contains("channel 7", game.Lines);
        // A mode of no road answers nothing, but says so rather than leave the scripts waiting without a word.
        Assert.Equal(mode == 7 ? 1 : 0, game.Lines.FindAll(l => l == "LaunchUpdater: 7 is no update mode (0 to 4); no update runs").Count);
        Assert.DoesNotContain(game.Rig.Logs, l => l.Text.StartsWith("open URL", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_success_callback_that_raises_still_reloads_the_content()
    {
        using var game = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                  TDebug.logInfo("Main")
                  Common.HotFix.UpdaterLancher.instance.onUpdateSuccess = function() error("success callback broke") end
                end
                """,
        });
        game.Rig.Step();
        Assert.ThrowsAny<System.Exception>(() => Common.HotFix.UpdaterLancher.instance.OnNoticeUpdateSuccess());
        game.Rig.StepUntil(() => game.Lines.FindAll(l => l == "Main").Count == 2);
    }

    // The status text went first in the same step: a text callback that raised kept the success from the scripts,
    // though the content was installed and reloaded under them.
    [Fact]
    public void A_status_text_callback_that_raises_still_tells_the_success()
    {
        using var game = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                  TDebug.logInfo("Main")
                  local L = Common.HotFix.UpdaterLancher.instance
                  L.onExtraDisplayChanged = function(s) error("status callback broke") end
                  L.onUpdateSuccess = function() TDebug.logInfo("updated") end
                end
                """,
        });
        game.Rig.Step();
        Assert.ThrowsAny<System.Exception>(() => Common.HotFix.UpdaterLancher.instance.OnNoticeUpdateSuccess());
        Assert.Contains("updated", game.Lines);
        game.Rig.StepUntil(() => game.Lines.FindAll(l => l == "Main").Count == 2);
    }

    [Fact]
    public void A_status_text_callback_that_raises_still_tells_that_nothing_is_needed()
    {
        using var game = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                  local L = Common.HotFix.UpdaterLancher.instance
                  L.onExtraDisplayChanged = function(s) error("status callback broke") end
                  L.onNotNeedUpdate = function() TDebug.logInfo("none") end
                end
                """,
        });
        game.Rig.Step();
        var newest = new Nimbra.Marlo.NewVersionInfo { isCurrentNewest = true, updateType = Nimbra.Marlo.UpdateType.UpdateType_Source };
        Assert.ThrowsAny<System.Exception>(() => Common.HotFix.UpdaterLancher.instance.OnNoticeNewVersionInfo(newest));
        Assert.Contains("none", game.Lines);
    }

    // The scripts' callbacks were called as one: a handler taken off by the one before it in the same call was
    // called all the same, and one that raised kept the handlers after it from hearing. Each is now its own call;
    // the first failure still reaches whoever raised the callback.
    [Fact]
    public void Each_update_callback_handler_is_called_on_its_own_and_one_taken_off_on_the_way_is_not()
    {
        using var game = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                  local L = Common.HotFix.UpdaterLancher.instance
                  local late = function() TDebug.logInfo("late none") end
                  L.onNotNeedUpdate = function() TDebug.logInfo("first none"); L.onNotNeedUpdate = L.onNotNeedUpdate - late end
                  L.onNotNeedUpdate = L.onNotNeedUpdate + late
                  L.onProgressChanged = function(p) error("progress callback broke") end
                  L.onProgressChanged = L.onProgressChanged + function(p) TDebug.logInfo("progress " .. p) end
                  L:SetMode(0, 1)
                  L:LaunchUpdater()
                end
                """,
        });
        game.Rig.Step();
        Assert.Contains("first none", game.Lines);
        Assert.DoesNotContain("late none", game.Lines);
        var e = Assert.ThrowsAny<System.Exception>(() => Common.HotFix.UpdaterLancher.instance.OnUpdateProgressInfo("", 1, 2, false));
        Assert.Contains("progress callback broke", e.ToString());
        Assert.Contains("progress 0.5", game.Lines);
    }

    // The updater's error codes had no table of names for the scripts: a script that set the code while the user was
    // asked, or read it in its failure handler, had to write bare numbers.
    [Fact]
    public void The_updaters_codes_are_named_for_the_scripts()
    {
        using var game = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                  local E, U = Common.HotFix.ErrorCode, Common.HotFix.Updater
                  local u = Engine.SceneObject("Updater"):AddComponent(typeof(U))
                  TDebug.logInfo("codes " .. E.Skip .. " " .. E.None .. " " .. E.RamSizeTooSmall .. " " .. E.NeedDownloadApp)
                  TDebug.logInfo("fresh " .. tostring(u.errorCode == E.None) .. " " .. tostring(u.currentStep == U.UpdateStep.None))
                  u.errorCode = E.DownloadFailed
                  TDebug.logInfo("set " .. u.errorCode .. " " .. U.UpdateResult.Failed)
                end
                """,
        });
        Assert.Contains("codes 0 1 4 8", game.Lines);
        Assert.Contains("fresh true true", game.Lines);
        Assert.Contains("set 5 2", game.Lines);
    }

    // The reload waited out its frame on the launcher's own object: with that object hidden the wait never started, and
    // the content the scripts asked to reload (an update installed under them) stayed the old one without a word.
    [Fact]
    public void The_content_reloads_one_frame_later_also_while_the_launcher_is_hidden()
    {
        using var game = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                  TDebug.logInfo("Main")
                end
                function Reload()
                  Common.HotFix.UpdaterLancher.instance.SceneObject:SetActive(false)
                  Common.HotFix.UpdaterLancher.ReloadAllRes()
                end
                """,
        });
        game.Rig.Step();
        game.Lua.DoString("Reload()");
        Assert.Single(game.Lines, l => l == "Main");
        game.Rig.StepUntil(() => game.Lines.FindAll(l => l == "Main").Count == 2, 10);
    }
}
