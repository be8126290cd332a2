using System;
using System.Collections.Generic;
using System.Text.Json;
using Engine;

public enum LanguageEnum
{
    cn = 0,
    en = 1,
    ja = 2,
}

/// <summary>A component that follows the language.</summary>
public interface ILocal
{
    void OnLangChange(LanguageEnum lang);
}

/// <summary>
/// Translations keyed by the source (Chinese) text, from 28 tables that load asynchronously at start, and the
/// current language. A change of language tells every registered component, in registration order.
/// </summary>
[Orvella.Lua.LuaPublished]
public class LocalzationMgr : EngineSingleton<LocalzationMgr>
{
    public class LangText
    {
        public string? key;
        public string? ja;
        public string? en;
    }

    public static readonly string[] TableNames =
    {
        "abandon_tran", "appunblock_tran", "ar_tran", "biantiao_tran", "bring_tran", "cloth_tran", "date_chat_tran",
        "develop_tran", "diary_tran", "errocode_tran", "event1_tran", "face_tran", "focus_tran", "foundation_tran",
        "gm_tran", "intimate_tran", "item_tran", "keywords_tran", "letter_tran", "map_tran", "mobile_tran", "name_tran",
        "news_tran", "place_tran", "push_tran", "souvenir_tran", "store_tran", "talk_tran",
    };

    // Components that woke while no manager existed, in wake order: the manager takes them in when it starts,
    // so a label made before the first use of the manager still follows the language.
    private static readonly List<ILocal> waiting = new();

    // The manager that last started, kept while it is terminated or after its object went: the components it held
    // leave it, and a manager made in its place takes them over, or they would follow no language again.
    private static LocalzationMgr? last;

    static LocalzationMgr() => EngineStatics.Register(static () =>
    {
        waiting.Clear();
        last = null;
    });

    private readonly List<ILocal> m_localList = new();
    private readonly Dictionary<string, LangText> langTextDic = new();
    private LanguageEnum m_curLang = LanguageEnum.cn;
    public int Lang;

