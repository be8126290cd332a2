using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Nimbra;
using Orvella.Client.DevTools;
using Orvella.Client.Tests.Content.Update;
using Orvella.Client.Tests.Script;
using Orvella.StandIns;
using Xunit;

namespace Orvella.Client.Tests.DevTools;

/// <summary>The update SDK demo and its shell, clicked through against the loopback patch server.</summary>
public sealed class UpdateDemoTests : IDisposable
{
    private readonly PatchWorld world = new(3, "function Main() end");
    private readonly PhoneStandIns phone;
    private readonly GameBoot game;

    public UpdateDemoTests()
    {
        PhoneStandIns? installed = null;
        game = world.Boot(() =>
        {
            installed = PhoneStandIns.Install();
            AppSettings.Set(MarloDemo.GameIdKey, "1001");
            AppSettings.Set(MarloDemo.GameKeyKey, "0123456789abcdef0123456789abcdef");
            AppSettings.Set(MarloDemo.DownloadHostKey, world.Server.Url);
        });
        phone = installed!;
    }

    public void Dispose()
    {
        game.Dispose();
        phone.Dispose();
        world.Dispose();
    }

    private void Click(string caption)
    {
        game.Rig.StepUntil(() => Gui.LastPassControls.Any(c => c.Text == caption));
        var at = Gui.LastPassControls.Last(c => c.Text == caption).ClickPoint(Screen.Height);
        game.Rig.Click(at.x, at.y);
    }

