/*
 * Packs small source folders, mostly with a mistake in them, and compares the packer's messages
 * word for word. The tests write their files into Folder(), a minimal valid source; template cases
 * start from Panel and swap a piece of text with ReplaceFirst, so that the line and field of the
 * mistake are known. Refusals are read from the PackException of ContentPacker.Pack or, in one
 * test, from the pack command's exit code and error output. The last two tests call
 * NearestName.Find directly, which returns the nearest known name or null.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Packer.Tests;

/// <summary>Mistakes in templates, scenes and materials stop the pack, each in one line naming the file, the line and the field.</summary>
public sealed class ContentCheckTests
{
    private const string Panel = """
        { "objects": [
          { "id": "root", "name": "Panel", "layer": "UI",
            "transform": { "$type": "Engine.UI.RectTransform", "sizeDelta": [300, 100] },
            "components": [ { "$type": "Engine.UI.Image", "id": "face", "color": "#FFF7EE" } ] },
          { "id": "label", "name": "Label", "parent": "root", "layer": "UI",
            "transform": { "$type": "Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
            "components": [ { "$type": "Engine.UI.Text", "text": "Hi", "fontSize": 40, "alignment": "MiddleCenter" },
                            { "$type": "Engine.UI.Button", "targetGraphic": { "$ref": "face" } } ] } ] }
        """;

    [Theory]
    [InlineData("\"Engine.UI.Text\"", "\"Engine.UI.Buton\"",
        "RawResources/UI/Panel.prefab:7: objects[1].components[0].$type: \"Engine.UI.Buton\" is not a component type (did you mean Engine.UI.Button?)")]
    [InlineData("\"fontSize\"", "\"fontSise\"",
        "RawResources/UI/Panel.prefab:7: objects[1].components[0].fontSise: no field \"fontSise\" on Engine.UI.Text (did you mean fontSize?)")]
    [InlineData("\"MiddleCenter\"", "\"MiddleCentre\"",
        "RawResources/UI/Panel.prefab:7: objects[1].components[0].alignment: \"MiddleCentre\" is not a TextAnchor (did you mean MiddleCenter?)")]
    [InlineData("{ \"$ref\": \"face\" }", "{ \"$ref\": \"fase\" }",
        "RawResources/UI/Panel.prefab:8: objects[1].components[1].targetGraphic.$ref: no object with id \"fase\" in this file (did you mean face?)")]
    [InlineData("\"Engine.UI.RectTransform\", \"anchorMin\"", "\"Engine.UI.Image\", \"anchorMin\"",
        "RawResources/UI/Panel.prefab:6: objects[1].transform.$type: \"Engine.UI.Image\" is not a transform type")]
    [InlineData("{ \"$type\": \"Engine.UI.Image\", \"id\"", "{ \"$type\": \"Engine.UI.RectTransform\" }, { \"$type\": \"Engine.UI.Image\", \"id\"",
        "RawResources/UI/Panel.prefab:4: objects[0].components[0].$type: \"Engine.UI.RectTransform\" is not a component type: an object's transform goes in its \"transform\"")]
    [InlineData("\"layer\": \"UI\",\n    \"transform\": { \"$type\": \"Engine.UI.RectTransform\", \"sizeDelta\"", "\"layr\": \"UI\",\n    \"transform\": { \"$type\": \"Engine.UI.RectTransform\", \"sizeDelta\"",
        "RawResources/UI/Panel.prefab:2: objects[0].layr: no such key on an object (did you mean layer?)")]
    [InlineData("\"color\": \"#FFF7EE\"", "\"color\": \"#FFF7EE\", \"material\": { \"$asset\": \"Materials/nope.mat\" }",
        "RawResources/UI/Panel.prefab:4: objects[0].components[0].material.$asset: no asset \"Materials/nope.mat\" is packed or built in (did you mean Materials/rope.mat?)")]
    [InlineData("\"color\": \"#FFF7EE\"", "\"color\": \"#FFF7EE\", \"sprite\": { \"$asset\": \"UI/nope.png\" }",
        "RawResources/UI/Panel.prefab:4: objects[0].components[0].sprite.$asset: no asset \"UI/nope.png\" is packed or built in")]
    [InlineData("\"color\": \"#FFF7EE\"", "\"color\": \"#FFF7EE\", \"material\": { \"$type\": \"Material\", \"shader\": \"Orvella/Unlit\", \"colour\": 1 }",
        "RawResources/UI/Panel.prefab:4: objects[0].components[0].material.colour: no such field on Material")]
    [InlineData("\"parent\": \"root\"", "\"parent\": \"roots\"",
        "RawResources/UI/Panel.prefab:5: objects[1].parent: no earlier object with id \"roots\" (did you mean root?)")]
    [InlineData("\"parent\": \"root\", ", "",
        "RawResources/UI/Panel.prefab:1: objects: a template has exactly one root object, found 2")]
    [InlineData("\"id\": \"label\"", "\"id\": \"root\"",
        "RawResources/UI/Panel.prefab:5: objects[1].id: the id \"root\" is used twice")]
    [InlineData("\"layer\": \"UI\"", "\"layer\": \"UII\"",
        "RawResources/UI/Panel.prefab:2: objects[0].layer: no layer named \"UII\" (did you mean UI?)")]
    [InlineData("\"color\": \"#FFF7EE\"", "\"color\": [1, 0.5]",
        "RawResources/UI/Panel.prefab:4: objects[0].components[0].color: expected 3 to 4 numbers, found 2")]
    [InlineData("\"fontSize\": 40", "\"fontSize\": \"big\"",
        "RawResources/UI/Panel.prefab:7: objects[1].components[0].fontSize: expected a number, found string")]
    [InlineData("\"text\": \"Hi\"", "\"text\": 5",
        "RawResources/UI/Panel.prefab:7: objects[1].components[0].text: expected a string, found number")]
    public void A_mistake_in_a_template_names_file_line_field_and_the_nearest_name(string right, string wrong, string expected)
    {
        // Guards the case data: if an edit of Panel removes this text, the test fails here with a
        // clear message, not with an index error in ReplaceFirst.
        Assert.Contains(right, Panel, StringComparison.Ordinal);
        using var folder = Folder().Write("RawResources/UI/Panel.prefab", ReplaceFirst(Panel, right, wrong));
        var error = Assert.Throws<PackException>(() => ContentPacker.Pack(folder.Source, folder.Out));
        Assert.Equal(expected, error.Message);
        // The checks come before any output, so a refused pack leaves no Res folder.
        Assert.False(Directory.Exists(Path.Combine(folder.Out, "Res")));
    }

    /// <summary>
    /// The counterpart of the mistakes: valid spellings must pass. "COLOR" shows that field names
    /// match in any case. Assets are named both from RawResources down ("Textures/t.png") and in
    /// full ("Assets/RawResources/Materials/rope.mat"), and a material is either a reference or an
    /// inline object with its own "$type", which can hold further references.
    /// </summary>
    [Fact]
    public void Right_files_pack_in_every_form_a_reference_takes()
    {
        using var folder = Folder()
            .Write("RawResources/UI/Panel.prefab", ReplaceFirst(Panel, "\"color\": \"#FFF7EE\"",
                "\"COLOR\": \"#FFF7EE\", \"sprite\": { \"$asset\": \"Textures/t.png\" }, \"material\": { \"$asset\": \"Assets/RawResources/Materials/rope.mat\" }"))
            .Write("RawResources/Map/Room/Room.scene", """
                { "objects": [
                  { "id": "eye", "name": "Eye", "tag": "MainCamera", "transform": { "localPosition": [0, 1, -5] },
                    "components": [ { "$type": "Engine.Rendering.Camera", "fieldOfView": 40, "clearFlags": "SolidColor" } ] },
                  { "id": "toast", "name": "Toast",
                    "components": [ { "$type": "Engine.Rendering.MeshRenderer", "materials": [ { "$asset": "Materials/rope.mat" },
                      { "$type": "Engine.Rendering.Material", "shader": "Orvella/Lit", "properties": { "_MainTex": { "$asset": "Textures/t.png" } } } ] } ] } ] }
                """);
        ContentPacker.Pack(folder.Source, folder.Out);
        // No rule names a bundle here, so the scene goes into one named after its top folder, Map,
        // in lower case.
        Assert.True(File.Exists(Path.Combine(folder.Out, "Res", "map")));
    }

    // Stored layouts give a pooled list's movement type and bar gaps as plain fields under these names: made checked
    // properties once, a saved list that set them stopped the pack and failed to load.
    [Fact]
    public void A_saved_list_that_sets_its_movement_type_and_bar_gaps_packs_and_loads()
    {
        const string list = """
            { "objects": [
              { "id": "list", "name": "List", "layer": "UI",
                "transform": { "$type": "Engine.UI.RectTransform", "sizeDelta": [400, 300] },
                "components": [ { "$type": "RondixVerticalRect", "movementType": "Clamped",
                                  "horizontalScrollbarSpacing": 2, "verticalScrollbarSpacing": 4 } ] } ] }
            """;
        using var folder = Folder().Write("RawResources/UI/List.prefab", list);
        ContentPacker.Pack(folder.Source, folder.Out);

        // Loading builds real components, so the engine is booted first and kept until the test
        // ends. The template comes from the same text and not from the packed bundle, so packer
        // and loader are checked separately.
        using var rig = EngineRig.Boot();
        var loaded = AssetJson.LoadTemplate(list, "UI/List.prefab").GetComponent<RondixVerticalRect>()!;
        Assert.Equal(RondixRect.MovementType.Clamped, loaded.movementType);
        Assert.Equal((2f, 4f), (loaded.horizontalScrollbarSpacing, loaded.verticalScrollbarSpacing));
    }

    [Fact]
    public void Every_mistake_of_the_folder_is_one_line_of_the_pack_command()
    {
        using var folder = Folder()
            .Write("RawResources/UI/Panel.prefab", ReplaceFirst(ReplaceFirst(Panel, "fontSize", "fontSise"), "Engine.UI.Button", "Engine.UI.Buton"))
            .Write("RawResources/Materials/bad.mat", "{ \"$type\": \"Engine.Rendering.Material\", \"shader\": \"Orvella/Lit\",\n  \"properties\": { \"_MainTex\": { \"$asset\": \"UI/nope.png\" } } }");
        // Console.Error belongs to the whole process: it is put back in finally, or later tests
        // would write into this StringWriter if Main threw.
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        int code;
        try
        {
            code = Orvella.Launcher.Program.Main(["pack", folder.Source, folder.Out]);
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Equal(1, code);
        Assert.Equal(new[]
        {
            "orvella pack: RawResources/Materials/bad.mat:2: properties._MainTex.$asset: no asset \"UI/nope.png\" is packed or built in",
            "orvella pack: RawResources/UI/Panel.prefab:7: objects[1].components[0].fontSise: no field \"fontSise\" on Engine.UI.Text (did you mean fontSize?)",
            "orvella pack: RawResources/UI/Panel.prefab:8: objects[1].components[1].$type: \"Engine.UI.Buton\" is not a component type (did you mean Engine.UI.Button?)",
        }, captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
    }

    // The other files of the asset form are read by their "$type" as the game reads them, and a material's shader
    // is one the game ships.
    [Theory]
    [InlineData("RawResources/Materials/wood.mat", """{ "$type": "Engine.Rendering.Material", "shader": "Orvella/Lti" }""",
        "RawResources/Materials/wood.mat:1: shader: no shader \"Orvella/Lti\" ships with the game (did you mean Orvella/Lit?)")]
    [InlineData("RawResources/Animator/Base.controller", """{ "$type": "AnimatorController", "layer": [] }""",
        "RawResources/Animator/Base.controller:1: layer: no field \"layer\" on Engine.Animation.AnimatorController (did you mean layers?)")]
    [InlineData("RawResources/UI/Atlas/Home.spriteatlas", """{ "$type": "SpriteAtlas", "texture": { "$asset": "Textures/tt.png" } }""",
        "RawResources/UI/Atlas/Home.spriteatlas:1: texture.$asset: no asset \"Textures/tt.png\" is packed or built in (did you mean Textures/t.png?)")]
    [InlineData("RawResources/Misc/Style/1.asset", """{ "$type": "ClothColourStyle" }""",
        "RawResources/Misc/Style/1.asset:1: $type: \"ClothColourStyle\" is not a type that files may name (did you mean ClothColorStyle?)")]
    [InlineData("RawResources/Misc/Style/2.asset", """{ "name": "no type" }""",
        "RawResources/Misc/Style/2.asset:1: an asset starts with \"$type\"")]
    public void A_mistake_in_another_asset_file_stops_the_pack_in_one_line(string file, string text, string expected)
    {
        // Nothing in the folder refers to the file written here, so it has to be checked in its
        // own right and not by way of a template.
        using var folder = Folder().Write(file, text);
        var error = Assert.Throws<PackException>(() => ContentPacker.Pack(folder.Source, folder.Out));
        Assert.Equal(expected, error.Message);
    }

    /// <summary>
    /// rope.mat and t.png are also the names that some expected messages suggest, as Textures/t.png
    /// for "Textures/tt.png", so renaming them changes those messages. The picture is only four
    /// bytes long: packing does not need one that can be decoded. The caller disposes the folder.
    /// </summary>
    private static SourceFolder Folder() => new SourceFolder()
        .Write("Lua/Main.lua", "function Main() end")
        .Write("RawResources/Materials/rope.mat", """{ "$type": "Engine.Rendering.Material", "shader": "Orvella/Unlit" }""")
        .Write("RawResources/Textures/t.png", new byte[] { 0x89, 0x50, 0x4E, 0x47 });

    /// <summary>
    /// Only the first match changes: "layer": "UI" stands in both objects of Panel, and swapping it
    /// touches root and leaves label alone. The text must occur, since IndexOf otherwise gives -1
    /// and the slice throws.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }

    // An emoji is one slip like a letter: counted as its two halves, a name off by one emoji was out of reach.
    [Theory]
    [InlineData("cup", "cup\U0001F600", "cup\U0001F600")]
    [InlineData("mug\U0001F600", "mug\U0001F34E", "mug\U0001F34E")]
    [InlineData("\U0001F600\U0001F34Ex", "\U0001F34E\U0001F600x", "\U0001F34E\U0001F600x")]
    [InlineData("Lamp", "lamp", "lamp")]
    [InlineData("cup", "plate", null)]
    public void A_suggestion_counts_an_emoji_as_one_slip(string wrong, string known, string? expected) =>
        Assert.Equal(expected, Orvella.Packer.Checks.NearestName.Find(wrong, new[] { known, "wardrobe" }));

    [Fact]
    public void A_suggestion_among_a_large_content_tree_costs_no_more_memory_than_among_a_few_names()
    {
        // Every missing asset is looked up against every packed path: a table per path made a large tree's pack
        // spend gigabytes on its own mistakes.
        var few = Enumerable.Range(0, 10).Select(i => "Assets/RawResources/Rooms/Kitchen/Props/cupboard_" + i + ".prefab").ToList();
        var many = Enumerable.Range(0, 20000).Select(i => "Assets/RawResources/Rooms/Kitchen/Props/cupboard_" + i + ".prefab").ToList();
        // Swapping "ao" back reaches cupboard_1234; a neighbour such as cupboard_1235 needs one
        // more change, so only one answer is nearest.
        const string wrong = "Assets/RawResources/Rooms/Kitchen/Props/cupbaord_1234.prefab";
        Assert.Equal("Assets/RawResources/Rooms/Kitchen/Props/cupboard_1234.prefab", Orvella.Packer.Checks.NearestName.Find(wrong, many));
        Assert.Null(Orvella.Packer.Checks.NearestName.Find("Assets/RawResources/Rooms/Bath/towel.prefab", many));

        // The counter covers the current thread alone, so tests running beside this one do not
        // disturb it, but work that Find handed to another thread would go uncounted.
        long Cost(System.Collections.Generic.List<string> known)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Orvella.Packer.Checks.NearestName.Find(wrong, known);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A first call whose result is dropped, so that memory allocated once on first use stays
        // out of the comparison.
        Cost(few);
        // The figures must match exactly: a single allocation per path would add 19,990 of them
        // for the longer list.
        Assert.Equal(Cost(few), Cost(many));
    }
}