    public LanguageEnum CurLang
    {
        get => m_curLang;
        set
        {
            if (m_curLang == value) return;
            // Kept as given, and every text then shows its key, as for Chinese; but a number that is no language is
            // the script's slip, which would otherwise look like a missing translation everywhere.
            if (!System.Enum.IsDefined(value)) Log.Warning("LocalzationMgr: language " + ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture) + " is none of 0 (cn), 1 (en), 2 (ja); every text shows its key");
            m_curLang = value;
            foreach (var local in m_localList.ToArray())
            {
                // A component told earlier may change the language again, or let another go: the later change has
                // told everyone its own language, which this one must not overwrite, and one let go hears no more.
                if (m_curLang != value) return;
                if (m_localList.Contains(local)) local.OnLangChange(value);
            }
        }
    }

    public void SetLang(int lang) => CurLang = (LanguageEnum)lang;

    public void SetLangTest() => CurLang = (LanguageEnum)Lang;

    public override void onInit()
    {
        base.onInit();
        LoadTextData();
        var before = last;
        last = this;
        var early = new List<ILocal>();
        if (before is not null && !ReferenceEquals(before, this))
        {
            early.AddRange(before.m_localList);
            before.m_localList.Clear();
        }

        foreach (var local in waiting)
        {
            if (!early.Contains(local)) early.Add(local);
        }

        waiting.Clear();
        foreach (var local in early)
        {
            if (local is EngineObject o && EngineObject.IsMissing(o)) continue;
            AddItem(local);
            local.OnLangChange(m_curLang);
        }
    }

    /// <summary>A component's wake: registers it with the manager, or keeps it for the manager to come.</summary>
    internal static void Join(ILocal local)
    {
        if (IsInit)
        {
            instance.AddItem(local);
            local.OnLangChange(instance.CurLang);
        }
        else if (!waiting.Contains(local)) waiting.Add(local);
    }

    /// <summary>A component's destroy: it leaves the manager, or the components waiting for one.</summary>
    internal static void Leave(ILocal local)
    {
        waiting.Remove(local);
        last?.RemoveItem(local);
    }

    public override void unload()
    {
        base.unload();
        Clear();
    }

    // Nothing given is that call's mistake: kept, it would break every later change of language, for every component.
    public void AddItem(ILocal local)
    {
        ArgumentNullException.ThrowIfNull(local);
        // A component destroyed already has left for good: kept, it would be walked at every change of language and
        // never let go, as the components that wake before the manager are passed over when it starts.
        if (local is EngineObject o && EngineObject.IsMissing(o)) return;
        if (!m_localList.Contains(local)) m_localList.Add(local);
    }

    public void RemoveItem(ILocal local) => m_localList.Remove(local);

    /// <summary>
    /// Forgets the texts. The labels stay: each leaves the list when it goes, and one dropped here while on show
    /// followed no language once the texts were loaded again.
    /// </summary>
    public void Clear()
    {
        // Tables still on their way belong to the loads before the clear: they must not fill it again.
        loads++;
        langTextDic.Clear();
    }

    // Counts the clears, so that a table knows whether it was asked for since the last one.
    private int loads;

    public int RegisteredCount => m_localList.Count;

    public void LoadTextData()
    {
        var load = loads;
        foreach (var name in TableNames)
        {
            var path = "Json/" + name + ".json";
            Res.AsyncResLoader.Load<TextAsset>(path, asset =>
            {
                if (load == loads) OnTableLoaded(path, asset);
            });
        }
    }

    // A broken table costs only its own records, and its error names the file.
    private void OnTableLoaded(string path, TextAsset? asset)
    {
        if (asset is null) return;
        try
        {
            AddTable(asset.text);
        }
        catch (ArgumentException ex)
        {
            Log.Error("Translation table " + path + " is unreadable (" + ex.Message + "); its texts stay untranslated.");
            return;
        }

        // The tables arrive a few frames after the language may have been chosen: labels that showed their key
        // meanwhile take the translation now. Only the text: fonts stay as the language (or a script) set them. In
        // the source language every text is its key already.
        if (m_curLang == LanguageEnum.cn) return;
        foreach (var local in m_localList.ToArray())
        {
            if (local is LocalText label) label.ResolveText();
            else if (local is LocalTextMesh mesh) mesh.ResolveText();
        }
    }

    /// <summary>
    /// Files every record of a table by its key; a later record replaces an earlier one. Records without a key are
    /// skipped; a record, or one of its texts, of another kind refuses the table.
    /// </summary>
    public void AddTable(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Parse(json);
        // Valid JSON of another shape is as broken a table as text that is no JSON at all.
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ArgumentException("a table is one object of translation records, not " + doc.RootElement.ValueKind.ToString().ToLowerInvariant());
        // Read whole before any record is filed: a table refused halfway would leave its first records in.
        var records = new List<LangText>();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            // A record of another kind, or a text that is none, is a slip in the table: passed over, its key would
            // show untranslated with nothing to say why.
            if (member.Value.ValueKind != JsonValueKind.Object)
                throw new ArgumentException("record \"" + member.Name + "\" is " + KindOf(member.Value) + ", not an object of key, ja and en");
            var record = new LangText
            {
                key = Read(member, "key"),
                ja = Read(member, "ja"),
                en = Read(member, "en"),
            };
            if (record.key is not null) records.Add(record);
        }
        foreach (var record in records) langTextDic[record.key!] = record;
    }

    // A table handed in by a script, or one from the package, that is no JSON: where it breaks, in the reader's
    // words without its own position notes, rather than the reader's exception.
    private static JsonDocument Parse(string json)
    {
        try
        {
            // A name written twice in one object kept only its last text, and the other was lost without a word.
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException ex)
        {
            throw new ArgumentException(Engine.Text.JsonFault.Describe(ex, json));
        }
    }

    private static string? Read(JsonProperty record, string name)
    {
        if (!record.Value.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String)
            throw new ArgumentException("record \"" + record.Name + "\" has a \"" + name + "\" that is " + KindOf(v) + ", not a text");
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            // Well-formed JSON may still escape half a character (a lone \ud800): no text holds it.
            throw new ArgumentException("record \"" + record.Name + "\" has a \"" + name + "\" that escapes half a character (a \\u surrogate without its pair)");
        }
    }

    private static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a text",
        _ => e.GetRawText(),
    };

    public string GetText(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (!langTextDic.TryGetValue(key, out var record)) return key;
        return m_curLang switch
        {
            LanguageEnum.ja => record.ja ?? "",
            LanguageEnum.en => record.en ?? "",
            _ => key,
        };
    }
}
