/*
 * Lets code that holds a table's name only as a string find the Type that DataTableCodec's Decode
 * and FromJson take as their first argument. It is a fixed map with no logic of its own: it reads
 * no file and checks no record.
 */
using System;
using System.Collections.Generic;

namespace Res;

/// <summary>Every data table the client knows, by table name, with the root record type of its file.</summary>
public static class DataTableCatalog
{
    /// <summary>
    /// Filled once, when the class is initialized. Keys match by ordinal comparison, so "item" is
    /// found and "Item" is not; indexing with an absent name throws KeyNotFoundException, while
    /// TryGetValue returns false. Entries are set through the indexer, so a key written twice would
    /// keep the later type without an error. The global:: prefix starts each lookup at the root
    /// namespace, so nothing named alike inside Res can be picked instead.
    /// </summary>
    public static IReadOnlyDictionary<string, Type> RootTypes { get; } = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["abandon"] = typeof(global::abandon.tb),
        ["appunblock"] = typeof(global::appunblock.tb),
        ["ar"] = typeof(global::ar.tb),
        ["bang"] = typeof(global::bang.tb),
        ["biantiao"] = typeof(global::biantiao.tb),
        ["bring"] = typeof(global::bring.tb),
        ["cameracontrol"] = typeof(global::cameracontrol.tb),
        ["cloth"] = typeof(global::cloth.tb),
        ["date_chat"] = typeof(global::date_chat.tb),
        ["diary"] = typeof(global::diary.tb),
        ["drop"] = typeof(global::drop.tb),
        ["emojitype"] = typeof(global::emojitype.tb),
        ["errocode"] = typeof(global::errocode.tb),
        ["event1"] = typeof(global::event1.tb),
        ["face"] = typeof(global::face.tb),
        ["focus"] = typeof(global::focus.tb),
        ["foundation"] = typeof(global::foundation.tb),
        ["furniture"] = typeof(global::furniture.tb),
        ["gm"] = typeof(global::gm.tb),
        ["guide"] = typeof(global::guide.tb),
        ["intimate"] = typeof(global::intimate.tb),
        ["item"] = typeof(global::item.tb),
        ["letter"] = typeof(global::letter.tb),
        ["map"] = typeof(global::map.tb),
        ["mobile"] = typeof(global::mobile.tb),
        ["model"] = typeof(global::model.tb),
        ["name"] = typeof(global::name.tb),
        ["news"] = typeof(global::news.tb),
        ["objectpoint"] = typeof(global::objectpoint.tb),
        ["picwall"] = typeof(global::picwall.tb),
        ["place"] = typeof(global::place.tb),
        ["plate"] = typeof(global::plate.tb),
        ["push"] = typeof(global::push.tb),
        ["souvenir"] = typeof(global::souvenir.tb),
        ["store"] = typeof(global::store.tb),
        ["talk"] = typeof(global::talk.tb),
        ["tranlate"] = typeof(global::tranlate.tb),
    };
}
