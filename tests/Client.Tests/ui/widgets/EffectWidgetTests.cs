using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The particle emitter, the coin burst a script throws, and the alpha fader.</summary>
public sealed class EffectWidgetTests
{
    private sealed class Counted : IParticleTransform
    {
        public int Refreshed;
        public bool Deleted;
        public void Refresh() => Refreshed++;
        public void Delete() => Deleted = true;
    }

    // Particles that finish after a set number of updates.
    private sealed class Handler : IParticleObjectHandler
    {
        public readonly List<Counted> Made = new();
        public int Lifetime = int.MaxValue;
        private readonly Dictionary<Counted, int> age = new();

        public IParticleTransform ParticleObjectGenerate()
        {
            if (Made.Count == FailAt)
            {
                FailAt = -1;
                throw new InvalidOperationException("no particle to spare");
            }
            var p = new Counted();
            Made.Add(p);
            return p;
        }

        // The number of particles made before one generation fails, once; -1 for none.
        public int FailAt = -1;

        public bool ParticleObjectUpdate(IParticleTransform particle, float deltaTime)
        {
            var p = (Counted)particle;
            age[p] = age.GetValueOrDefault(p) + 1;
            return age[p] >= Lifetime;
        }
    }

    [Theory]
    // 20 a second for 1.5 s at 0.25 s frames: 5 a frame, 30 in all, then no more.
    [InlineData(20, 1.5f, 0.25f, new[] { 0, 5, 10, 15, 20, 25, 30, 30 })]
    // A duration of 0 makes them all at once.
    [InlineData(8, 0f, 0.25f, new[] { 8, 8, 8 })]
    // 30 a second for 17/30 s at 60 frames a second: one every other frame.
    [InlineData(30, 17 / 30f, 1 / 60f, new[] { 0, 0, 1, 1, 2 })]
    public void The_emitter_makes_floor_rate_times_elapsed_particles_up_to_its_duration(int rate, float duration, float frame, int[] madeAfterPlayAndEachFrame)
    {
        var handler = new Handler();
        var emitter = new TParticleEmitter();
        emitter.Play(rate, duration, handler);
        var made = new List<int> { handler.Made.Count };
        while (made.Count < madeAfterPlayAndEachFrame.Length)
        {
            emitter.Update(frame);
            made.Add(handler.Made.Count);
        }
        Assert.Equal(madeAfterPlayAndEachFrame, made);
    }

    [Fact]
    public void A_finished_particle_is_deleted_in_that_update_and_a_stop_without_delete_lets_the_others_fly_on()
    {
        var handler = new Handler { Lifetime = 2 };
        var emitter = new TParticleEmitter();
        emitter.Play(4, 0f, handler);
        emitter.Update(0.1f);
        Assert.All(handler.Made, p => Assert.Equal(1, p.Refreshed));
        emitter.Update(0.1f);
        Assert.All(handler.Made, p => Assert.True(p.Deleted && p.Refreshed == 1));
        Assert.Equal(0, emitter.LiveCount);

        handler.Lifetime = int.MaxValue;
        emitter.Play(10, 10f, handler);
        emitter.Update(0.5f);
        emitter.Stop(false);
        emitter.Update(0.5f);
        Assert.Equal(5, emitter.LiveCount);
        Assert.False(emitter.IsEmitting);
    }

    // A generation that fails part way through a frame's amount costs only the particles not yet made: those made
    // before it count, or the next frame made them a second time.
    [Fact]
    public void A_generation_that_fails_mid_frame_makes_no_particle_twice()
    {
        var handler = new Handler { FailAt = 2 };
        var emitter = new TParticleEmitter();
        emitter.Play(20, 1.5f, handler);
        Assert.Throws<InvalidOperationException>(() => emitter.Update(0.25f));
        emitter.Update(0.25f);
        Assert.Equal((10, 10), (handler.Made.Count, emitter.LiveCount));
    }

    // A handler whose update clears its own emitter (its effect was switched off by what the update did) used to
    // fail the emitter's walk over its particles with an index past the end.
    private sealed class ClearingHandler(Func<TParticleEmitter> emitter) : IParticleObjectHandler
    {
        public readonly List<Counted> Made = new();

        public IParticleTransform ParticleObjectGenerate()
        {
            var p = new Counted();
            Made.Add(p);
            return p;
        }

