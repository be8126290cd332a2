/*
 * Checks how scene objects behave as a tree: derived world transforms, sibling order, finds,
 * component searches, cloning, scene changes and messages. A test builds a small tree, often
 * through Child, acts on it and reads the result back through the engine's public calls. Most
 * checks follow the act without a frame between, so they also show that the effect is immediate.
 * Messages from other threads are the exception: they need rig.Step before they arrive.
 * Probe.Journal is static and filled by the Probe components, so a test that reads it here clears
 * it first.
 */
using System;
using System.Threading;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Objects;

public class HierarchyTests : RigTest
{
    /// <summary>
    /// Passing false keeps the child's local values instead of its world pose, so a new child sits
    /// at its parent's origin and takes on its rotation and scale.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void TransformsStoreLocalValuesAndDeriveWorldOnes()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10000f, 0f, 0f);
        parent.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = Child(parent, "child");
        child.Transform.LocalPosition = new Vector3(0f, 0f, 0.001f);
        // Near 10000 neighbouring floats lie about 0.001 apart, so a local value worked back from
        // the world position could not return exactly 0.001. It has to be the stored one.
        Assert.Equal(0.001f, child.Transform.LocalPosition.z);
        // The parent scales 0.001 to 0.002, its quarter turn about y swings +z onto +x, and its
        // position is added: 10000 + 0.002.
        Assert.True(child.Transform.Position == new Vector3(10000.002f, 0f, 0f));
        Assert.True(child.Transform.Forward == Vector3.Right);

        // Moving the parent moves the cached world values of the child.
        parent.Transform.Position = Vector3.Zero;
        Assert.True(child.Transform.Position == new Vector3(0.002f, 0f, 0f));

        // Re-parenting keeps the world pose by default.
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(5f, 5f, 5f);
        child.Transform.SetParent(other.Transform);
        Assert.True(child.Transform.Position == new Vector3(0.002f, 0f, 0f));
        // The new parent has scale 1, so the child's own local scale must become 2 for the world
        // scale to stay at 2.
        Assert.True(child.Transform.LossyScale == new Vector3(2f, 2f, 2f));
        // With no turn or scale on the new parent, the local position is the plain difference,
        // (0.002 - 5, -5, -5).
        Assert.True(other.Transform.InverseTransformPoint(child.Transform.Position) == child.Transform.LocalPosition);
        // The child now hangs under other, so this would close a loop in the tree; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void SiblingOrderAndPathFindsSeeInactiveChildren()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(a, "b");
        var c = Child(root, "c");
        // This also makes b inactive in the hierarchy, though b's own flag is untouched.
        a.SetActive(false);
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Null(root.Transform.Find("a/x"));
        // The order was a, c; moving c to the front pushes a from index 0 to index 1.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(0, c.Transform.GetSiblingIndex());
        Assert.Same(a.Transform, root.Transform.GetChild(1));

