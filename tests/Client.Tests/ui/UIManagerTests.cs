/*
 * Tests the panel manager, which registers panels by state number and name and shows them on
 * layers of the main canvas, along with the sprite lookups of UIAtlas. Each manager test boots its
 * own EngineRig and creates a "UIRoot" canvas before it first reads UIManager.instance.
 * Destruction is deferred, so tests call rig.Step() before checking IsDestroyed. Panel builds the
 * objects under test and Names reads back the order of children.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class UIManagerTests
{
    /// <summary>
    /// Builds a panel that starts inactive, so a later ActiveSelf of true can only come from the
    /// manager. The tag decides which layer the manager puts it under.
    /// </summary>
    private static SceneObject Panel(string name, string tag = "Untagged")
    {
        var so = new SceneObject(name);
        so.AddComponent<global::Engine.UI.RectTransform>();
        so.Tag = tag;
        so.SetActive(false);
        return so;
    }

    [Fact]
    public void Layers_stack_on_the_main_canvas_and_a_shown_panel_goes_to_its_layer_last_and_active()
    {
        using var rig = EngineRig.Boot();
        var main = new SceneObject("UIRoot");
        main.AddComponent<global::Engine.UI.Canvas>();
        Panel("Existing").Transform.SetParent(main.Transform, false);
        var manager = global::UI.UIManager.instance;
        Assert.Same(main.GetComponent<global::Engine.UI.Canvas>(), manager.Canvas);
        // "Existing" was on the canvas before the manager, yet it comes last: the three layers go
        // in ahead of children already there.
        Assert.Equal(new[] { "Bottom", "Middle", "Top", "Existing" }, Names(main.Transform));

        var other = Panel("Other", "UITop");
        // "Other" occupies the layer first, so the order "Other", "Bag" below proves that show
        // puts its panel after its siblings.
        other.Transform.SetParent(manager.Layer(global::UI.UIManager.LayerType.Top), false);
        var bag = Panel("Bag", "UITop");
        manager.add(1, bag);
        manager.show(1, "Bag", null);
        Assert.Same(manager.Layer(global::UI.UIManager.LayerType.Top), bag.Transform.Parent);
        Assert.Equal(new[] { "Other", "Bag" }, Names(bag.Transform.Parent!));
        Assert.True(bag.ActiveSelf);
        Assert.NotNull(bag.GetComponent<UIProxy>());
        Assert.True(manager.isShow(1, "Bag"));
        // Same name, different state: a panel registered under 1 does not count as shown under 2.
        Assert.False(manager.isShow(2, "Bag"));

        // An untagged panel falls to the Middle layer, where the "UITop" tag chose Top.
        var plain = Panel("Shop");
        manager.addProxy(plain);
        Assert.Same(manager.Layer(global::UI.UIManager.LayerType.Middle), plain.Transform.Parent);
    }

    [Fact]
    public void Show_remembers_unknown_names_close_takes_one_per_state_and_bad_arguments_are_logged()
    {
        using var rig = EngineRig.Boot();
        new SceneObject("UIRoot").AddComponent<global::Engine.UI.Canvas>();
        var manager = global::UI.UIManager.instance;
        var lines = new List<string>();
        LogCallback listen = (text, _, _) => lines.Add(text);
        Log.MessageReceived += listen;
        try
        {
            // Nothing is registered as "Mail" yet. The first show only remembers the request and
            // logs nothing; the second finds it pending and logs that the panel is already being
            // opened.
            manager.show(0, "Mail", null);
            Assert.Empty(lines);
            manager.show(0, "Mail", null);
            Assert.Equal("此面板正在被打开：state:0  name:Mail", lines[^1]);

            manager.add(-1, Panel("X"));
            Assert.Equal("state<0:-1", lines[^1]);
            manager.add(0, null);
            Assert.Equal("go is null", lines[^1]);
            Assert.Null(manager.get(""));
            Assert.Equal("name is null", lines[^1]);
        }
        finally
        {
            // The log event outlives the test, so the listener is removed even when an assertion
            // above throws.
            Log.MessageReceived -= listen;
        }

        var first = Panel("Mail");
        var second = Panel("Mail");
        var elsewhere = Panel("Mail");
        manager.add(0, first);
        manager.add(0, second);
        manager.add(3, elsewhere);
        // Without a state, close takes the earliest panel of that name from each state. State 0
        // holds first and second, state 3 holds elsewhere, so first and elsewhere go and second
        // stays.
        manager.close("Mail");
        rig.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.True(elsewhere.IsDestroyed);
        Assert.Same(second, manager.get("Mail"));

        manager.closeAll();
        rig.Step();
        Assert.True(second.IsDestroyed);
        Assert.Null(manager.get("Mail"));
        Assert.Throws<System.NotSupportedException>(() => manager.showUI("Mail"));
    }

    [Fact]
    public void Atlas_lookups_ignore_letter_case_and_only_common_atlases_ignore_the_panel()
    {
        var tex = new UITexture(2, 2, new byte[16]);
        var atlas = new global::UI.UIAtlas { panel = "Bag", sprites = new List<Sprite> { Sprite.Whole(tex, Vector4.Zero, "Icon_Coin") } };
        Assert.Equal("Icon_Coin", atlas.getSprite("icon_coin")!.Name);
        Assert.Null(atlas.getSprite("gem"));
        Assert.True(atlas.contains(false, false, "ICON_COIN", "Bag"));
        Assert.False(atlas.contains(false, false, "Icon_Coin", "Shop"));
        // The first flag alone is not enough: while the atlas is not common, another panel's name
        // still fails.
        Assert.False(atlas.contains(true, false, "Icon_Coin", "Shop"));
        atlas.common = true;
        Assert.True(atlas.contains(true, false, "Icon_Coin", "Shop"));
        // With the second flag set, even a common atlas has to match the panel.
        Assert.False(atlas.contains(true, true, "Icon_Coin", "Shop"));
        Assert.False(atlas.contains(true, false, "", "Shop"));
    }

    /// <summary>
    /// Lists child names in sibling order, so comparing the result checks position as well as
    /// presence.
    /// </summary>
    private static string[] Names(Transform t)
    {
        var names = new string[t.ChildCount];
        for (var i = 0; i < names.Length; i++) names[i] = t.GetChild(i).SceneObject.Name;
        return names;
    }

    [Fact]
    public void Retired_panel_calls_fail_naming_the_panel()
    {
        using var rig = EngineRig.Boot();
        new SceneObject("UIRoot").AddComponent<global::Engine.UI.Canvas>();
        var manager = global::UI.UIManager.instance;
        // The calls are wrapped in delegates so that each throws inside its own Assert.Throws, not
        // while the array is built.
        var calls = new System.Action[]
        {
            () => manager.showUI("Bag"), () => manager.hideUI("Bag"), () => manager.showErrorCode("Bag"),
            () => manager.showUIByLayer("Bag", global::UI.UIManager.LayerType.Top), () => manager.onClose("Bag"),
            () => manager.getUI("Bag"),
        };
        foreach (var call in calls)
        {
            var e = Assert.Throws<System.NotSupportedException>(call);
            Assert.Contains("no longer valid", e.Message, System.StringComparison.Ordinal);
            Assert.EndsWith("Bag", e.Message, System.StringComparison.Ordinal);
        }
    }

    // A panel the scripts destroyed themselves, not through close, was still found in the frame of its destroy
    // (show put it under its layer as if shown, and it vanished at the end of the frame), and stayed registered
    // for good: one more dead object kept for every such panel opened and closed.
    [Fact]
    public void A_panel_destroyed_by_a_script_is_not_found_that_frame_and_is_let_go_of()
    {
        using var rig = EngineRig.Boot();
        new SceneObject("UIRoot").AddComponent<global::Engine.UI.Canvas>();
        var manager = global::UI.UIManager.instance;
        var gone = RegisterAndDestroy(manager, "Bag");
        // No step has run since the destroy, so the object still exists here; the lookups must
        // already treat it as gone.
        Assert.Null(manager.get(0, "Bag"));
        Assert.Null(manager.get("Bag"));
        Assert.False(manager.isShow(0, "Bag"));

        rig.Step();
        var again = Panel("Bag");
        manager.add(0, again);
        Assert.Same(again, manager.get(0, "Bag"));
        // An object with a finalizer survives the first collection; once its finalizer has run,
        // the second can reclaim it.
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        System.GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the test's own frame holds the panel,
    /// which would keep the weak reference alive whatever the manager does.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static System.WeakReference RegisterAndDestroy(global::UI.UIManager manager, string name)
    {
        var panel = Panel(name);
        manager.add(0, panel);
        EngineObject.Destroy(panel);
        return new System.WeakReference(panel);
    }
}