        public bool ParticleObjectUpdate(IParticleTransform particle, float deltaTime)
        {
            emitter().Clear();
            return true;
        }
    }

    [Fact]
    public void A_handler_that_clears_its_emitter_from_an_update_ends_that_update_cleanly()
    {
        TParticleEmitter? emitter = null;
        var handler = new ClearingHandler(() => emitter!);
        emitter = new TParticleEmitter();
        emitter.Play(5, 0f, handler);
        emitter.Update(0.1f);
        Assert.Equal(0, emitter.LiveCount);
        Assert.All(handler.Made, p => Assert.True(p.Deleted));
        Assert.All(handler.Made, p => Assert.Equal(0, p.Refreshed));
    }

    // A handler that stops or restarts its emitter when it makes a particle (its effect has had enough): the frame
    // went on making the rest of its amount, after a stop, and counted them into the new play after a restart.
    private sealed class TurningHandler(Func<TParticleEmitter> emitter, Action<TParticleEmitter> turn) : IParticleObjectHandler
    {
        public int Made;

        public IParticleTransform ParticleObjectGenerate()
        {
            if (++Made == 3) turn(emitter());
            return new Counted();
        }

        public bool ParticleObjectUpdate(IParticleTransform particle, float deltaTime) => false;
    }

    [Theory]
    [InlineData("stop", 2f, 3, 3)]
    // The particle being made when the stop came is handed back after it, and flies.
    [InlineData("stop and delete", 2f, 3, 1)]
    // Played again at 10 a second: the new play makes 5 in the next half second, none at its start.
    [InlineData("play", 2f, 3, 8)]
    // The same from a burst (all made at once): it went on making the rest after a stop, and after a restart with
    // the new play's handler, counting the whole burst into the new play, which then made nothing.
    [InlineData("stop", 0f, 3, 3)]
    [InlineData("stop and delete", 0f, 3, 1)]
    [InlineData("play", 0f, 3, 13)]
    public void A_handler_that_stops_or_plays_its_emitter_while_it_emits_ends_that_emission(string turn, float time, int made, int live)
    {
        TParticleEmitter? emitter = null;
        var handler = new TurningHandler(() => emitter!, e =>
        {
            if (turn == "play") e.Play(10, 1f, new Handler());
            else e.Stop(turn == "stop and delete");
        });
        emitter = new TParticleEmitter();
        emitter.Play(20, time, handler);
        emitter.Update(0.5f);
        emitter.Update(0.5f);
        Assert.Equal(made, handler.Made);
        Assert.Equal(live, emitter.LiveCount);
    }

    // The scripts throw coins from one object to another under the canvas.
    private const string MainLua = """
        function throw(stage, from, to, count)
          stage:Play(from.Parent, nil, from, to, count)
        end
        function Main() end
        """;

    private static (GameBoot Boot, CoinCollectStage Stage, Transform From, Transform To) Coins()
    {
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        var root = UI.UIRoot.instance.root!;
        Transform Node(string name, Vector2 at)
        {
            var rt = new SceneObject(name).AddComponent<RectTransform>();
            rt.SetParent(root, false);
            rt.AnchoredPosition = at;
            return rt;
        }
        var coin = new SceneObject("Coin");
        coin.AddComponent<RectTransform>().SizeDelta = new Vector2(30, 30);
        coin.AddComponent<Image>();
        coin.SetActive(false);
        var stage = new SceneObject("Coins").AddComponent<CoinCollectStage>();
        stage.sample = coin;
        stage.isRandom = true;
        stage.rotationRange = new Vector2(-30, 30);
        stage.scaleRange = new Vector2(0.5f, 0.8f);
        return (boot, stage, Node("From", new Vector2(-200, -100)), Node("To", new Vector2(250, 200)));
    }

    private static void Throw(GameBoot boot, CoinCollectStage stage, Transform from, Transform to, int count)
    {
        boot.Lua.SetGlobal("stage", stage);
        boot.Lua.SetGlobal("from", from);
        boot.Lua.SetGlobal("to", to);
        boot.Lua.DoString("throw(stage, from, to, " + count + ")");
    }

    private static SceneObject[] Flying(Transform anchor) =>
        anchor.Cast<Transform>().Select(t => t.SceneObject).Where(o => o.Name == "Coin(Clone)" && !o.IsDestroyed).ToArray();

