using System.Collections.Generic;
using Engine;
using Hollis.Behaviour;
using Kitbay;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>The framework's host component: its own object's bootstraps, the built-in ones and the providers, in order.</summary>
public sealed class FrameworkHostTests
{
    private static readonly List<string> Log = new();

    private sealed class Host : KFramework
    {
        public override void Bootstrap()
        {
            Log.Add("host");
            base.Bootstrap();
        }

        protected override void OnStartCompleted() => Log.Add("completed");

        protected override void OnBootstraped() => Log.Add("bootstraped");

        protected override void OnIniting(Kitbay.IServiceProvider provider) => Log.Add("initing " + provider.GetType().Name);

        protected override void OnTerminate() => Log.Add("terminate");

        protected override void OnTerminated() => Log.Add("terminated");
    }

    private sealed class Extra : SceneBehaviour, IBootstrap
    {
        public void Bootstrap() => Log.Add("extra " + Kbay.IsRegisted(new Hollis.Events.EventsProvider()));
    }

    [Fact]
    public void A_later_bootstrap_of_equal_priority_runs_first_and_the_providers_start_before_completion()
    {
        Log.Clear();
        using var rig = EngineRig.Boot();
        var o = new SceneObject("Main");
        o.SetActive(false);
        var host = o.AddComponent<Host>();
        o.AddComponent<Extra>();
        o.SetActive(true);

        // The built-in bootstraps ran first: the providers were registered before the extra one ran.
        Assert.Equal(
            new[] { "extra True", "host", "bootstraped", "initing BehaviorProvider", "initing EventsProvider", "completed" },
            Log);
        Assert.Same(host, Kbay.Make(typeof(SceneComponent)));
        Assert.NotNull(o.GetComponent<StageDriver>());
        Assert.True(host.Application!.IsMainThread);

        Log.Clear();
        EngineObject.DestroyImmediate(o);
        Assert.Equal(new[] { "terminate", "terminated" }, Log);
        Assert.Null(Kbay.Current);
    }

    [Fact]
    public void A_second_host_added_by_a_script_starts_nothing_and_its_destruction_ends_nothing()
    {
        const string main = """
            local frames = 0
            function Main()
                local go = Engine.SceneObject("second")
                go:addComponent("Main")
                Engine.SceneObject.Destroy(go)
                Game.instance.onUpdate = function() frames = frames + 1 if frames == 3 then TDebug.logInfo("still running") end end
            end
            """;
        var warnings = new List<string>();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main }, new Dictionary<string, string>(),
            beforeStart: () => Engine.Log.MessageReceived += (text, _, kind) => { if (kind == LogKind.Warning) warnings.Add(text); });
        var first = Kbay.Current;
        boot.Rig.Step(4);
        Assert.Contains("still running", boot.Lines);
        Assert.Same(first, Kbay.Current);
        Assert.Same(boot.Main, Kbay.Make(typeof(SceneComponent)));
        Assert.Contains("A second framework host on \"second\" starts nothing: \"Main\" hosts the application", warnings);
    }
}
