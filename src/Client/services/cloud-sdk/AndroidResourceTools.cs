namespace Nimbra;

/// <summary>The Android resource type names the id lookup accepts.</summary>
[Orvella.Lua.LuaPublished]
public static class AndroidResourceType
{
    public const string ID = "id";
    public const string Layout = "layout";
    public const string Drawable = "drawable";
    public const string Menu = "menu";
    public const string String = "string";
    public const string Style = "style";

    public static bool Valied(string? typeName) => typeName is ID or Layout or Drawable or Menu or String or Style;
}

/// <summary>An Android application resource's numeric id, by name and type.</summary>
[Orvella.Lua.LuaPublished]
public static class AndroidResourceTools
{
    /// <summary>0 for a type name that is not one of the constants, and for an answer that is no id.</summary>
    public static int GetResourceID(string? resName, string? typeName) =>
        AndroidResourceType.Valied(typeName) ? NativeAnswer.Int(NimbraNative.Sdk("nimbra_utils_get_res_id", resName, typeName)) : 0;
}