    [Theory]
    [InlineData(17, 17)]
    [InlineData(25, 20)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void A_burst_throws_up_to_twenty_coins_one_every_thirtieth_of_a_second_and_each_lands_on_the_target(int count, int thrown)
    {
        var (boot, stage, from, to) = Coins();
        using var _ = boot;
        Throw(boot, stage, from, to, count);
        var burst = stage.Burst!;
        Assert.Equal(thrown, burst.Count);

        var most = 0;
        var frames = 0;
        var seen = new HashSet<SceneObject>();
        boot.Rig.StepUntil(() =>
        {
            frames++;
            foreach (var c in Flying(from.Parent!))
            {
                // Each coin came from the template, randomised within its ranges.
                if (seen.Add(c)) Assert.InRange(c.Transform.LocalScale.x, 0.5f, 0.8f);
            }
            most = System.Math.Max(most, burst.Flying);
            return !burst.IsEmitting && burst.Flying == 0;
        }, 900);
        Assert.Equal(thrown, seen.Count);
        Assert.Equal(thrown, burst.Thrown);
        Assert.Empty(Flying(from.Parent!));
        if (thrown > 1) Assert.True(frames >= thrown * 2 - 2, "the coins came out together rather than one by one");
    }

    [Fact]
    public void Coins_follow_a_moving_target_and_keep_its_last_place_when_it_is_destroyed()
    {
        var (boot, stage, from, to) = Coins();
        using var _ = boot;
        Throw(boot, stage, from, to, 10);
        boot.Rig.Step(20);
        to.Position += new Vector3(-4f, -3f, 0f);
        var last = to.Position;
        boot.Rig.Step(2);
        EngineObject.Destroy(to.SceneObject);
        // Every coin still lands, where the target last stood.
        var landed = new List<Vector3>();
        boot.Rig.StepUntil(() =>
        {
            var coins = Flying(from.Parent!);
            landed.AddRange(coins.Select(c => c.Transform.Position));
            return !stage.Burst!.IsEmitting && stage.Burst.Flying == 0;
        }, 900);
        Assert.True(landed.Count > 0);
        Assert.True(Vector3.Distance(landed[^1], last) < 0.6f, "the last coin was last seen at " + landed[^1] + ", the target at " + last);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void A_burst_outlives_a_bad_call_and_a_lost_template_and_its_coins_go_with_the_stage()
    {
        var (boot, stage, from, to) = Coins();
        using var _ = boot;
        var anchor = from.Parent!;
        Throw(boot, stage, from, to, 10);
        boot.Rig.Step(5);

        // A call without a target fails by name and leaves the burst in the air as it was.
        var error = WidgetFixture.Str(boot, "select(2, pcall(stage.Play, stage, from.Parent, nil, to, nil, 5))");
        Assert.Contains("needs a target", error, System.StringComparison.Ordinal);
        Assert.Equal(10, stage.Burst!.Count);
        boot.Rig.StepUntil(() => !stage.Burst.IsEmitting && stage.Burst.Flying == 0, 900);
        Assert.Equal(10, stage.Burst.Thrown);

        // The template destroyed mid-burst: one line, and the coins already out still land.
        Throw(boot, stage, from, to, 20);
        boot.Rig.Step(6);
        EngineObject.Destroy(stage.sample!);
        boot.Rig.StepUntil(() => !stage.Burst.IsEmitting && stage.Burst.Flying == 0, 900);
        Assert.InRange(stage.Burst.Thrown, 1, 19);
        Assert.Single(boot.Lines, l => l.Contains("coin sample was destroyed", System.StringComparison.Ordinal));
        Assert.Empty(boot.Rig.Errors);
        Assert.Empty(Flying(anchor));

        // A burst keeps its first template: without it a stage throws no more, and says why.
        stage.sample = new SceneObject("Coin");
        Assert.Contains("has no coin sample", WidgetFixture.Str(boot, "select(2, pcall(throw, stage, from, to, 5))"), System.StringComparison.Ordinal);

        // Coins in the air go when the stage goes, rather than hang there for good.
        var coin = new SceneObject("Coin");
        coin.AddComponent<RectTransform>();
        coin.SetActive(false);
        var second = new SceneObject("Coins2").AddComponent<CoinCollectStage>();
        second.sample = coin;
        Throw(boot, second, from, to, 10);
        boot.Rig.Step(8);
        Assert.NotEmpty(Flying(anchor));
        EngineObject.Destroy(second.SceneObject);
        boot.Rig.Step(2);
        Assert.Empty(Flying(anchor));

        // Hidden with its panel mid-burst, it takes its coins along rather than leave them frozen in the air; shown
        // again, it throws the next burst as before.
        var third = new SceneObject("Coins3").AddComponent<CoinCollectStage>();
        third.sample = coin;
        Throw(boot, third, from, to, 10);
        boot.Rig.Step(8);
        Assert.NotEmpty(Flying(anchor));
        third.SceneObject.SetActive(false);
        boot.Rig.Step(2);
        Assert.Empty(Flying(anchor));
        Assert.False(third.Burst!.IsEmitting);
        third.SceneObject.SetActive(true);
        Throw(boot, third, from, to, 3);
        boot.Rig.StepUntil(() => !third.Burst.IsEmitting && third.Burst.Flying == 0, 900);
        Assert.Equal(3, third.Burst.Thrown);
    }

    // Without an anchor the coins were made at the top of the scene, off every canvas: the burst played unseen. So
    // it did under an anchor the script destroyed with the frame's end, alone or with its panel, just before: the
    // coins went with it.
    [Theory]
    [InlineData("nil")]
    [InlineData("gone")]
    [InlineData("going")]
    [InlineData("going with its panel")]
    public void A_burst_without_an_anchor_is_refused_by_name_and_the_coins_in_the_air_fly_on(string anchor)
    {
        var (boot, stage, from, to) = Coins();
        using var _ = boot;
        Throw(boot, stage, from, to, 10);
        boot.Rig.Step(5);
        var panel = new SceneObject("Panel").AddComponent<RectTransform>();
        var lost = new SceneObject("Lost").AddComponent<RectTransform>();
        lost.SetParent(panel, false);
        boot.Lua.SetGlobal("lost", lost);
        boot.Lua.SetGlobal("panel", panel);
        if (anchor == "gone")
        {
            EngineObject.Destroy(lost.SceneObject);
            boot.Rig.Step();
        }
        var destroy = anchor switch
        {
            "going" => "Engine.EngineObject.Destroy(lost.SceneObject) ",
            "going with its panel" => "Engine.EngineObject.Destroy(panel.SceneObject) ",
            _ => "",
        };
        var error = WidgetFixture.Str(boot, "select(2, pcall(function() " + destroy + "stage:Play(" + (anchor == "nil" ? "nil" : "lost") + ", nil, from, to, 5) end))");
        Assert.Contains("CoinCollectStage.Play on Coins needs an anchor", error, System.StringComparison.Ordinal);
        Assert.Equal(10, stage.Burst!.Count);
        boot.Rig.StepUntil(() => !stage.Burst.IsEmitting && stage.Burst.Flying == 0, 900);
        Assert.Equal(10, stage.Burst.Thrown);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void Two_fades_both_write_alpha_the_later_one_is_kept_and_children_are_collected_once()
    {
        using var rig = EngineRig.Boot();
        var root = new SceneObject("Panel");
        root.AddComponent<RectTransform>();
        var first = new SceneObject("A");
        first.Transform.SetParent(root.Transform, false);
        var a = first.AddComponent<Image>();
        var fader = root.AddComponent<AlphaFader>();
        fader.collectChildren = true;

        var ended = 0;
        var slow = fader.FadeAlpha(1f, 0f, 1f, () => ended++, Ease.Linear);
        var fast = fader.FadeAlpha(1f, 0.2f, 0.5f, () => ended++, Ease.Linear);
        Assert.Same(fast, fader.tween);
        rig.StepSeconds(0.25);
        // Both tweens write every frame; the one created later writes last.
        Assert.Equal(0.6f, a.Color.a, 1);

        var late = new SceneObject("B");
        late.Transform.SetParent(root.Transform, false);
        var b = late.AddComponent<Image>();
        rig.StepSeconds(1);
        Assert.Equal(2, ended);
        Assert.Equal(0f, a.Color.a, 2);
        Assert.Equal(1f, b.Color.a);
        Assert.Single(fader.graphicList);
        _ = slow;
    }

    // A game whose script holds a panel's `image` and the `fader` that fades it.
    private static GameBoot FadedPanel()
    {
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            local panel = Engine.SceneObject('Panel')
            panel:AddComponent(typeof(Engine.UI.RectTransform))
            image = panel:AddComponent(typeof(Engine.UI.Image))
            fader = panel:AddComponent(typeof(AlphaFader))
            fader.graphicList:Add(image)
            """);
        return boot;
    }

    // A list a script set to nil failed every step of the fade, and what it had not reached stayed half faded.
    [Theory]
    [InlineData("fader.matList = nil fader.renderList = nil")]
    [InlineData("fader.graphicList = nil fader.collectChildren = true")]
    public void A_fader_whose_list_a_script_set_to_nil_fades_the_rest_to_the_end(string write)
    {
        using var boot = FadedPanel();
        boot.Lua.DoString(write);
        boot.Lua.DoString("fader:FadeAlpha(1, 0, 0.5, nil, 1)");
        boot.Rig.StepSeconds(1);
        Assert.Empty(boot.Rig.Errors);
        Assert.Equal(0f, (float)WidgetFixture.Num(boot, "image.Color.a"), 3);
    }

    // A 0/0 alpha went into the colours unchecked: for good from SetAlpha, and for a whole fade as its start.
    [Theory]
    [InlineData("fader:SetAlpha(0/0)", "NaN")]
    [InlineData("fader:SetAlpha(math.huge)", "Infinity")]
    [InlineData("fader:FadeAlpha(0/0, 1, 2, nil, 1)", "NaN")]
    [InlineData("fader:FadeAlpha(-math.huge, 1, 2, nil, 1)", "-Infinity")]
    public void A_fader_refuses_an_alpha_that_is_no_finite_number_and_keeps_its_colours(string call, string shown)
    {
        using var boot = FadedPanel();
        boot.Lua.DoString("fader:SetAlpha(0.5)");
        var error = WidgetFixture.Str(boot, "select(2, pcall(function() " + call + " end))");
        // The fader was named twice, the second time by its bare class inside the argument's account.
        Assert.Matches(@"^chunk:1: AlphaFader\.\w+: argument #2 \(\w+\): an alpha must be a finite number, not " + System.Text.RegularExpressions.Regex.Escape(shown) + "$", error);
        Assert.DoesNotContain("Parameter", error, System.StringComparison.Ordinal);
        Assert.Equal("nil", WidgetFixture.Str(boot, "tostring(fader.tween)"));
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(0.5f, (float)WidgetFixture.Num(boot, "image.Color.a"));
    }

    // A fade of endless length never arrived nor told its end: the panel stood part way for good. One of NaN length
    // was taken as no time, and the panel vanished or appeared at once.
    [Theory]
    [InlineData("1/0", "inf")]
    [InlineData("0/0", "NaN")]
    public void A_fader_refuses_a_fade_of_endless_or_NaN_length_and_keeps_its_colours(string time, string shown)
    {
        using var boot = FadedPanel();
        boot.Lua.DoString("fader:SetAlpha(0.5)");
        var error = WidgetFixture.Str(boot, "select(2, pcall(function() fader:FadeAlpha(1, 0, " + time + ", nil, 1) end))");
        Assert.Equal("chunk:1: AlphaFader.FadeAlpha: argument #4 (time): a fade's length must be a finite number of seconds, not " + shown, error);
        Assert.Equal("nil", WidgetFixture.Str(boot, "tostring(fader.tween)"));
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(0.5f, (float)WidgetFixture.Num(boot, "image.Color.a"));
    }

    [Fact]
    public void A_fader_set_while_its_panel_is_hidden_collects_the_children_once_the_panel_shows()
    {
        using var rig = EngineRig.Boot();
        var root = new SceneObject("Panel");
        root.AddComponent<RectTransform>();
        var child = new SceneObject("A");
        child.Transform.SetParent(root.Transform, false);
        var image = child.AddComponent<Image>();
        var fader = root.AddComponent<AlphaFader>();
        fader.collectChildren = true;
        root.SetActive(false);

        // Made transparent before it shows: nothing is active to collect yet, and nothing is given up for good.
        fader.SetAlpha(0f);
        root.SetActive(true);
        fader.SetAlpha(0.25f);
        Assert.Equal(0.25f, image.Color.a);
        Assert.Single(fader.graphicList);
    }
}
