/*
 * Exercises the JSON form of templates, scenes and assets: reading, resolving references, writing
 * back, and refusing bad input by file and field. Widget, Circle and Palette are sample types
 * whose fields cover the kinds of value the format carries, and the shared Template text ties two
 * widgets together by id. Tests either parse text directly through AssetJson or register the
 * temporary folder or a bundle and load by path. Widget.Awake records its partner's code, which
 * shows whether fields were filled before anything woke.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AssetForm;

/// <summary>
/// Being abstract, a field of this type can't be built from its declared type, so the JSON must
/// name a concrete one in "$type".
/// </summary>
public abstract class Shape
{
    public string Label = string.Empty;
}

/// <summary>
/// Circle is no EngineObject, unlike Palette, which files name without this attribute.
/// </summary>
[AssetType]
public sealed class Circle : Shape
{
    public float Radius;
}

public sealed class Palette : EngineObject
{
    public Color Main;
    public List<Color> Extra = new();
}

public sealed class Widget : SceneBehaviour
{
    public Widget? Partner;
    public Transform? Anchor;
    public Shape? Shape;
    public Curve? Ease;
    public Palette? Palette;
    public SceneEvent OnPress = new();
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public int[] Numbers = Array.Empty<int>();
    /// <summary>
    /// The attribute brings a private field into the file form: it is read from "code" and written
    /// back like the public fields.
    /// </summary>
    [Authored] private string code = string.Empty;
    public string? PartnerCodeInAwake;
    public int Presses;

    public string Code => code;

    /// <summary>
    /// Stays null until the widget wakes. A value of "B" proves that both the reference to the
    /// partner and the partner's own field were set by then.
    /// </summary>
    private void Awake() => PartnerCodeInAwake = Partner?.code;

    /// <summary>
    /// Private and called by name: the "onPress" entry in the JSON finds it through its "method"
    /// string.
    /// </summary>
    private void Press() => Presses++;
}

public class AssetFormTests : RigTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a fresh GUID gives each case its own
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-assets-" + Guid.NewGuid().ToString("N"));

    public AssetFormTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The rig is shut down first, so the folder is deleted after the engine has finished with it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Widget "a" refers to "b" and "child" before either is declared, so references must be
    /// resolved after all objects are built. A parent is stricter and has to come earlier, as
    /// "root" does here.
    /// </summary>
    private const string Template = """
        {
          "objects": [
            { "id": "root", "name": "Panel", "layer": "UI",
              "transform": { "localPosition": [1, 2, 3], "localRotation": [0, 90, 0] },
              "components": [
                { "$type": "Widget", "id": "a", "partner": { "$ref": "b" }, "anchor": { "$ref": "child" },
                  "shape": { "$type": "Circle", "label": "c", "radius": 2.5 },
                  "ease": { "keys": [[0, 0], [1, 1]], "postWrap": "Loop" },
                  "onPress": [ { "target": { "$ref": "b" }, "method": "Press" } ],
                  "numbers": [1, 2, 3], "code": "A" }
              ] },
            { "id": "child", "name": "Child", "parent": "root", "active": false,
              "components": [ { "$type": "Widget", "id": "b", "code": "B", "enabled": false } ] }
          ]
        }
        """;

    [Fact]
    public void ATemplateThatNothingRefersToIsCollected()
    {
        // The template is loaded in a method of its own, so no local in this one holds it; a
        // strong reference here would keep it alive through the collections.
        var template = LoadAndLetGo();
        // An object with a finalizer survives its first collection, and what it refers to survives
        // with it, so several rounds are run.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(template.IsAlive);
    }

    private static WeakReference LoadAndLetGo()
    {
        var template = AssetJson.LoadTemplate(Template, "panel.prefab");
        Assert.True(template.IsTemplate);
        return new WeakReference(template);
    }

    [Fact]
    public void TemplatesResolveReferencesAndStayAsleepUntilInstantiated()
    {
        var template = AssetJson.LoadTemplate(Template, "panel.prefab");
        Assert.True(template.IsTemplate);
        // A template is in no scene, so a search by name must not find it.
        Assert.Null(SceneObject.Find("Panel"));
        var a = template.GetComponent<Widget>()!;
        Assert.Null(a.PartnerCodeInAwake);
        // The layer is given by name in the JSON, and "UI" resolves to number 5.
        Assert.Equal(5, template.Layer);
        Assert.True(template.Transform.LocalRotation == Quaternion.Euler(0f, 90f, 0f));
        Assert.Equal("A", a.Code);
        Assert.Equal(2.5f, Assert.IsType<Circle>(a.Shape).Radius);
        // The curve loops past its last key, so 1.5 wraps to 0.5, and the line from (0, 0) to (1,
        // 1) gives 0.5 there.
        Assert.Equal(0.5f, a.Ease!.Evaluate(1.5f), 3);
        Assert.Equal(new[] { 1, 2, 3 }, a.Numbers);

        var copy = EngineObject.Instantiate(template);
        var ca = copy.GetComponent<Widget>()!;
        var cb = copy.Transform.GetChild(0).SceneObject.GetComponent<Widget>()!;
        // References inside the template must point inside the copy after cloning, not back at the
        // template's own widgets.
        Assert.Same(cb, ca.Partner);
        Assert.Same(copy.Transform.GetChild(0), ca.Anchor);
        // Fields were all set before the first wake.
        Assert.Equal("B", ca.PartnerCodeInAwake);
        Assert.False(cb.Enabled);
        Assert.False(cb.SceneObject.ActiveSelf);
        // The target is disabled and on an inactive object, yet the call still reaches it. The
        // template's count stays at 0 because the event's target was moved to the copy too.
        ca.OnPress.Invoke();
        Assert.Equal(1, cb.Presses);
        Assert.Equal(0, template.Transform.GetChild(0).SceneObject.GetComponent<Widget>()!.Presses);
    }

    [Fact]
    public void ScenesWakeAfterEveryReferenceIsResolved()
    {
        // The text used for templates opens as a scene here, and its objects wake, so the recorded
        // partner code is set without any Instantiate.
        var scene = rig.OpenScene(Template, "Room");
        Assert.Equal("Room", scene.Name);
        var a = Assert.Single(scene.RootObjects).GetComponent<Widget>()!;
        Assert.Equal("B", a.PartnerCodeInAwake);
        Assert.Same(scene, a.SceneObject.Scene);
        Assert.Same(a.SceneObject, SceneObject.Find("Panel"));
    }

    [Fact]
    public void AssetsReferToEachOtherAndLoadOnce()
    {
        // Colors come in two forms, a hex string and an array of numbers. Hex 80 is 128, hence the
        // green of 128/255 expected below.
        File.WriteAllText(Path.Combine(folder, "warm.mat"), """{ "$type": "Palette", "name": "Warm", "main": "#FF8000", "extra": [[0, 0, 1]] }""");
        File.WriteAllText(Path.Combine(folder, "w.prefab"), """
            { "objects": [ { "name": "W", "components": [ { "$type": "Widget", "palette": { "$asset": "warm.mat" } } ] } ] }
            """);
        rig.UseAssetFolder(folder);
        var w = AssetSources.Load<SceneObject>("w.prefab")!;
        var palette = w.GetComponent<Widget>()!.Palette!;
        Assert.Equal("Warm", palette.Name);
        Assert.True(palette.Main == new Color(1f, 128f / 255f, 0f));
        // Loading by path gives the very object the prefab's "$asset" resolved to, so both ways
        // share one cached asset.
        Assert.Same(palette, AssetSources.Load<Palette>("warm.mat"));
        Assert.Same(w, AssetSources.Load<SceneObject>("w.prefab"));
        // A path loaded before under one type gives null for a type it doesn't hold.
        Assert.Null(AssetSources.Load<SceneAsset>("w.prefab"));
        // The case of a path has to match exactly, whatever the file system itself would accept.
        Assert.Null(AssetSources.Load<Palette>("Warm.mat"));
        // A path that climbs out of the asset folder finds nothing.
        Assert.Null(AssetSources.Load<Palette>("../outside.mat"));
    }

    // Content can name a template from itself or from one it names; read again each time, such a loop ran the
    // stack out and took the process down. The field that closes the loop is left empty and said so.
    [Theory]
    [InlineData("a.prefab", "a.prefab")]
    [InlineData("a.prefab", "b.prefab", "a.prefab")]
    [InlineData("a.prefab", "b.prefab", "c.prefab", "b.prefab")]
    public void TemplatesNamingEachOtherInALoopLoadWithTheClosingFieldEmpty(params string[] chain)
    {
        // Each file names the next one, and the last entry repeats an earlier name instead of
        // adding a file. For a, b, c, b this writes a to b, b to c and c to b.
        for (int i = 0; i < chain.Length - 1; i++)
        {
            File.WriteAllText(Path.Combine(folder, chain[i]), $$"""
                { "objects": [ { "name": "{{chain[i]}}", "components": [ { "$type": "Widget", "partner": { "$asset": "{{chain[i + 1]}}" } } ] } ] }
                """);
        }
        rig.UseAssetFolder(folder);

        var first = AssetSources.Load<Widget>(chain[0])!;
        var names = new List<string>();
        // The count bounds the walk, so a loop left closed would give one name too many and fail
        // the comparison instead of running on for ever.
        for (var w = first; w is not null && names.Count < chain.Length; w = w.Partner) names.Add(w.SceneObject.Name);

        // The names without the closing one are expected: for a, b, c, b the walk gives a, b, c
        // and stops at c's empty partner.
        Assert.Equal(chain[..^1], names);
        var warning = Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning).Text;
        Assert.Contains("\"" + chain[^1] + "\" is still being read", warning);
        // Loaded by its own path, the second template is the same object the first one refers to,
        // so breaking the loop left no second copy.
        if (chain.Length > 2) Assert.Same(AssetSources.Load<Widget>(chain[1]), first.Partner);
    }

    // Editors often save JSON behind a byte-order mark. In a bundle the mark reached the parser, and every template,
    // scene, clip and asset saved that way failed to load, naming only its first character.
    [Fact]
    public void JsonAssetsInABundleLoadBehindAByteOrderMark()
    {
        // Puts the three bytes of the UTF-8 mark before the text, as such an editor would.
        static byte[] Marked(string json) => [.. System.Text.Encoding.UTF8.Preamble, .. System.Text.Encoding.UTF8.GetBytes(json)];
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(new global::Engine.Assets.Bundles.BundleWriter()
            .Add("Assets/w.prefab", Marked("""{ "objects": [ { "name": "W", "components": [ { "$type": "Widget", "code": "A" } ] } ] }"""))
            .Add("Assets/warm.mat", Marked("""{ "$type": "Palette", "name": "Warm", "main": "#FF8000" }"""))
            .Add("Assets/wave.anim", Marked("""{ "name": "wave", "length": 2, "curves": [] }"""))
            .Add("Assets/room.scene", Marked("""{ "objects": [ { "name": "Lamp" } ] }"""))
            .ToArray()), "marked")!;

        Assert.Equal("A", bundle.LoadAsset<SceneObject>("Assets/w.prefab")!.GetComponent<Widget>()!.Code);
        Assert.Equal("Warm", bundle.LoadAsset<Palette>("Assets/warm.mat")!.Name);
        Assert.Equal(2f, bundle.LoadAsset<global::Engine.Animation.AnimationClip>("Assets/wave.anim")!.Length);
        // The comparison must be ordinal: a culture-aware one ignores the mark and would pass with
        // it still in the text.
        Assert.StartsWith("{", bundle.LoadAsset<SceneAsset>("Assets/room.scene")!.Json, StringComparison.Ordinal);
        bundle.Unload(true);
    }

    // A pipe, socket or device among the loose assets was read as a file: the load waited for a writer that never
    // came, and the frame with it. Each folder source takes it for no asset and says which path it was.
    [Fact]
    public void APipeAmongTheLooseAssetsIsNoAssetAndIsSaidByItsPath()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // One name for each reader: text, image, model and sound.
        var names = new[] { "Data/feed.txt", "pic.png", "room.gltf", "bank.wav" };
        foreach (var name in names) Pipes.Make(Path.Combine(folder, name));
        AssetSources.AddSource(new FolderAssetSource(folder));
        AssetSources.AddSource(new global::Engine.Rendering.ImageAssetSource(folder));
        AssetSources.AddSource(new global::Engine.Rendering.ModelAssetSource(folder));
        // The sound folder is not registered as an asset source here; its Read is called directly
        // below.
        var audio = new global::Engine.Audio.AudioFolderSource(folder);
        var found = new List<object?>();
        Exception? error = null;
        var ended = false;
        Pipes.AssertEnds(() =>
        {
            // Catching the exception lets the flag below be set even when a load throws; otherwise
            // the releasing loop would never see the end.
            error = Record.Exception(() =>
            {
                found.Add(AssetSources.Load<TextAsset>("Data/feed.txt"));
                found.Add(AssetSources.Load<global::Engine.Rendering.Texture2D>("pic.png"));
                found.Add(AssetSources.Load<SceneObject>("room.gltf"));
                found.Add(audio.Read("bank.wav"));
            });
            // Written and read as volatile so that the loop in the other callback is sure to see
            // the change.
            Volatile.Write(ref ended, true);
        }, "a load waited on a pipe", () =>
        {
            // Opened for both reading and writing, a pipe opens at once, and the read waiting on it then ends.
            while (!Volatile.Read(ref ended))
            {
                // All the pipes are opened on each pass, because a load freed from one pipe can go
                // on to wait at the next.
                foreach (var name in names) File.Open(Path.Combine(folder, name), FileMode.Open, FileAccess.ReadWrite).Dispose();
                Thread.Sleep(10);
            }
        });
        Assert.Null(error);
        Assert.All(found, Assert.Null);
        foreach (var name in names) Assert.Contains(name + ": not read, it is a pipe, socket or device, not a file", rig.Errors);
    }

    [Fact]
    public void WrittenTemplatesReadBackTheSame()
    {
        // The palette must come from a registered source, so that the writer can name it by path
        // and the second read can find it again.
        File.WriteAllText(Path.Combine(folder, "warm.mat"), """{ "$type": "Palette", "name": "Warm", "main": [1, 0, 0] }""");
        AssetSources.AddSource(new FolderAssetSource(folder));
        var template = AssetJson.LoadTemplate(Template, "panel.prefab");
        // The shared text has neither a palette nor a turn, so both are set here to bring an asset
        // reference and a rotation into the round trip.
        template.GetComponent<Widget>()!.Palette = AssetSources.Load<Palette>("warm.mat");
        template.GetComponent<Widget>()!.Turn = Quaternion.Euler(10f, 20f, 30f);

        var json = AssetJsonWriter.WriteTemplate(template);
        var again = AssetJson.LoadTemplate(json, "again.prefab");
        // Equal text alone would miss a field dropped by both writes, so the values are checked
        // one by one after it.
        Assert.Equal(json, AssetJsonWriter.WriteTemplate(again));
        var a = again.GetComponent<Widget>()!;
        var b = again.Transform.GetChild(0).SceneObject.GetComponent<Widget>()!;
        Assert.Same(b, a.Partner);
        Assert.Same(again.Transform.GetChild(0), a.Anchor);
        Assert.Same(AssetSources.Load<Palette>("warm.mat"), a.Palette);
        Assert.Equal("B", b.Code);
        Assert.False(b.Enabled);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(a.Turn == Quaternion.Euler(10f, 20f, 30f));
        Assert.Equal(0.5f, a.Ease!.Evaluate(1.5f), 3);
        Assert.Equal("Press", Assert.Single(a.OnPress.Calls).Method);

        // This object is outside the template, so it has no id there that a "$ref" could name, and
        // the writer must refuse it.
        var loose = new SceneObject("loose");
        a.Palette = null;
        a.Anchor = loose.Transform;
        var e = Assert.Throws<InvalidOperationException>(() => AssetJsonWriter.WriteTemplate(again));
        // The writer's path uses the field's declared name, "Anchor", whereas the reader's errors
        // repeat the key as the JSON spells it.
        Assert.StartsWith("objects[0].components[0].Anchor", e.Message);
    }

    // A NaN or an infinity in a template was refused by the JSON writer in its own words, naming neither the object
    // nor the field; every number is refused by where it stands.
    [Fact]
    public void ANumberJsonCannotHoldIsRefusedNamingItsPlaceInTheTemplate()
    {
        var template = new SceneObject("t");
        var widget = template.AddComponent<Widget>();
        // The bad number is in y, the second component, which the message counts from zero as [1].
        widget.Offset = new Vector3(0, float.NaN, 0);
        Assert.Equal("objects[0].components[0].Offset[1]: the number NaN has no form in JSON",
            Assert.Throws<InvalidOperationException>(() => AssetJsonWriter.WriteTemplate(template)).Message);
        // Each bad number is cleared before the next is set, since the writer reports one place
        // and stops.
        widget.Offset = Vector3.Zero;
        widget.Shape = new Circle { Radius = float.PositiveInfinity };
        Assert.Equal("objects[0].components[0].Shape.Radius: the number Infinity has no form in JSON",
            Assert.Throws<InvalidOperationException>(() => AssetJsonWriter.WriteTemplate(template)).Message);
        widget.Shape = null;
        template.Transform.LocalScale = new Vector3(1, 1, float.NegativeInfinity);
        Assert.Equal("objects[0].transform.localScale[2]: the number -Infinity has no form in JSON",
            Assert.Throws<InvalidOperationException>(() => AssetJsonWriter.WriteTemplate(template)).Message);
    }

    /// <summary>
    /// The first seven cases are an unknown field, a type that is no component, a reference to no
    /// id, a vector too short, an abstract type left unnamed, a method the target lacks and a
    /// parent not declared earlier. A vector of the wrong length is blamed on the field, but a bad
    /// number inside one on its index. The largest float is about 3.4e38, so 1e39 doesn't fit.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "components": [ { "$type": "Widget", "nope": 1 } ] } ] }""", "objects[0].components[0].nope")]
    [InlineData("""{ "objects": [ { "components": [ { "$type": "System.IO.FileInfo" } ] } ] }""", "objects[0].components[0].$type")]
    [InlineData("""{ "objects": [ { "components": [ { "$type": "Widget", "partner": { "$ref": "x" } } ] } ] }""", "objects[0].components[0].partner")]
    [InlineData("""{ "objects": [ { "components": [ { "$type": "Widget", "offset": [1] } ] } ] }""", "objects[0].components[0].offset")]
    [InlineData("""{ "objects": [ { "components": [ { "$type": "Widget", "shape": { "radius": 1 } } ] } ] }""", "objects[0].components[0].shape")]
    [InlineData("""{ "objects": [ { "id": "o", "components": [ { "$type": "Widget", "onPress": [ { "target": { "$ref": "o" }, "method": "Missing" } ] } ] } ] }""", "objects[0].components[0].onPress[0]")]
    [InlineData("""{ "objects": [ { "parent": "later" } ] }""", "objects[0].parent")]
    // A number past a float's range was read as an infinity, and a layout spaced by it put everything at infinity.
    [InlineData("""{ "objects": [ { "components": [ { "$type": "Widget", "shape": { "$type": "Circle", "radius": 1e39 } } ] } ] }""", "objects[0].components[0].shape.radius")]
    [InlineData("""{ "objects": [ { "components": [ { "$type": "Widget", "offset": [0, -1e39, 0] } ] } ] }""", "objects[0].components[0].offset[1]")]
    // By number, a value its type has no member for passed where the same by name was refused.
    [InlineData("""{ "objects": [ { "components": [ { "$type": "Widget", "ease": { "keys": [[0, 0], [1, 1]], "postWrap": 99 } } ] } ] }""", "objects[0].components[0].ease.postWrap")]
    // Nor is one past the type's width, which was cut down to a member: 2^32 + 1 came in as Loop.
    [InlineData("""{ "objects": [ { "components": [ { "$type": "Widget", "ease": { "keys": [[0, 0], [1, 1]], "postWrap": 4294967297 } } ] } ] }""", "objects[0].components[0].ease.postWrap")]
    public void MalformedFilesNameTheFileAndTheFieldAndLeaveNothingBehind(string json, string field)
    {
        var e = Assert.Throws<AssetFormatException>(() => AssetJson.LoadTemplate(json, "bad.prefab"));
        Assert.Equal("bad.prefab", e.File);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("bad.prefab: " + field, e.Message);
        // The objects built before the error was met must not stay behind in the active scene.
        Assert.Equal(0, Scenes.Active.RootCount);
    }

    // A fraction where a member's number belongs was refused as "expected a name or number, found number".
    [Fact]
    public void A_fraction_given_for_an_enumeration_is_named_as_no_member()
    {
        var e = Assert.Throws<AssetFormatException>(() => AssetJson.LoadTemplate(
            """{ "objects": [ { "components": [ { "$type": "Widget", "ease": { "keys": [[0, 0], [1, 1]], "postWrap": 1.5 } } ] } ] }""", "bad.prefab"));
        Assert.Equal("bad.prefab: objects[0].components[0].ease.postWrap: 1.5 is not a CurveWrap", e.Message);
    }

    [Fact]
    public void OnlyComponentAndAssetTypesCanBeNamed()
    {
        // Asking for object leaves the expected type open to anything, so the refusal comes from
        // the rule on which types files may name.
        var e = Assert.Throws<AssetFormatException>(() => AssetJson.Load("""{ "$type": "System.Text.StringBuilder" }""", "x.asset", typeof(object)));
        Assert.Contains("not a type that files may name", e.Message);
        // Widget can be named as a component inside an object, but not as an asset standing alone.
        Assert.Throws<AssetFormatException>(() => AssetJson.Load("""{ "$type": "Widget" }""", "x.asset", typeof(object)));
        // Line and column count from one: the brace is column 1, the space 2 and the 'n' 3.
        Assert.Equal("x.asset: not valid JSON at line 1, column 3: 'n' is an invalid start of a property name. Expected a '\"'",
            Assert.Throws<AssetFormatException>(() => AssetJson.Load("{ nope", "x.asset", typeof(object))).Message);
    }
}
