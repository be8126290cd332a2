using Engine;

/// <summary>
/// The two built-in sticker layouts: "InputBoxData", the default layout a first start shows, and
/// "MyInputBoxData". Both are empty layouts.
/// </summary>
[Orvella.Lua.LuaPublished]
public class ResourceTools
{
    public const string DefaultLayout = "InputBoxData";
    public const string SecondLayout = "MyInputBoxData";
    private const string EmptyLayout = "{\"InformationFieldList\":[]}";

    static ResourceTools()
    {
        foreach (var name in new[] { DefaultLayout, SecondLayout })
        {
            BuiltinResources.Register(name, () => new TextAsset(name, System.Text.Encoding.UTF8.GetBytes(EmptyLayout)));
        }
    }

    /// <summary>The text of one of the two built-in layouts; any other name gives empty text.</summary>
    public static string GetJson(string JsonName) =>
        JsonName is DefaultLayout or SecondLayout && BuiltinResources.Load(JsonName, typeof(TextAsset)) is TextAsset t ? t.text : "";
}
