using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Nimbra;
using Vortan;
using Vortan.Tests;

namespace Orvella.Client.DevTools;

/// <summary>
/// The development scenes, one per tool, started by name instead of the game's own first scene (the clothes
/// window runs over the game, whose scripts dress the character). Servers, accounts and keys come from settings.
/// </summary>
public static class DevScenes
{
    private sealed record Entry(string Name, bool OverGame, string What, System.Action Build);

    private static readonly Entry[] Table =
    {
        new("netdebug", false, "the network overlay: log in a test account, watch events and traffic", BuildNetDebug),
        new("nettests", false, "the packer's round trip, then numbered test messages on a bare network", BuildNetTests),
        new("terreltests", false, "a gateway client of its own with a room sub-network, logged in by the scene", BuildTerrelTests),
        new("updatedemo", false, "the update SDK demo against the patch server", BuildUpdateDemo),
        new("clothes", true, "the clothes window over the game (F2 opens and closes it)", BuildClothes),
    };

    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var e in Table) yield return e.Name;
        }
    }

    public static bool Has(string name) => Find(name) is not null;

    /// <summary>Whether the scene runs over the game (started first) rather than alone.</summary>
    public static bool RunsOverGame(string name) => Find(name)?.OverGame ?? false;

    /// <summary>One line per scene, for the message an unknown name gets.</summary>
    public static string Listing()
    {
        var lines = new List<string>();
        foreach (var e in Table) lines.Add("  " + e.Name.PadRight(12) + " " + e.What);
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Builds the named scene's objects; an unknown name throws with the list of known ones.</summary>
    public static void Start(string name)
    {
        var e = Find(name) ?? throw new ArgumentException("no development scene \"" + name + "\"; the known ones are:" + Environment.NewLine + Listing());
        if (!e.OverGame) Backdrop();
        e.Build();
    }

    private static Entry? Find(string name) => Array.Find(Table, e => string.Equals(e.Name, name, StringComparison.Ordinal));

    // A camera that clears to a quiet colour, so the tools draw over a clean screen.
    private static void Backdrop()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.13f, 0.14f, 0.17f, 1f);
    }

    private static string Setting(string key) => AppSettings.Require(key, "the development scenes");

    private static void BuildNetDebug()
    {
        var go = new SceneObject("Network");
        go.AddComponent<Borea>();
        var overlay = go.AddComponent<BoreaDebug>();
        overlay.LoginUrl = Setting("devtools.loginUrl");
        overlay.Account = Setting("devtools.account");
        overlay.Password = Setting("devtools.password");
    }

    private static void BuildNetTests()
    {
        var go = new SceneObject("Tests");
        go.SetActive(false);
        // The packer's test installs a fresh registry: it goes first, so the network test's binding survives it.
        go.AddComponent<TerrelPackerTests>();
        var net = go.AddComponent<NetworkTests>();
        net.TestServerHost = Setting("devtools.testServerHost");
        // Port 0 would connect nowhere, and one past 65535 would fail in the tool by its field's name, not the setting's.
        net.TestServerPort = AppSettings.GetInt("devtools.testServerPort", 54321, 1, 65535);
        go.SetActive(true);
    }

    private static void BuildTerrelTests()
    {
        var go = new SceneObject("Tests");
        var tests = go.AddComponent<TerrelTests>();
        tests.terrel!.Login(Setting("devtools.loginUrl"), Setting("devtools.account"), Setting("devtools.password"), "", Array.Empty<byte>(), "");
    }

    private static void BuildUpdateDemo() => new SceneObject("Demo").AddComponent<MarloDemo>();

    /// <summary>The key that opens and closes the clothes window, as the editor's menu would.</summary>
    public const Key ClothesKey = Key.F2;

    private static void BuildClothes()
    {
        var go = new SceneObject("ClothDebug");
        EngineObject.DontDestroyOnLoad(go);
        var window = go.AddComponent<ClothDebug>();
        window.OpenWindow();
        var key = go.AddComponent<DevSceneKey>();
        key.Key = ClothesKey;
        key.Pressed = window.OpenWindow;
    }
}
