using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using GameLogic;

/// <summary>
/// A developer window for trying garments on: the garment templates of the project's clothing folder as
/// check boxes, and a button that asks the scripts ("LoadClothByNames") to dress the character in the checked
/// ones. The list is read on the first opening only; the project's asset folder is the "devtools.assetFolder"
/// setting, for a developer's checkout.
/// </summary>
public class ClothDebug : Common.StageSingleton<ClothDebug>
{
    public sealed class ClothItem
    {
        public string templateName = "";
        public int index;
        public bool value;
    }

    /// <summary>Where garment templates live under the project's asset folder.</summary>
    public const string ClothFolder = "/RawResources/Models/body/Cloth";

    /// <summary>The extension of the engine's object templates.</summary>
    public const string TemplateExtension = ".prefab";

    public Rect windowRect;
    public List<ClothItem>? curselect;
    public Vector2 sv;
    public Vector2 sv1;
    public bool showWnd;
    public bool combineMesh;
    public bool combineMat;

    /// <summary>The project's asset folder; empty reads the setting.</summary>
    public string AssetFolder = "";

    private bool placed;

    // Placed once: a window the developer dragged stays where it is when the component is enabled again.
    private void OnEnable()
    {
        if (placed) return;
        placed = true;
        windowRect = new Rect(0, 0, 0.5f * Screen.Width, 0.6f * Screen.Height);
    }

    /// <summary>Shows or hides the window; hiding clears every debug-window rectangle of the touch dispatcher.</summary>
    public void OpenWindow()
    {
        showWnd = !showWnd;
        if (!showWnd)
        {
            HandInputController.Instance?.ClearGUIWindowRect();
            return;
        }
        curselect ??= ListTemplates();
        HandInputController.Instance?.RegGUIWindowRect(() => windowRect);
    }

    /// <summary>The templates directly in the clothing folder, sorted; a missing folder is logged and lists nothing.</summary>
    private List<ClothItem> ListTemplates()
    {
        var items = new List<ClothItem>();
        bool fromSetting = AssetFolder.Length == 0;
        var root = fromSetting ? AppSettings.Get("devtools.assetFolder") ?? "" : AssetFolder;
        if (root.Length == 0)
        {
            Log.Warning("ClothDebug: the setting \"devtools.assetFolder\" is not set, so there is no garment folder to list");
            return items;
        }
        var folder = root + ClothFolder;
        if (!Directory.Exists(folder))
        {
            // A folder that came from the setting is told by the setting's name, so the tester knows what to mend.
            Log.Warning(fromSetting
                ? "ClothDebug: the setting \"devtools.assetFolder\" is \"" + root + "\", a folder without the garments' " + ClothFolder.TrimStart('/') + " (no " + folder + ")"
                : "ClothDebug: no garment folder at " + folder);
            return items;
        }
        var files = Directory.GetFiles(folder, "*" + TemplateExtension, SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            // Links are not followed: a template is a file of the folder itself.
            if (new FileInfo(f).LinkTarget is not null) continue;
            items.Add(new ClothItem { templateName = Path.GetRelativePath(folder, f).Replace('\\', '/'), index = items.Count });
        }
        return items;
    }

    private void OnGUI()
    {
        if (showWnd) windowRect = Gui.ModalWindow(0x0C10, windowRect, DrawWindow, "换衣服");
    }

    private void DrawWindow(int id)
    {
        Gui.Layout.BeginVertical();
        Gui.Layout.BeginHorizontal();
        sv = Gui.Layout.BeginScrollView(sv, Gui.Layout.MaxWidth(windowRect.width - 80), Gui.Layout.MaxHeight(windowRect.height - 100));
        Gui.Layout.BeginVertical();
        foreach (var item in curselect ?? new List<ClothItem>())
        {
            item.value = Gui.Layout.Toggle(item.value, item.templateName, Gui.Layout.Width(300));
        }
        if (Gui.Layout.Button("给我换")) Dress();
        Gui.Layout.EndVertical();
        combineMesh = Gui.Layout.Toggle(combineMesh, "合并mesh");
        Gui.Layout.EndScrollView();
        Gui.Layout.Space(5);
        Gui.Layout.BeginVertical();
        if (Gui.Layout.Button("X")) showWnd = false;
        Gui.Layout.EndVertical();
        Gui.Layout.EndHorizontal();
        Gui.Layout.EndVertical();
        Gui.Layout.BeginHorizontal();
        Gui.Layout.EndHorizontal();
        sv1 = Gui.Layout.BeginScrollView(sv1);
        Gui.Layout.EndScrollView();
        Gui.DragWindow();
    }

    /// <summary>Asks the scripts for the checked garments, in list order.</summary>
    public void Dress()
    {
        var names = new List<string>();
        foreach (var item in curselect ?? new List<ClothItem>())
        {
            if (item.value) names.Add(item.templateName);
        }
        Vortan.Events.fire2Lua("LoadClothByNames", new object?[] { names.ToArray(), combineMesh, combineMat, null });
    }
}
