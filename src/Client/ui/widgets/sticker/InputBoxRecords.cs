using System.Collections.Generic;

// The sticker layout file's object model. Field names and types are the file's keys, spelling included
// ("postionX"), with x in double and y in single precision: saved layouts of earlier versions read back as they are.

/// <summary>Every saved text box of every picture; one shared container lives for the whole run.</summary>
[Orvella.Lua.LuaPublished]
public class InformationFieldContainer
{
    private static InformationFieldContainer? instance;

    static InformationFieldContainer() => Engine.EngineStatics.Register(() => instance = null);

    public List<InformationField> InformationFieldList = new();

    /// <summary>The shared container; reading it makes an empty one when none is installed.</summary>
    public static InformationFieldContainer? Instace
    {
        get => instance ??= new InformationFieldContainer();
        set => instance = value;
    }
}

/// <summary>One text box of one picture.</summary>
[Orvella.Lua.LuaPublished]
public class InformationField
{
    public string iconName = "";
    public IconGroup iconGroup = new();

    public InformationField()
    {
    }

    public InformationField(string IconName, IconGroup myIconGroup)
    {
        iconName = IconName;
        iconGroup = myIconGroup;
    }
}

/// <summary>A box's place in its picture's list (renumbered from 0 on every save) and its pose.</summary>
[Orvella.Lua.LuaPublished]
public class IconGroup
{
    public int index;
    public InputBoxInfo inputBoxInfo = new();

    public IconGroup()
    {
    }

    public IconGroup(int Index, InputBoxInfo myInputBoxInfo)
    {
        index = Index;
        inputBoxInfo = myInputBoxInfo;
    }
}

/// <summary>A box's pose on the panel, its text and its colour name.</summary>
[Orvella.Lua.LuaPublished]
public class InputBoxInfo
{
    public bool isVertical;
    public double postionX;
    public float postionY;
    public float localRotation;
    public float localScale;
    public string text = "";
    public string colorText = "";

    public InputBoxInfo()
    {
    }

    public InputBoxInfo(bool IsVertical, double PostionX, float PostionY, float LocalRotation, float LocalScale, string Text, string ColorText)
    {
        isVertical = IsVertical;
        postionX = PostionX;
        postionY = PostionY;
        localRotation = LocalRotation;
        localScale = LocalScale;
        text = Text;
        colorText = ColorText;
    }
}
