using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Common.Utils;
using Engine;
using Engine.UI;

/// <summary>
/// The sticker editor's save button. When made it loads the layout file from the data folder (or the built-in
/// default layout when there is none); a click replaces the entries of the picture being edited with the boxes
/// now on screen, numbered by their fields' order, and writes the whole layout back. Entries of other pictures
/// keep their place ahead of the new ones.
/// </summary>
[Orvella.Lua.LuaPublished]
public class InputBoxSave : SceneBehaviour
{
    public const string VerticalTag = "VerticalInputBox";
    public const string HorizontalTag = "HorizontalInputBox";

    public string? json;
    private string iconName = "";
    private string fileName = "";
    public string EditFileName = "MyInputBoxData.json";
    private string path = "";
    private string EditfilePath = "";
    public List<SceneObject> InputBoxList = new();
    public Action<bool>? onDeleteEdit;
    // The edit file as it was found when it held no layout: kept aside before a save replaces it.
    private string? unreadableFile;
    // A name the scripts chose before the component woke (its panel still inactive): the wake keeps it.
    private bool nameChosen;
    // The button the save listens to.
    private Button? clicked;

    /// <summary>Where the next save writes.</summary>
    public string EditFilePath => EditfilePath;

    protected virtual void Awake()
    {
        InputBoxList = new List<SceneObject>();
        path = AppPaths.PersistentDataPath;
        if (!nameChosen)
        {
            EditFileName = "MyInputBoxData.json";
            EditfilePath = Path.Combine(path, EditFileName);
        }
        fileName = Path.Combine(path, "InputBoxData.json");
        try
        {
            if (!File.Exists(fileName))
            {
                Directory.CreateDirectory(path);
                File.Create(fileName).Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing reads that file at start: the player's own layout still loads and the button still saves.
            TDebug.logError("InputBoxSave: can't create " + fileName + ": " + e.Message);
        }
        var own = File.Exists(EditfilePath);
        bool unreadable;
        try
        {
            // A pipe, socket or device is listed as a file: read as one, a pipe waited for a writer, and the wake with it.
            if (own) FileIOHelper.RefuseNoRegularFile(EditfilePath);
            var text = own ? File.ReadAllText(EditfilePath, System.Text.Encoding.UTF8) : ResourceTools.GetJson(ResourceTools.DefaultLayout);
            InformationFieldContainer.Instace = load(text, own ? EditfilePath : "the built-in layout " + ResourceTools.DefaultLayout, out unreadable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that is there but can't be read failed the wake, and the button never heard a click. It is
            // treated as one that holds no layout: the layout starts empty and the first save keeps the file aside.
            TDebug.logError("InputBoxSave: can't read the sticker layout " + EditfilePath + ": " + e.Message + "; starting from an empty one");
            InformationFieldContainer.Instace = new InformationFieldContainer();
            unreadable = true;
        }
        if (own && unreadable) unreadableFile = EditfilePath;
        clicked = GetComponent<Button>();
        clicked?.OnClick.AddListener(SaveOnClick);
    }

    // Taken off in the frame of a click, the save's handler stays on the button until the frame ends: that click
    // is the save swapped in's, not this one's.
    private void SaveOnClick()
    {
        if (!IsDestroyDue) Save();
    }

    // A save taken off its button (a panel swapping in one with its own file) takes its handler with it: left on
    // the button, every click went on writing the old file and telling the old callbacks beside the new save's.
    protected virtual void OnDestroy()
    {
        if (clicked is { IsDestroyed: false }) clicked.OnClick.RemoveListener(SaveOnClick);
        clicked = null;
    }

    /// <summary>Later saves go to <paramref name="name"/> in the data folder; a name that would leave it is refused.</summary>
    public void SetEditFileName(string name)
    {
        // The data folder is known before the wake: a panel not yet shown can be given its file too.
        var folder = path.Length > 0 ? path : AppPaths.PersistentDataPath;
        if (string.IsNullOrEmpty(name))
        {
            TDebug.logError("InputBoxSave: the layout file name is " + (name is null ? "nil" : "empty") + "; saves keep going to " + EditFileName);
            return;
        }
        var confined = PathConfinement.Confine(folder, name);
        if (confined is null)
        {
            TDebug.logError("InputBoxSave: the layout file name \"" + name + "\" " + Refused(folder, name) + "; saves keep going to " + EditFileName);
            return;
        }
        EditFileName = name;
        EditfilePath = confined;
        nameChosen = true;
    }

    // Every refused name was said to leave the data folder: one with a colon or a NUL, or one that
    // is the folder itself, sent the author looking for a ".." that was not there.
    private static string Refused(string folder, string name)
    {
        if (name.Contains('\0')) return "holds a NUL character";
        if (name.Contains(':')) return "holds a ':', which a file name here may not";
        var relative = name.Replace('\\', '/');
        if (relative[0] == '/' || Path.IsPathRooted(relative)) return "is a full path, where a name inside the data folder goes";
        var root = Path.GetFullPath(folder).TrimEnd('/');
        return Path.GetFullPath(Path.Combine(root, relative)).TrimEnd('/') == root ? "names the data folder itself, not a file in it" : "leaves the data folder";
    }

    /// <summary>The shared layout's entries; a list a script set to nil reads as an empty one again.</summary>
    public List<InformationField> GetInstance()
    {
        var layout = InformationFieldContainer.Instace!;
        return layout.InformationFieldList ??= new List<InformationField>();
    }

    public string GetJson(string JsonName) => ResourceTools.GetJson(JsonName);

    /// <summary>The layout in <paramref name="s"/>; empty text holds none, and text that is no layout is reported and reads as an empty one.</summary>
    public InformationFieldContainer? load(string s) => load(s, "text", out _);

    private static InformationFieldContainer? load(string s, string source, out bool unreadable)
    {
        unreadable = false;
        if (string.IsNullOrWhiteSpace(s)) return null;
        try
        {
            return Completed(RecordJson.FromJson<InformationFieldContainer>(s));
        }
        catch (FormatException e)
        {
            unreadable = true;
            TDebug.logError("InputBoxSave: " + source + " holds no sticker layout (" + e.Message + "); starting from an empty one");
            return new InformationFieldContainer();
        }
    }

    // A null in the file reads as the key's default, as a missing key does; a null entry is no box and is
    // dropped. Saves and the scripts can then walk every entry.
    private static InformationFieldContainer Completed(InformationFieldContainer layout)
    {
        layout.InformationFieldList ??= new List<InformationField>();
        layout.InformationFieldList.RemoveAll(f => f is null);
        foreach (var f in layout.InformationFieldList)
        {
            f.iconName ??= "";
            f.iconGroup ??= new IconGroup();
            var info = f.iconGroup.inputBoxInfo ??= new InputBoxInfo();
            info.text ??= "";
            info.colorText ??= "";
        }
        return layout;
    }

    public void Read()
    {
        KnowTheFolder();
        if (File.Exists(fileName) && Engine.FileKinds.IsNoRegularFile(fileName))
        {
            TDebug.logError("InputBoxSave: can't read the sticker layout " + fileName + ": it is a pipe, socket or device, not a file");
            return;
        }
        json = File.Exists(fileName) ? File.ReadAllText(fileName, System.Text.Encoding.UTF8) : "";
        Log.Info(json);
        InformationFieldContainer.Instace = load(json, fileName, out _);
        foreach (var f in GetInstance()) Log.Info(f.iconName + " " + f.iconGroup.index + " " + f.iconGroup.inputBoxInfo.text);
    }

    public void Save()
    {
        KnowTheFolder();
        InputBoxList = new List<SceneObject>();
        iconName = SceneObject.Find("emojiCopy")?.GetComponent<Image>()?.Sprite?.Name ?? "";
        var boxes = SceneObject.FindObjectsWithTag(VerticalTag).Concat(SceneObject.FindObjectsWithTag(HorizontalTag));
        foreach (var box in boxes)
        {
            // A box the scripts destroyed, or whose layer they did, stands until the frame ends: saved, it would
            // come back on the next start.
            if (!Going(box) && ShownText(box).Length > 0) InputBoxList.Add(box);
        }
        InputBoxList = InputBoxList.OrderBy(b => Field(b).index).ToList();
        // The new layout is built aside and takes the shared list's place only once it is on disk: a save the
        // folder refuses changes nothing, neither in memory nor in the file.
        var list = GetInstance();
        // A nil a script put among the entries is no box: it is dropped rather than failing every save.
        var next = list.Where(f => f is not null && f.iconName != iconName).ToList();
        for (var k = 0; k < InputBoxList.Count; k++)
        {
            var box = InputBoxList[k];
            var field = Field(box);
            var inner = StickerFrame.Require(box.Transform, "InputBox");
            var at = (box.Transform as RectTransform)?.AnchoredPosition ?? Vector2.Zero;
            next.Add(new InformationField(iconName, new IconGroup(k, new InputBoxInfo(
                field.isVertical, at.x, at.y, inner.LocalEulerAngles.z, inner.LocalScale.x, ShownText(box), field.textColor))));
        }
        try
        {
            if (unreadableFile == EditfilePath && File.Exists(unreadableFile))
            {
                // The layout in memory started empty over it: what the file held is not thrown away with the save.
                var aside = unreadableFile + ".unreadable";
                File.Move(unreadableFile, aside, overwrite: true);
                TDebug.logError("InputBoxSave: the unreadable layout file is kept as " + aside);
                unreadableFile = null;
            }
            FileIOHelper.WriteTextToFile(EditfilePath, RecordJson.ToJson(new InformationFieldContainer { InformationFieldList = next }));
        }
        // The writer refuses a folder standing where the file goes (an ArgumentException) before the disk is asked.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException { ParamName: "path" })
        {
            // The writer's refusal names its parameter, which means nothing to whoever chose the file's name.
            var why = Engine.Text.ParameterNote.Without(e);
            TDebug.logError("InputBoxSave: can't save the sticker layout to " + EditfilePath + ": " + why + "; the layout is left as it was");
            return;
        }
        list.Clear();
        list.AddRange(next);
        ListenerWalk.Raise(ref onDeleteEdit, false, static (l, d) => l(d), "the sticker save's callback");
    }

    // A script may read or save through the button of a panel not yet shown, before its wake has set the paths:
    // unset, the read found nothing and wiped the layout in memory, and the save had nowhere to write.
    private void KnowTheFolder()
    {
        if (path.Length > 0) return;
        path = AppPaths.PersistentDataPath;
        fileName = Path.Combine(path, "InputBoxData.json");
        if (!nameChosen) EditfilePath = Path.Combine(path, EditFileName);
    }

    private static bool Going(SceneObject box)
    {
        for (var t = box.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.IsDestroyDue) return true;
        }
        return false;
    }

    private static DragEmojiInputField Field(SceneObject box) =>
        box.GetComponent<DragEmojiInputField>() ?? throw new InvalidOperationException(box.Name + " is a sticker text box without its text field");

    private static string ShownText(SceneObject box) =>
        StickerFrame.Require(box.Transform, "InputBox/InputText").SceneObject.GetComponent<Text>()?.TextValue ?? "";
}
