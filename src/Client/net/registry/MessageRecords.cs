using System;

namespace Vortan;

/// <summary>What a send takes as a message: a binary record or a protoMsg record; anything else fails in the packer.</summary>
internal static class MessageRecords
{
    public static bool IsRecord(object value)
        => value is IMsg || (value.GetType().FullName?.StartsWith(TerrelMsgDefined.ProtoNamespacePrefix, StringComparison.Ordinal) ?? false);

    /// <summary>Why a value is no message, in the script's words; null for a message record.</summary>
    public static string? Refusal(object value)
        => IsRecord(value) ? null : KindOf(value) + " is no message: a message is a protoMsg record or a binary message record";

    /// <summary>A value a script handed over, in the script's words: "a table", "a number", "a Vector3".</summary>
    public static string KindOf(object value) => value switch
    {
        string => "a string",
        bool => "a boolean",
        byte[] => "a byte array",
        IConvertible => "a number",
        _ => value.GetType().Name switch
        {
            "LuaTable" => "a table",
            "LuaFunction" => "a function",
            var name => Engine.Text.Article.With(name),
        },
    };
}