    [Fact]
    public void A_resource_run_asks_in_a_popup_shows_progress_and_ends_in_success_in_its_own_folder()
    {
        DevScenes.Start("updatedemo");
        var demo = EngineObject.FindObjectOfType<MarloDemo>()!;
        Click("Start Source Update");
        game.Rig.StepUntil(() => demo.isShowPopup, 2000);
        Assert.StartsWith("获取到新版本:", demo.popupMsg, StringComparison.Ordinal);
        Assert.Contains(",需要的下载大小是:", demo.popupMsg, StringComparison.Ordinal);

        // A second start during the run is refused in the log only.
        Click("Start APP Update");
        Assert.Contains(game.Rig.Logs, l => l.Text == "isUpdating do nothing");

        var sawProgress = false;
        Click("enter");
        game.Rig.StepUntil(() =>
        {
            sawProgress |= demo.isShowProgressbar;
            return demo.label!.Text == "回调更新流程成功，更新流程结束";
        }, 3000);
        game.Rig.Step(2);
        Assert.True(sawProgress, "the progress bar showed during the download");
        Assert.False(demo.isUpdating);
        Assert.Null(demo.mgr);
        Assert.NotEmpty(Directory.GetFiles(MarloDemo.DataFolder, "*", SearchOption.AllDirectories));

        // Clearing empties the demo's folder only; the player's own files stay.
        var players = Path.Combine(AppPaths.PersistentDataPath, "player.txt");
        File.WriteAllText(players, "mine");
        Click("Clear Download File");
        Assert.Empty(Directory.GetFiles(MarloDemo.DataFolder, "*", SearchOption.AllDirectories));
        Assert.True(File.Exists(players));
        Assert.Contains(game.Rig.Logs, l => l.Text.StartsWith("删除文件:", StringComparison.Ordinal) && l.Text.EndsWith("__over", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancel_in_the_popup_stops_and_resets_the_run()
    {
        DevScenes.Start("updatedemo");
        var demo = EngineObject.FindObjectOfType<MarloDemo>()!;
        Click("Start Source Update");
        game.Rig.StepUntil(() => demo.isShowPopup, 2000);
        Click("cancel");
        Assert.False(demo.isShowPopup);
        Assert.False(demo.isUpdating);
        Assert.Null(demo.mgr);
    }

    // A stopped run shows no progress: its bar stood frozen where the download had reached, on into the next run.
    [Fact]
    public void Stopping_a_run_takes_down_its_progress_bar()
    {
        DevScenes.Start("updatedemo");
        var demo = EngineObject.FindObjectOfType<MarloDemo>()!;
        Click("Start Source Update");
        game.Rig.StepUntil(() => demo.isShowPopup, 2000);
        // The run waits on its question, out of the way of the buttons beneath it, while it reports a download.
        demo.isShowPopup = false;
        demo.OnUpdateProgressInfo("downloading", 10, 100, false);
        Assert.True(demo.isShowProgressbar);
        game.Rig.Step();
        Click("Stop Update");
        game.Rig.Step(2);
        Assert.False(demo.isUpdating);
        Assert.False(demo.isShowProgressbar);
    }

    // The question stood across the middle of the screen, over the lower buttons, and took their clicks: a run
    // waiting on its question could not be stopped. The question's own buttons are clicked by the tests around.
    [Fact]
    public void A_run_waiting_on_its_question_can_be_stopped()
    {
        DevScenes.Start("updatedemo");
        var demo = EngineObject.FindObjectOfType<MarloDemo>()!;
        Click("Start Source Update");
        game.Rig.StepUntil(() => demo.isShowPopup, 2000);
        Click("Stop Update");
        game.Rig.Step(2);
        Assert.False(demo.isUpdating);
    }

    // One file the disk will not let go of is named and left; every other file, before and after it, is still cleared.
    [Fact]
    public void Clearing_goes_on_past_a_file_that_cannot_be_deleted_and_names_it()
    {
        DevScenes.Start("updatedemo");
        foreach (var dir in new[] { "a", "z" })
        {
            Directory.CreateDirectory(Path.Combine(MarloDemo.DataFolder, dir));
            File.WriteAllText(Path.Combine(MarloDemo.DataFolder, dir, "part.bin"), dir);
        }
        File.WriteAllText(Path.Combine(MarloDemo.DataFolder, "top.bin"), "top");
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m", Path.Combine(MarloDemo.DataFolder, "m"));
        var locked = Path.Combine(disk.Path, "locked.bin");
        File.WriteAllText(locked, "kept");
        disk.ReadOnly(true);
        try
        {
            Click("Clear Download File");
            game.Rig.Step(2);
            Assert.Equal(new[] { locked }, Directory.GetFiles(MarloDemo.DataFolder, "*", SearchOption.AllDirectories));
            Assert.Contains(game.Rig.Logs, l => l.Text.StartsWith("MarloDemo: could not delete " + locked + ": ", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Rig.Errors, e => e.Contains("IOException", StringComparison.Ordinal));
        }
        finally
        {
            disk.ReadOnly(false);
        }
    }

    // The library refuses to start the run: the screen stays idle, and the native manager the refused start made is
    // released with its callback object rather than left to pin the screen for the life of the process.
    [Fact]
    public void A_run_the_library_refuses_to_start_leaves_the_screen_idle_and_releases_its_native_manager()
    {
        DevScenes.Start("updatedemo");
        var demo = EngineObject.FindObjectOfType<MarloDemo>()!;
        var released = 0;
        NativeRegistry.Register("nimbra", "CheckAppUpdate", _ => (byte)0);
        NativeRegistry.Register("nimbra", "ReleaseVersionManager", _ =>
        {
            released++;
            return null;
        });
        Click("Start Source Update");
        game.Rig.Step(3);
        Assert.False(demo.isUpdating);
        Assert.Null(demo.mgr);
        Assert.False(demo.isShowPopup);
        Assert.Equal(1, released);
    }

    // The screen goes away while its run waits for an answer: the run is stopped with it, so nothing the run
    // still holds can download into the demo's folder afterwards.
    [Fact]
    public void Destroying_the_demo_stops_its_run()
    {
        DevScenes.Start("updatedemo");
        var demo = EngineObject.FindObjectOfType<MarloDemo>()!;
        Click("Start Source Update");
        game.Rig.StepUntil(() => demo.isShowPopup, 2000);
        var run = demo.mgr!;
        Directory.CreateDirectory(MarloDemo.DataFolder);
        var before = Directory.GetFiles(MarloDemo.DataFolder, "*", SearchOption.AllDirectories);
        EngineObject.DestroyImmediate(demo.SceneObject);
        run.Continue();
        for (var i = 0; i < 50; i++)
        {
            game.Rig.Step();
            System.Threading.Thread.Sleep(10);
        }
        Assert.Equal(before, Directory.GetFiles(MarloDemo.DataFolder, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(MarloDemo.GameIdKey, "10o1", "is not a whole number")]
    [InlineData(MarloDemo.GameKeyKey, "0123456789abcdef", "is not 32 hexadecimal digits")]
    [InlineData(MarloDemo.GameKeyKey, "0123456789abcdef0123456789abcdeg", "is not 32 hexadecimal digits")]
    public void A_malformed_game_setting_is_named(string key, string value, string problem)
    {
        AppSettings.Set(key, value);
        DevScenes.Start("updatedemo");
        game.Rig.Step(2);
        Assert.Contains(game.Rig.Errors, e => e.Contains("\"" + key + "\", which " + problem, StringComparison.Ordinal));
    }

    private sealed class Shell : NimbraBehaviour
    {
        public DateTime Clock = new(2026, 1, 1);

        protected override DateTime Now => Clock;
    }

    [Fact]
    public void Shell_sections_fill_rows_and_repeat_buttons_fire_once_on_release_after_a_long_hold()
    {
        var shell = new SceneObject("Shell").AddComponent<Shell>();
        var held = 0;
        shell.AddSection("Pairs", 2);
        shell.AddSection("Pairs", 5);
        for (var i = 0; i < 5; i++) shell.AddButton("Pairs", "P" + i, null);
        shell.AddLabel("Mixed", "L");
        shell.Sections["Mixed"].ItemList.Add(new UISectionItem(UISectionItemType.Text, "hidden", null));
        shell.AddButton("Mixed", "B1", null);
        shell.AddButton("Mixed", "B2", null);
        shell.AddRepeatButton(null, "Hold", () => held++);
        shell.AddSection("Zero", 0);
        game.Rig.Step(2);

        Assert.Equal(2, shell.Sections["Pairs"].ItemNumPerLine);
        Assert.Equal(3, shell.Sections[""].ItemNumPerLine);
        Assert.Equal(1, shell.Sections["Zero"].ItemNumPerLine);
        float Y(string text) => Gui.LastPassControls.Single(c => c.Text == text).Rect.y;
        Assert.Equal(Y("P0"), Y("P1"));
        Assert.True(Y("P2") > Y("P1"));
        Assert.Equal(Y("P2"), Y("P3"));
        Assert.True(Y("P4") > Y("P3"));
        // A Text item draws nothing but takes a cell of its row: B1 follows the label on the first row, B2 wraps.
        Assert.InRange(Gui.LastPassControls.Single(c => c.Text == "B1").Rect.x, Screen.Width / 3 - 1, Screen.Width / 3 + 8);
        Assert.True(Y("B2") > Y("B1"));
        Assert.DoesNotContain(Gui.LastPassControls, c => c.Text == "hidden");

        var at = Gui.LastPassControls.Single(c => c.Text == "Hold").ClickPoint(Screen.Height);
        game.Rig.Press(at.x, at.y);
        shell.Clock = shell.Clock.AddMilliseconds(300);
        game.Rig.Release();
        Assert.Equal(0, held);
        game.Rig.Press(at.x, at.y);
        game.Rig.Step();
        shell.Clock = shell.Clock.AddMilliseconds(301);
        game.Rig.Release();
        Assert.Equal(1, held);

        // A hold cut short by the screen going away fires nothing on a later release elsewhere.
        var other = Gui.LastPassControls.Single(c => c.Text == "P0").ClickPoint(Screen.Height);
        game.Rig.Press(at.x, at.y);
        game.Rig.Step();
        shell.Enabled = false;
        game.Rig.Release();
        shell.Enabled = true;
        game.Rig.Step();
        shell.Clock = shell.Clock.AddSeconds(5);
        game.Rig.Click(other.x, other.y);
        Assert.Equal(1, held);

        shell.Progressbar(50, 100);
        Assert.True(shell.isShowProgressbar);
        Assert.Equal(0.5f, shell.progressValue);
        shell.Progressbar(100, 100);
        Assert.False(shell.isShowProgressbar);
        shell.Progressbar(-5, 0);
        Assert.Equal(0f, shell.progressValue);
        shell.Progressbar(-5, -1);
        Assert.Equal(0f, shell.progressValue);
        shell.Progressbar(float.NaN, 100);
        Assert.Equal(0f, shell.progressValue);
        shell.Progressbar(float.NegativeInfinity, float.PositiveInfinity);
        Assert.Equal(0f, shell.progressValue);
    }

    [Fact]
    public void A_long_hold_runs_the_repeat_button_that_was_held_not_the_first_one_drawn()
    {
        var shell = new SceneObject("Shell").AddComponent<Shell>();
        var ran = new System.Collections.Generic.List<string>();
        shell.AddRepeatButton("Zoom", "Zoom out", () => ran.Add("out"));
        shell.AddRepeatButton("Zoom", "Zoom in", () => ran.Add("in"));
        game.Rig.Step(2);
        var at = Gui.LastPassControls.Single(c => c.Text == "Zoom in").ClickPoint(Screen.Height);
        game.Rig.Press(at.x, at.y);
        game.Rig.Step();
        shell.Clock = shell.Clock.AddMilliseconds(400);
        game.Rig.Release();
        game.Rig.Step();
        Assert.Equal(new[] { "in" }, ran);
    }

    // The held button taken off the screen before the release: the press it began is over all the same, or no
    // repeat button of the screen would ever take a press again.
    [Fact]
    public void A_hold_whose_button_went_away_leaves_the_other_repeat_buttons_working()
    {
        var shell = new SceneObject("Shell").AddComponent<Shell>();
        var ran = new System.Collections.Generic.List<string>();
        shell.AddRepeatButton("Zoom", "Zoom out", () => ran.Add("out"));
        var zoomIn = shell.AddRepeatButton("Zoom", "Zoom in", () => ran.Add("in"));
        game.Rig.Step(2);
        var at = Gui.LastPassControls.Single(c => c.Text == "Zoom in").ClickPoint(Screen.Height);
        game.Rig.Press(at.x, at.y);
        game.Rig.Step();
        shell.Sections["Zoom"].ItemList.Remove(zoomIn);
        game.Rig.Release();
        game.Rig.Step(2);

        var outAt = Gui.LastPassControls.Single(c => c.Text == "Zoom out").ClickPoint(Screen.Height);
        game.Rig.Press(outAt.x, outAt.y);
        game.Rig.Step();
        shell.Clock = shell.Clock.AddMilliseconds(400);
        game.Rig.Release();
        game.Rig.Step();
        Assert.Equal(new[] { "out" }, ran);
    }

    [Fact]
    public void Shell_callbacks_may_add_sections_and_show_the_next_popup()
    {
        var shell = new SceneObject("Shell").AddComponent<Shell>();
        shell.AddButton("First", "Add", () => shell.AddButton("Added", "New button", null));
        game.Rig.Step(2);
        Click("Add");
        game.Rig.Step(2);
        Assert.Contains(Gui.LastPassControls, c => c.Text == "New button");
        Assert.Empty(game.Rig.Errors);

        // "enter" asks a second question; that popup stays up after the first one closes.
        shell.ShowPopup("first?", "enter", () => shell.ShowPopup("second?", "yes", null, "no", null), "cancel", null);
        Click("enter");
        game.Rig.Step();
        Assert.True(shell.isShowPopup);
        Assert.Equal("second?", shell.popupMsg);
        Assert.Empty(game.Rig.Errors);
    }
}
