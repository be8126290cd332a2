using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class LocalisationTests
{
    private const string Table = """
        { "1": { "key": "设置", "en": "Settings", "ja": "設定" },
          "2": { "key": "音乐", "en": "Music" } }
        """;

    // The manager holding the table above.
    private static LocalzationMgr WithTable()
    {
        LocalzationMgr.instance.AddTable(Table);
        return LocalzationMgr.instance;
    }

    // Switches to English and steps until the packed table has come in and translates.
    private static LocalzationMgr EnglishOnceLoaded(Orvella.Client.Tests.Script.GameBoot boot)
    {
        var mgr = LocalzationMgr.instance;
        mgr.SetLang(1);
        boot.Rig.StepUntil(() => mgr.GetText("设置") == "Settings", maxFrames: 300);
        return mgr;
    }

    [Fact]
    public void Lookups_fall_back_to_the_key_and_a_later_table_wins()
    {
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        Assert.Equal("", mgr.GetText(""));
        Assert.Equal("设置", mgr.GetText("设置"));
        mgr.SetLang(1);
        Assert.Equal("Settings", mgr.GetText("设置"));
        Assert.Equal("未知", mgr.GetText("未知"));
        mgr.AddTable("""{ "x": { "key": "设置", "en": "Options" } }""");
        Assert.Equal("Options", mgr.GetText("设置"));
        mgr.SetLang(2);
        Assert.Equal("", mgr.GetText("音乐"));

        // A number that is no language shows the keys, as Chinese does, and says so once.
        mgr.SetLang(3);
        mgr.SetLang(3);
        Assert.Equal("设置", mgr.GetText("设置"));
        Assert.Single(rig.Logs, m => m.Text.Contains("language 3 is none of 0 (cn), 1 (en), 2 (ja)", System.StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ \"1\": { \"key\": ")]
    [InlineData("[ { \"key\": \"设置\", \"en\": \"Settings\" } ]")]
    [InlineData("{ \"1\": { \"key\": \"设置\", \"en\": \"\\ud83d\" } }")]
    public void A_packed_table_that_is_not_a_json_object_is_named_once_and_the_other_tables_still_translate(string broken)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(
            new Dictionary<string, string> { ["Main.lua"] = "function Main() end" },
            new Dictionary<string, string> { ["Json/abandon_tran.json"] = broken, ["Json/talk_tran.json"] = Table });
        var mgr = EnglishOnceLoaded(boot);
        boot.Rig.Step(10);
        var error = Assert.Single(boot.Rig.Errors);
        Assert.Contains("Json/abandon_tran.json", error, System.StringComparison.Ordinal);
    }

    // A table a script hands in itself: its error said only the reader's exception and its own position notes.
    [Theory]
    [InlineData("'{ \"1\": { \"key\": '", "line 1, column 17")]
    [InlineData("''", "line 1, column 1")]
    [InlineData("'[]'", "not array")]
    // Well-formed, but escaping half a character: it failed with the reader's own exception, and kept the records before it.
    [InlineData("'{ \"1\": { \"key\": \"设置\", \"en\": \"Settings\" }, \"2\": { \"key\": \"x\", \"en\": \"\\\\ud83d\" } }'", "record \"2\" has a \"en\" that escapes half a character")]
    // A record or a text of another kind was passed over: its key showed untranslated without a word.
    [InlineData("'{ \"1\": { \"key\": \"设置\", \"en\": 5 } }'", "record \"1\" has a \"en\" that is a number, not a text")]
    [InlineData("'{ \"1\": { \"key\": [\"设置\"], \"en\": \"Settings\" } }'", "record \"1\" has a \"key\" that is a list, not a text")]
    [InlineData("'{ \"1\": \"Settings\" }'", "record \"1\" is a text, not an object of key, ja and en")]
    // A text or a record written twice kept only the last, and lost the other without a word.
    [InlineData("'{ \"1\": { \"key\": \"设置\", \"en\": \"Settings\", \"en\": \"Setup\" } }'", "property 'en'")]
    [InlineData("'{ \"1\": { \"key\": \"设置\" }, \"1\": { \"key\": \"x\" } }'", "property '1'")]
    [InlineData("'{ \"1\": { \"key\": \"设置\", \"en\": \"Settings\" }, \"2\": true }'", "record \"2\" is true, not an object")]
    // The column counts characters, as an editor does, not the bytes of their UTF-8.
    [InlineData("'{ \"1\": { \"key\": \"😀中\", x'", "line 1, column 23")]
    [InlineData("'{ \"中\": 1,\\n \"文\": 2, x'", "line 2, column 10")]
    public void A_table_from_a_script_that_is_no_table_is_refused_saying_where_it_breaks(string json, string where)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var result = boot.Lua.DoString("local ok, err = pcall(function() LocalzationMgr.instance:AddTable(" + json + ") end) return ok, tostring(err)");
        LocalzationMgr.instance.SetLang(1);
        Assert.Equal("设置", LocalzationMgr.instance.GetText("设置"));
        Assert.Equal(false, result[0]);
        var message = (string)result[1]!;
        Assert.Contains("LocalzationMgr.AddTable: ", message, System.StringComparison.Ordinal);
        Assert.Contains(where, message, System.StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", message, System.StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", message, System.StringComparison.Ordinal);
        Assert.DoesNotContain("isFinalBlock", message, System.StringComparison.Ordinal);
    }

    // Tables saved by editors that mark UTF-8 with a byte-order mark: the mark is no part of the text, neither for
    // the translations nor for a script that reads the file and decodes it itself.
    [Fact]
    public void A_packed_table_that_starts_with_a_byte_order_mark_translates_and_reads_to_scripts_without_it()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    function Main() end
                    function Read()
                        local asset = Engine.AssetSources.Load("Json/talk_tran.json", typeof(Engine.TextAsset))
                        local ok, t = pcall(cjson.decode, asset.text)
                        return string.byte(asset.text, 1), ok and t["2"].en or tostring(t)
                    end
                    """,
            },
            new Dictionary<string, string> { ["Json/talk_tran.json"] = "\uFEFF" + Table });
        var mgr = EnglishOnceLoaded(boot);
        Assert.Empty(boot.Rig.Errors);
        var read = boot.Lua.DoString("cjson = require('cjson') return Read()");
        Assert.Equal(((double)'{', "Music"), ((double)read[0]!, read[1]));
    }

    [Fact]
    public void A_label_shown_before_its_table_arrived_takes_the_translation_when_it_does()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    function Main()
                        LocalzationMgr.instance.CurLang = 1
                        local go = Engine.SceneObject("Title")
                        label = go:AddComponent(typeof(LocalText))
                        label.TextValue = "设置"
                        TDebug.logInfo("at once " .. label.TextValue)
                    end
                    """,
            },
            new Dictionary<string, string> { ["Json/talk_tran.json"] = Table });
        Assert.Contains("at once 设置", boot.Lines);
        boot.Rig.StepUntil(() => LocalzationMgr.instance.GetText("设置") == "Settings", maxFrames: 300);
        Assert.Equal("Settings", boot.Lua.DoString("return label.TextValue")[0]);
    }

    // The tables asked for before a clear arrived after it and filled the emptied dictionary again; a load asked for
    // after the clear still fills it.
    [Fact]
    public void Tables_asked_for_before_a_clear_stay_out_of_it_and_a_later_load_still_fills_it()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    function Main()
                        LocalzationMgr.instance.CurLang = 1
                        TDebug.logInfo("before " .. LocalzationMgr.instance:GetText("设置"))
                        LocalzationMgr.instance:Clear()
                    end
                    """,
            },
            new Dictionary<string, string> { ["Json/talk_tran.json"] = Table });
        Assert.Contains("before 设置", boot.Lines);
        boot.Rig.Step(60);
        Assert.Equal("设置", LocalzationMgr.instance.GetText("设置"));
        boot.Lua.DoString("LocalzationMgr.instance:LoadTextData()");
        boot.Rig.StepUntil(() => LocalzationMgr.instance.GetText("设置") == "Settings", maxFrames: 300);
    }

    // A clear dropped the labels on show with the texts: once the texts were loaded again, those labels no longer
    // followed the language.
    [Fact]
    public void Labels_on_show_through_a_clear_follow_the_language_after_it()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    function Main()
                        label = Engine.SceneObject("Title"):AddComponent(typeof(LocalText))
                        label.TextValue = "设置"
                        LocalzationMgr.instance:Clear()
                        LocalzationMgr.instance:LoadTextData()
                    end
                    """,
            },
            new Dictionary<string, string> { ["Json/talk_tran.json"] = Table });
        boot.Lua.DoString("LocalzationMgr.instance.CurLang = 1");
        boot.Rig.StepUntil(() => LocalzationMgr.instance.GetText("设置") == "Settings", maxFrames: 300);
        Assert.Equal("Settings", boot.Lua.DoString("return label.TextValue")[0]);
    }

    [Fact]
    public void Labels_made_before_the_manager_follow_its_language_once_it_comes()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    function Main()
                        local early = Engine.SceneObject("Early")
                        label = early:AddComponent(typeof(LocalText))
                        label.TextValue = "设置"
                        local sign = Engine.SceneObject("Sign")
                        sign:AddComponent(typeof(Engine.UI.TextMesh)).TextValue = "音乐"
                        sign:AddComponent(typeof(LocalTextMesh))
                        gone = Engine.SceneObject("Gone"):AddComponent(typeof(LocalText))
                        Engine.EngineObject.DestroyImmediate(gone.SceneObject)
                    end
                    """,
            },
            new Dictionary<string, string> { ["Json/talk_tran.json"] = Table });
        Assert.False(LocalzationMgr.IsInit);
        Assert.Equal(2, LocalzationMgr.instance.RegisteredCount);
        var mgr = EnglishOnceLoaded(boot);
        Assert.Equal("Settings", boot.Lua.DoString("return label.TextValue")[0]);
        Assert.Equal("Music", SceneObject.Find("Sign")!.GetComponent<TextMesh>()!.TextValue);
    }

    [Fact]
    public void A_key_given_to_a_hidden_label_stays_its_key_when_the_label_is_shown()
    {
        // Given while the panel is hidden and a translation shows, the key must survive the label's wake:
        // taken from the shown text, the next language switch would look up the translation as a key.
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        mgr.SetLang(1);
        var so = new SceneObject("Title");
        so.SetActive(false);
        var label = so.AddComponent<LocalText>();
        label.TextValue = "设置";
        so.SetActive(true);
        Assert.Equal(("设置", "Settings"), (label.RealKey, label.TextValue));

        // The same for a scene text mesh, whose key was dropped outright before its wake.
        var sign = new SceneObject("Sign");
        sign.SetActive(false);
        var mesh = sign.AddComponent<TextMesh>();
        mesh.TextValue = "音乐";
        var local = sign.AddComponent<LocalTextMesh>();
        local.text = "设置";
        sign.SetActive(true);
        Assert.Equal(("设置", "Settings"), (local.RealKey, mesh.TextValue));

        mgr.SetLang(2);
        Assert.Equal(("設定", "設定"), (label.TextValue, mesh.TextValue));

        // An empty key given while hidden is a key too: the sign a script blanked stays blank when shown,
        // rather than bringing back the text it was authored with.
        mgr.SetLang(1);
        var blank = new SceneObject("Blank");
        blank.SetActive(false);
        var blankMesh = blank.AddComponent<TextMesh>();
        blankMesh.TextValue = "音乐";
        var blankLocal = blank.AddComponent<LocalTextMesh>();
        blankLocal.text = "";
        blank.SetActive(true);
        Assert.Equal(("", ""), (blankLocal.RealKey, blankMesh.TextValue));
    }

    // A hidden row template given its key by a script, then copied for each row: the copy did not know the key had
    // been given, took the translation it showed for its key at its wake, and stayed in that language.
    [Fact]
    public void A_copy_of_a_hidden_template_given_its_key_keeps_that_key()
    {
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        mgr.SetLang(1);
        var template = new SceneObject("Row");
        template.SetActive(false);
        var label = template.AddComponent<LocalText>();
        label.TextValue = "设置";
        var signObject = new SceneObject("Sign");
        signObject.Transform.SetParent(template.Transform, false);
        signObject.AddComponent<TextMesh>();
        var sign = signObject.AddComponent<LocalTextMesh>();
        sign.text = "音乐";

        var row = EngineObject.Instantiate(template);
        row.SetActive(true);
        var copy = row.GetComponent<LocalText>()!;
        var copySign = row.GetComponentInChildren<LocalTextMesh>()!;
        Assert.Equal(("设置", "音乐"), (copy.RealKey, copySign.RealKey));
        mgr.SetLang(0);
        Assert.Equal(("设置", "音乐"), (copy.TextValue, copySign.text));
    }

    // An empty text is a real text: a label cleared while its panel is still hidden must not come up showing the
    // key it was authored with once the panel is shown.
    [Fact]
    public void A_hidden_label_cleared_by_a_script_stays_empty_when_shown()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    function Main()
                        LocalzationMgr.instance.CurLang = 1
                        LocalzationMgr.instance:AddTable('{ "1": { "key": "设置", "en": "Settings" }, "2": { "key": "音乐", "en": "Music" } }')
                        panel = Engine.SceneObject("Panel")
                        panel:SetActive(false)
                        local row = Res.ResLoader.LoadGameObject("UI/Row.prefab", panel.Transform)
                        row:GetComponent(typeof(LocalText)).TextValue = ""
                        row.Transform:Find("Sign").SceneObject:GetComponent(typeof(LocalTextMesh)).text = ""
                        panel:SetActive(true)
                        TDebug.logInfo("label [" .. row:GetComponent(typeof(LocalText)).TextValue .. "]")
                        TDebug.logInfo("sign [" .. row.Transform:Find("Sign").SceneObject:GetComponent(typeof(Engine.UI.TextMesh)).TextValue .. "]")
                    end
                    """,
            },
            new Dictionary<string, string>
            {
                ["UI/Row.prefab"] = """
                    { "objects": [
                        { "id": "row", "name": "Row", "components": [ { "$type": "LocalText", "text": "设置" } ] },
                        { "id": "sign", "name": "Sign", "parent": "row", "components": [
                            { "$type": "Engine.UI.TextMesh", "text": "音乐" }, { "$type": "LocalTextMesh" } ] } ] }
                    """,
            });
        Assert.Empty(boot.Rig.Errors);
        Assert.Contains("label []", boot.Lines);
        Assert.Contains("sign []", boot.Lines);
    }

    [Fact]
    public void A_language_switch_changes_text_font_and_picture_and_the_same_language_notifies_nobody()
    {
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        var so = new SceneObject("Title");
        so.SetActive(false);
        var label = so.AddComponent<LocalText>();
        label.TextValue = "设置";
        label.FontSize = 30;
        var english = new LocalText.TextLangConfig { font = Font.Default, fontSize = 24 };
        label.languageEnums = new List<int> { 1, 2, 0 };
        label.textLangConfigs = new List<LocalText.TextLangConfig> { english };
        var flagSo = new SceneObject("Flag");
        flagSo.SetActive(false);
        var flag = flagSo.AddComponent<LocalImage>();
        var cn = Sprite.Whole(new UITexture(2, 2), name: "flag_cn");
        var en = Sprite.Whole(new UITexture(2, 2), name: "flag_en");
        flag.Sprite = cn;
        flag.languageEnums = new List<int> { 1 };
        flag.imageLangConfigs = new List<LocalImage.ImageLangConfig> { new() { sprite = en } };
        so.SetActive(true);
        flagSo.SetActive(true);
        Assert.Equal(2, mgr.RegisteredCount);

        mgr.SetLang(1);
        Assert.Equal(("Settings", 24), (label.TextValue, label.FontSize));
        Assert.Same(en, flag.Sprite);
        label.TextValue = "音乐";
        Assert.Equal("Music", label.TextValue);

        // Language 2 has no record in the shorter list: the authored size comes back.
        mgr.SetLang(2);
        Assert.Equal(30, label.FontSize);
        Assert.Same(cn, flag.Sprite);
        label.FontSize = 12;
        mgr.SetLang(2);
        Assert.Equal(12, label.FontSize);

        EngineObject.DestroyImmediate(so);
        Assert.Equal(1, mgr.RegisteredCount);
    }
    // A language's record may set only a size. Its font was then whatever the language before had set, so the
    // same language looked different by the road it was reached on: English after Japanese kept the Japanese font.
    [Fact]
    public void A_language_record_without_a_font_or_a_size_shows_the_authored_one_whatever_language_came_before()
    {
        using var rig = EngineRig.Boot();
        var japaneseFile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvella-ja-" + System.Guid.NewGuid().ToString("N") + ".ttf");
        System.IO.File.Copy(Font.DefaultFontFile, japaneseFile);
        try
        {
            var japanese = Font.FromFile(japaneseFile);
            var mgr = LocalzationMgr.instance;
            var so = new SceneObject("Title");
            so.SetActive(false);
            var label = so.AddComponent<LocalText>();
            label.FontSize = 30;
            label.languageEnums = new List<int> { 2, 1 };
            label.textLangConfigs = new List<LocalText.TextLangConfig> { new() { font = japanese, fontSize = 26 }, new() { fontSize = 24 } };
            var signSo = new SceneObject("Sign");
            signSo.SetActive(false);
            var mesh = signSo.AddComponent<TextMesh>();
            mesh.FontSize = 40;
            var sign = signSo.AddComponent<LocalTextMesh>();
            sign.langenums = new List<int> { 2, 1 };
            sign.textMeshLangConfigs = new List<LocalTextMesh.TextMeshLangConfig> { new() { font = japanese, fontSize = 36 }, new() { fontSize = 28 } };
            so.SetActive(true);
            signSo.SetActive(true);
            var authored = (label.Font, mesh.Font);
            Assert.NotSame(japanese, authored.Item1);

            mgr.SetLang(2);
            Assert.Equal((japanese, japanese), (label.Font, mesh.Font));
            mgr.SetLang(1);
            Assert.Equal((24, 28), (label.FontSize, mesh.FontSize));
            Assert.Equal(authored, (label.Font, mesh.Font));

            // And one that sets only a font keeps the authored size: a size of 0 drew the text a pixel high.
            label.textLangConfigs[0].fontSize = 0;
            sign.textMeshLangConfigs[0].fontSize = 0;
            mgr.SetLang(2);
            Assert.Equal((30, 40), (label.FontSize, mesh.FontSize));
            Assert.Equal((japanese, japanese), (label.Font, mesh.Font));
        }
        finally
        {
            System.IO.File.Delete(japaneseFile);
        }
    }

    [Fact]
    public void A_scene_text_mesh_follows_the_language_and_a_component_without_one_removes_itself()
    {
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        var so = new SceneObject("Sign");
        so.SetActive(false);
        var mesh = so.AddComponent<TextMesh>();
        mesh.TextValue = "设置";
        mesh.FontSize = 40;
        var local = so.AddComponent<LocalTextMesh>();
        local.langenums = new List<int> { 1 };
        local.textMeshLangConfigs = new List<LocalTextMesh.TextMeshLangConfig> { new() { fontSize = 28 } };
        so.SetActive(true);
        Assert.Equal(1, mgr.RegisteredCount);

        mgr.SetLang(1);
        Assert.Equal(("Settings", 28), (mesh.TextValue, mesh.FontSize));
        local.text = "音乐";
        Assert.Equal(("音乐", "Music"), (local.RealKey, mesh.TextValue));
        mgr.SetLang(0);
        Assert.Equal(("音乐", 40), (mesh.TextValue, mesh.FontSize));

        var bare = new SceneObject("Bare").AddComponent<LocalTextMesh>();
        rig.Step();
        Assert.True(bare.IsDestroyed);
        Assert.Equal(1, mgr.RegisteredCount);
        EngineObject.DestroyImmediate(so);
        Assert.Equal(0, mgr.RegisteredCount);
    }

    // A row copied from one already on screen (a list filled from a shown item): the copy shows a translation, a
    // language's font and a language's picture, and took them for its key and its authored look, so it stayed
    // in English whatever the language became.
    [Fact]
    public void A_copy_of_a_translated_row_keeps_following_the_language()
    {
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        var row = new SceneObject("Row");
        row.SetActive(false);
        var label = row.AddComponent<LocalText>();
        label.TextValue = "设置";
        label.FontSize = 30;
        label.languageEnums = new List<int> { 1 };
        label.textLangConfigs = new List<LocalText.TextLangConfig> { new() { font = Font.Default, fontSize = 24 } };
        var flag = row.AddComponent<LocalImage>();
        var cn = Sprite.Whole(new UITexture(2, 2), name: "flag_cn");
        var en = Sprite.Whole(new UITexture(2, 2), name: "flag_en");
        flag.Sprite = cn;
        flag.languageEnums = new List<int> { 1 };
        flag.imageLangConfigs = new List<LocalImage.ImageLangConfig> { new() { sprite = en } };
        var sign = new SceneObject("Sign");
        sign.Transform.SetParent(row.Transform, false);
        var mesh = sign.AddComponent<TextMesh>();
        mesh.TextValue = "音乐";
        mesh.FontSize = 40;
        var local = sign.AddComponent<LocalTextMesh>();
        local.langenums = new List<int> { 1 };
        local.textMeshLangConfigs = new List<LocalTextMesh.TextMeshLangConfig> { new() { fontSize = 28 } };
        row.SetActive(true);
        mgr.SetLang(1);

        var copy = EngineObject.Instantiate(row);
        var copyLabel = copy.GetComponent<LocalText>()!;
        var copyFlag = copy.GetComponent<LocalImage>()!;
        var copyMesh = copy.Transform.Find("Sign")!.SceneObject.GetComponent<TextMesh>()!;
        Assert.Equal(("设置", "Settings", 24), (copyLabel.RealKey, copyLabel.TextValue, copyLabel.FontSize));
        mgr.SetLang(2);
        Assert.Equal(("設定", 30), (copyLabel.TextValue, copyLabel.FontSize));
        Assert.Same(cn, copyFlag.Sprite);
        Assert.Equal(("", 40), (copyMesh.TextValue, copyMesh.FontSize)); // the table has no Japanese for it
        mgr.SetLang(0);
        Assert.Equal(("设置", "音乐"), (copyLabel.TextValue, copyMesh.TextValue));
        Assert.Equal(6, mgr.RegisteredCount);
    }
    // A component registered after it was destroyed was kept for good, walked at every change of language.
    [Fact]
    public void Registering_nothing_is_that_calls_error_and_later_language_changes_still_reach_every_label()
    {
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        _ = LuaProxy.instance;
        var lua = LuaClient.MainState!;
        lua.DoString("""
            local m = LocalzationMgr.instance
            local ok, e = pcall(function() m:AddItem(nil) end)
            refused = not ok and tostring(e) or "accepted"
            local gone = Engine.SceneObject("Gone"):AddComponent(typeof(LocalText))
            Engine.EngineObject.DestroyImmediate(gone.SceneObject)
            m:AddItem(gone)
            label = Engine.SceneObject("Title"):AddComponent(typeof(LocalText))
            label.TextValue = "设置"
            m:SetLang(1)
            """);

        Assert.Contains("LocalzationMgr.AddItem", (string)lua.DoString("return refused")[0]!, System.StringComparison.Ordinal);
        Assert.Equal("Settings", lua.DoString("return label.TextValue")[0]);
        Assert.Equal(1, mgr.RegisteredCount);
    }

    private sealed class Listener(System.Action<LanguageEnum>? onChange = null) : ILocal
    {
        public readonly List<LanguageEnum> Heard = new();

        public void OnLangChange(LanguageEnum lang)
        {
            Heard.Add(lang);
            onChange?.Invoke(lang);
        }
    }

    // A component that changes the language again while it is told of a change, or lets another go: the rest of the
    // first round went on after the second, so the components after it ended on the language left behind.
    [Fact]
    public void A_change_of_language_made_while_one_is_told_leaves_every_component_on_the_newest()
    {
        using var rig = EngineRig.Boot();
        var mgr = LocalzationMgr.instance;
        Listener? dropped = null;
        var first = new Listener(lang =>
        {
            if (lang == LanguageEnum.en) mgr.SetLang(2);
            if (lang == LanguageEnum.ja) mgr.RemoveItem(dropped!);
        });
        var later = new Listener();
        dropped = new Listener();
        mgr.AddItem(first);
        mgr.AddItem(later);
        mgr.AddItem(dropped);

        mgr.SetLang(1);

        Assert.Equal(LanguageEnum.ja, mgr.CurLang);
        Assert.Equal(new[] { LanguageEnum.en, LanguageEnum.ja }, first.Heard);
        Assert.Equal(new[] { LanguageEnum.ja }, later.Heard);
        Assert.Empty(dropped.Heard);
    }

    // A language whose record in the list was left empty: the picture went blank, and the label kept whatever size
    // the language before it had set.
    [Fact]
    public void A_language_whose_record_is_left_empty_shows_the_authored_look()
    {
        using var rig = EngineRig.Boot();
        var mgr = LocalzationMgr.instance;
        var so = new SceneObject("Title");
        so.SetActive(false);
        var label = so.AddComponent<LocalText>();
        label.FontSize = 30;
        label.languageEnums = new List<int> { 2, 1 };
        label.textLangConfigs = new List<LocalText.TextLangConfig> { new() { fontSize = 26 }, null! };
        var flagSo = new SceneObject("Flag");
        flagSo.SetActive(false);
        var flag = flagSo.AddComponent<LocalImage>();
        var cn = Sprite.Whole(new UITexture(2, 2), name: "flag_cn");
        flag.Sprite = cn;
        // English's record is missing, Japanese's is there with no picture in it: both are no record.
        flag.languageEnums = new List<int> { 1, 2 };
        flag.imageLangConfigs = new List<LocalImage.ImageLangConfig> { null!, new() };
        var signSo = new SceneObject("Sign");
        signSo.SetActive(false);
        var mesh = signSo.AddComponent<TextMesh>();
        mesh.FontSize = 40;
        var sign = signSo.AddComponent<LocalTextMesh>();
        sign.langenums = new List<int> { 2, 1 };
        sign.textMeshLangConfigs = new List<LocalTextMesh.TextMeshLangConfig> { new() { fontSize = 36 }, null! };
        so.SetActive(true);
        flagSo.SetActive(true);
        signSo.SetActive(true);

        mgr.SetLang(2);
        Assert.Equal((26, 36), (label.FontSize, mesh.FontSize));
        Assert.Same(cn, flag.Sprite);
        mgr.SetLang(1);
        Assert.Equal((30, 40), (label.FontSize, mesh.FontSize));
        Assert.Same(cn, flag.Sprite);
    }

    // A script that destroys the mesh beside the component, at once or with the frame's end, and puts another in its
    // place: the texts and languages went to the destroyed or dying one, and the new mesh showed nothing.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_mesh_put_in_place_of_a_destroyed_one_follows_the_language_and_new_texts(bool atOnce)
    {
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        var signSo = new SceneObject("Sign");
        signSo.AddComponent<TextMesh>().TextValue = "设置";
        var sign = signSo.AddComponent<LocalTextMesh>();
        if (atOnce) EngineObject.DestroyImmediate(signSo.GetComponent<TextMesh>()!);
        else EngineObject.Destroy(signSo.GetComponent<TextMesh>()!);
        var fresh = signSo.AddComponent<TextMesh>();

        mgr.SetLang(1);
        Assert.Equal("Settings", fresh.TextValue);
        sign.text = "音乐";
        Assert.Equal(("Music", "Music"), (fresh.TextValue, sign.text));
    }

    // A label let go while the manager was terminated stayed in its list for good; and labels held by a manager
    // whose object a script destroyed followed no language at all under the manager made in its place.
    [Fact]
    public void Labels_follow_the_manager_through_a_terminate_and_a_replacement()
    {
        using var rig = EngineRig.Boot();
        var mgr = WithTable();
        var gone = new SceneObject("Gone").AddComponent<LocalText>();
        var kept = new SceneObject("Kept").AddComponent<LocalText>();
        kept.TextValue = "设置";
        Assert.Equal(2, mgr.RegisteredCount);

        LocalzationMgr.terminate();
        EngineObject.DestroyImmediate(gone.SceneObject);
        Assert.Same(mgr, LocalzationMgr.instance);
        Assert.Equal(1, mgr.RegisteredCount);

        EngineObject.DestroyImmediate(mgr.SceneObject);
        var made = LocalzationMgr.instance;
        Assert.NotSame(mgr, made);
        Assert.Equal(1, made.RegisteredCount);
        made.AddTable(Table);
        made.SetLang(1);
        Assert.Equal("Settings", kept.TextValue);
    }
}