        // Global finds see active objects only; a path starts at a root.
        Assert.Null(SceneObject.Find("b"));
        // The whole path matches here, but b is inactive through its parent, so the global find
        // returns null where Transform.Find above did not.
        Assert.Null(SceneObject.Find("root/a/b"));
        Assert.Same(c, SceneObject.Find("c"));
        Assert.Same(c, SceneObject.Find("/root/c"));
        // Activation counts at once: the same path finds b on the next line with no frame stepped.
        a.SetActive(true);
        Assert.Same(b, SceneObject.Find("root/a/b"));
    }

    [Fact]
    public void SearchesInChildrenArePreOrderSelfFirst()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        // The probes are added in the reverse of the expected order, so a search that returned
        // them by age instead of by tree position would fail. Index 3 is root, 2 is a, 1 is a1 and
        // 0 is b.
        var probes = new[] { b.AddComponent<Probe>(), a1.AddComponent<Probe>(), a.AddComponent<Probe>(), root.AddComponent<Probe>() };
        var found = root.GetComponentsInChildren<Probe>();
        Assert.Equal(new[] { probes[3], probes[2], probes[1], probes[0] }, found);
        Assert.Same(probes[3], root.GetComponentInChildren(typeof(Probe)));
        // The upward search starts at the object itself, so a1's own probe wins over those of a
        // and root.
        Assert.Same(probes[1], a1.GetComponentInParent<Probe>());
        a.SetActive(false);
        // Switching a off hides its probe and a1's, which leaves root's and b's: 2 of 4.
        Assert.Equal(2, root.GetComponentsInChildren(typeof(Probe)).Length);
        Assert.Equal(4, root.GetComponentsInChildren(typeof(Probe), includeInactive: true).Length);
        Assert.Equal(new[] { probes[3], probes[0] }, EngineObject.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void LayersAndTags()
    {
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // "UI" is layer 5 and gives bit 5, which is 32; an unknown name adds no bit instead of
        // turning -1 into a shift.
        Assert.Equal(1 << 5, Layers.GetMask("UI", "Nope"));
        var o = new SceneObject("tagged") { Tag = "Player", Layer = 5 };
        Assert.Same(o, SceneObject.FindWithTag("Player"));
        // A layer is a bit position in a 32-bit mask, so 31 is the last that fits.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }

    [Fact]
    public void InstantiateCopiesDeeplyRemapsAndDropsDelegates()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("thing");
        var inner = Child(root, "inner");
        var h = root.AddComponent<Holder>();
        h.Count = 3;
        // Inner lies within the tree to be cloned and Outside does not: the first must be
        // redirected to the clone's own child, the second must go on pointing at the same object.
        h.Inner = inner.Transform;
        h.Outside = outside;
        h.Record.Label = "rec";
        h.Record.Numbers.Add(7);
        h.Callback = () => { };
        // Secret and Scratch both wrap private fields, but only the one behind Secret carries the
        // Authored attribute, which is what gets it copied.
        h.Secret = "kept";
        h.Scratch = "changed";
        h.Self = h;
        h.Enabled = false;
        root.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        // Cloning a component clones its whole object, children included, and returns the matching
        // component on the copy.
        var copy = EngineObject.Instantiate(h);
        Assert.Equal("thing(Clone)", copy.Name);
        Assert.Equal("inner", copy.Transform.GetChild(0).Name);
        Assert.Equal(3, copy.Count);
        Assert.Same(copy.Transform.GetChild(0), copy.Inner);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy, copy.Self);
        // A plain class instance is copied, and so is the list inside it; sharing either would let
        // an edit to the clone change the template.
        Assert.NotSame(h.Record, copy.Record);
        Assert.NotSame(h.Record.Numbers, copy.Record.Numbers);
        Assert.Equal(new[] { 7 }, copy.Record.Numbers);
        Assert.Null(copy.Callback);
        Assert.Equal("kept", copy.Secret);
        // The private field without the attribute is not copied, so it holds what its initializer
        // gave it.
        Assert.Equal("default", copy.Scratch);
        Assert.False(copy.Enabled);
        Assert.True(copy.Transform.LocalPosition == new Vector3(1f, 2f, 3f));
    }

    [Fact]
    public void InstantiateKeepsSharedPicturesAndFontsWhole()
    {
        using var rig = EngineRig.Boot();
        var texture = new global::Engine.UI.UITexture(4, 4);
        // The rectangle covers the right half of a 4x4 texture: x 2/4 = 0.5, y 0, width 2/4 = 0.5,
        // height 4/4 = 1. These are the UV values expected below.
        var sprite = new global::Engine.UI.Sprite(texture, new Rect(2, 0, 2, 4), default, "half");
        var go = new SceneObject("Icon");
        go.AddComponent<global::Engine.UI.RectTransform>();
        go.AddComponent<global::Engine.UI.Image>().Sprite = sprite;
        var label = new SceneObject("Label").AddComponent<global::Engine.UI.Text>();
        label.Transform.SetParent(go.Transform, false);

        var copy = EngineObject.Instantiate(go);
        var image = copy.GetComponent<global::Engine.UI.Image>()!;
        // Sprites and fonts are shared by reference, unlike the plain record in the test above,
        // which is copied field by field.
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), image.Sprite!.UvRect);
        Assert.Same(label.Font, copy.GetComponentInChildren<global::Engine.UI.Text>()!.Font);
    }

    [Fact]
    public void InstantiateWakesAfterFieldsAndParentAreSet()
    {
        var parent = new SceneObject("parent");
        var template = new SceneObject("t");
        // AddComponent has already run the template's Awake when Mark is set, so the template's
        // MarkInAwake is 0. The 9 expected on the copy can only come from its own Awake, run after
        // Mark was copied.
        template.AddComponent<ParentReader>().Mark = 9;
        var copy = EngineObject.Instantiate(template.GetComponent<ParentReader>()!, parent.Transform);
        Assert.Equal(9, copy.MarkInAwake);
        Assert.Same(parent.Transform, copy.ParentInAwake);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveASingleLoad()
    {
        var kept = new SceneObject("kept");
        var keptChild = Child(kept, "child");
        // Called on a child, this keeps the whole tree: its root moves to the persistent scene
        // too.
        EngineObject.DontDestroyOnLoad(keptChild);
        var gone = new SceneObject("gone");
        var scene = Scenes.Open("Next", SceneLoadMode.Single);
        // The bool conversion is false for a destroyed object, so the single load has destroyed
        // this one before returning.
        Assert.False(gone);
        Assert.True(kept);
        Assert.Same(Scenes.Persistent, kept.Scene);
        Assert.Same(scene, Scenes.Active);
        Assert.Same(scene, new SceneObject("new").Scene);
        Assert.Same(keptChild, SceneObject.Find("kept/child"));
    }

    [Fact]
    public void AdditiveScenesLiveSideBySideAndUnloadWithCallbacks()
    {
        var first = Scenes.Open("First", SceneLoadMode.Single);
        var probe = new SceneObject("inFirst").AddComponent<Probe>();
        var announced = new System.Collections.Generic.List<string>();
        // Subscribed after the first scene was opened, so the second alone is announced.
        Scenes.Loaded += (scene, mode) => announced.Add(scene.Name + ":" + mode);
        var second = new SceneAsset("Second.scene", """{ "objects": [ { "name": "inSecond" } ] }""").Open(SceneLoadMode.Additive);
        Assert.Equal(new[] { "Second:Additive" }, announced);
        Assert.Equal(2, Scenes.Count);
        // An additive scene does not become active by itself; new objects go on landing in the
        // first until SetActive.
        Assert.Same(first, Scenes.Active);
        Assert.NotNull(SceneObject.Find("inSecond"));
        Assert.True(Scenes.SetActive(second));
        Assert.Same(second, new SceneObject("new").Scene);
        // Drops the Awake and OnEnable notes, so that the unload's own callbacks are what remains.
        Probe.Journal.Clear();
        Scenes.Unload(first);
        Assert.False(probe);
        Assert.Equal(new[] { "inFirst.OnDisable", "inFirst.OnDestroy" }, Probe.Journal);
        Assert.False(first.IsLoaded);
        Assert.Same(second, Scenes.Active);
    }

    [Fact]
    public void MessagesReachPrivateMethodsAndFromOtherThreadsArriveLater()
    {
        var h = rig.Spawn<Holder>("h");
        h.SceneObject.SendMessage("Hello", "now");
        Assert.Equal("now", h.MessageSeen);
        h.SceneObject.SendMessage("Missing", null, MessageOptions.DontRequireReceiver);
        Assert.Empty(rig.Errors);
        // Without the option, a message nobody receives is logged as an error; it does not throw.
        h.SceneObject.SendMessage("Missing");
        Assert.Single(rig.Errors);

        var sender = new Thread(() => h.SceneObject.SendMessage("Hello", "later"));
        sender.Start();
        // Joining proves the send is over, so the old text seen next means the message is waiting
        // for a frame and not that the thread was slow.
        sender.Join();
        Assert.Equal("now", h.MessageSeen);
        rig.Step();
        Assert.Equal("later", h.MessageSeen);

        var native = new Thread(() => SceneObject.SendMessageToObject("h", "Hello", "from native"));
        native.Start();
        native.Join();
        // The target is looked up by name; with no object of that name the message is dropped with
        // a warning.
        SceneObject.SendMessageToObject("nobody", "Hello", "lost");
        rig.Step();
        Assert.Equal("from native", h.MessageSeen);
        Assert.Contains(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("nobody", StringComparison.Ordinal));
    }

    // Message names are the caller's texts: every name that found no method was remembered for good.
    [Fact]
    public void MessagesByEverNewNamesKeepTheMethodCacheBounded()
    {
        // Reaches the private cache by type and field name as text, so renaming either breaks this
        // test at run time and not when compiling.
        var cache = (System.Collections.ICollection)typeof(SceneObject).Assembly.GetType("Engine.Messages")!
            .GetField("Methods", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        var h = rig.Spawn<Holder>("h");
        for (var i = 0; i < 10000; i++) h.SceneObject.SendMessage("Missing" + i, null, MessageOptions.DontRequireReceiver);
        // 10000 distinct names went in, so a count of at most 6000 shows that entries are dropped;
        // at least 1 shows the cache is in use.
        Assert.InRange(cache.Count, 1, 6000);
        h.SceneObject.SendMessage("Hello", "still");
        Assert.Equal("still", h.MessageSeen);
        Assert.Empty(rig.Errors);
    }

    private sealed class ParentReader : SceneBehaviour
    {
        public int Mark;
        public int MarkInAwake;
        public Transform? ParentInAwake;

        /// <summary>
        /// Copies what is visible at waking time, so a test can tell it from values that were set
        /// later.
        /// </summary>
        private void Awake()
        {
            MarkInAwake = Mark;
            ParentInAwake = Transform.Parent;
        }
    }
}
