using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Servers;
using Orvella.Servers.Patch;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>
/// The whole sample as a new player meets it, in the real window with the real pointer and keys, against the
/// loopback login, gateway, upload and patch servers: loading, the update question, sign-in, the first story,
/// the room and every panel of the dock; then a restart that takes the update and finds everything the player
/// changed, and the same round once more on the new content. Each step waits for what it should bring, and
/// the window's pixels are read on the way.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-sample-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_new_player_plays_the_game_through_with_the_mouse_and_again_after_the_hot_update()
    {
        AppSettings.Load(Path.Combine(PackagePath, "settings.json"));
        var keys = BodyCipher.FromHex(AppSettings.Get(XorEncrypt.EncryptKeySetting), AppSettings.Get(XorEncrypt.DecryptKeySetting));
        using var servers = new LoopbackServers(keys, dataFolder: Path.Combine(root, "players")).Start();
        using var patches = new PatchServer(new PatchServerOptions { Root = MakeNextVersion(root) }).Start();
        var settings = new Dictionary<string, string>
        {
            ["net.loginUrl"] = servers.Login.Url,
            ["net.gateway"] = servers.GatewayAddress,
            ["net.uploadUrl"] = servers.Upload.Url,
        };
        var data = Path.Combine(root, "data");
        Color32 firstAccent;

        using (var game = new SampleGame(data, storySeen: false, patchPort: patches.EndPoint.Port, waitForHome: false, window: true, settings: settings))
        {
            var player = new Player(game);
            player.WaitFor("UI.isOpen ~= nil and UI.isOpen('UpdateAsk')", 1200);
            player.Shows("UpdateAsk", "Card/Yes", 0.5f, 0.1f);
            player.Click("UpdateAsk", "Card/Later");

            player.PlayStory();
            Assert.True(game.Is("Save.get('storySeen', false)"));
            player.WaitFor("UI.isOpen('Notices')", 600);
            player.Click("Notices", "Card/Close");
            player.WaitForHome();
            firstAccent = player.Shows("UpdateNote", "Accent");
            Assert.Equal(1.0, game.Eval("package.loaded['Update.Version'].number"));

            player.VisitEveryPanel(servers);

            // What the player changes: her top, and the subtitles.
            player.Open("Wardrobe");
            Assert.Equal("Hoodie", game.Eval("Wardrobe.worn.top"));
            player.Click("Wardrobe", "Card/毛衣");
            player.WaitFor("Wardrobe.worn.top == 'Sweater'", 120);
            player.Back("Wardrobe");
            player.Open("Settings");
            player.Click("Settings", "Card/View/Content/SubtitlesRow/Switch");
            player.WaitFor("Save.get('subtitles', true) == false", 120);
            player.Back("Settings");
            player.NoErrors();
        }

        // The next start asks again; this time the update is taken, and the game restarts its scripts over it.
        using (var again = new SampleGame(data, patchPort: patches.EndPoint.Port, waitForHome: false, window: true, settings: settings))
        {
            var player = new Player(again);
            player.WaitFor("UI.isOpen ~= nil and UI.isOpen('UpdateAsk')", 1200);
            player.Click("UpdateAsk", "Card/Yes");
            player.WaitFor("package.loaded['Update.Version'] ~= nil and package.loaded['Update.Version'].number == 2", 3000);
            player.WaitFor("UI.isOpen('Notices')", 1200);
            player.Click("Notices", "Card/Close");
            player.WaitForHome();

            // The new content's card is drawn in its own colour; the player's choices came through the restart.
            var accent = player.Shows("UpdateNote", "Accent");
            Assert.NotEqual(firstAccent, accent);
            Assert.True(again.Is("Save.get('storySeen', false) and Save.get('subtitles', true) == false"));
            Assert.Equal("Sweater", again.Eval("Wardrobe.worn.top"));
            Assert.False(again.Is("Story.playing"), "the first story played again");

            player.VisitEveryPanel(servers);
            player.NoErrors();
        }
    }

    /// <summary>A player at the game's window: the pointer and keys go through the X server, as a hand's do.</summary>
    private sealed class Player
    {
        private readonly SampleGame game;
        private readonly long window;

        public Player(SampleGame game)
        {
            this.game = game;
            window = X11.FindWindow("Orvella tests");
        }

        public void WaitFor(string condition, int frames)
        {
            try
            {
                game.Rig.StepUntil(() => game.Is(condition), frames);
            }
            catch (TimeoutException e)
            {
                throw new TimeoutException("still not " + condition + "; the log ends:\n" + string.Join("\n", game.Lines.TakeLast(8))
                    + "\nerrors:\n" + string.Join("\n", game.Rig.Errors.TakeLast(6)), e);
            }
        }

        public void WaitForHome() => WaitFor("UI.isOpen('Home') and Panels.open['Home'].ActiveSelf and not UI.isOpen('Loading') and UI.isOpen('UpdateNote')", 1200);

        /// <summary>Moves the real pointer over the node and clicks it, waiting for the game to see each step.</summary>
        public void Click(RectTransform node, float fx = 0.5f, float fy = 0.5f)
        {
            var p = Point(node, fx, fy);
            var w = game.Window!;
            X11.MoveTo(window, (int)(p.x * w.WindowWidth / Screen.Width), (int)(w.WindowHeight - p.y * w.WindowHeight / Screen.Height));
            game.Rig.StepUntil(() => Math.Abs(Input.MousePosition.x - p.x) < 3 && Math.Abs(Input.MousePosition.y - p.y) < 3, 300);
            X11.Button(true);
            game.Rig.StepUntil(() => Input.GetMouseButton(0), 300);
            X11.Button(false);
            game.Rig.StepUntil(() => !Input.GetMouseButton(0), 300);
            game.Rig.Step(2);
        }

        public void Click(string panel, string path) => Click(game.Node(panel, path));

        private RectTransform Lua(string expression) =>
            (RectTransform)(game.Eval(expression) as Transform ?? throw new InvalidOperationException(expression + " is not there"));

        public void Escape() => X11.Xdotool("key --window " + window + " Escape");

        /// <summary>Opens a panel from its dock button.</summary>
        public void Open(string name)
        {
            Click("Home", "Dock/" + name);
            WaitFor($"UI.isOpen('{name}')", 300);
            game.Rig.Step(2);
        }

        /// <summary>Escape closes the panel and leaves the home.</summary>
        public void Back(string name)
        {
            Escape();
            WaitFor($"not UI.isOpen('{name}')", 300);
            Assert.True(game.Is("UI.isOpen('Home')"));
        }

        /// <summary>
        /// The pixel under a point of an opaque image is the image's colour under its button's tint, as the window
        /// drew it; returns it.
        /// </summary>
        public Color32 Shows(string panel, string path, float fx = 0.5f, float fy = 0.5f)
        {
            game.Rig.Step(2);
            var node = game.Node(panel, path);
            var p = Point(node, fx, fy);
            var device = game.Window!.Device;
            var rgba = device.ReadScreen();
            var i = ((int)p.y * device.ScreenBuffer.Width + (int)p.x) * 4;
            var seen = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255);
            var image = node.SceneObject.GetComponent<Image>()!;
            Color32 wanted = image.Color * image.TintColor;
            Pixels.Near(new Color32(wanted.r, wanted.g, wanted.b, 255), seen, 8, panel + "/" + path);
            return seen;
        }

        /// <summary>The room fills the window above the dock: many colours, not one flat backdrop.</summary>
        public void RoomIsDrawn()
        {
            var device = game.Window!.Device;
            int width = device.ScreenBuffer.Width, height = device.ScreenBuffer.Height;
            var rgba = device.ReadScreen();
            var colours = new HashSet<int>();
            for (var y = height / 3; y < height * 2 / 3; y += 8)
            {
                for (var x = width / 4; x < width * 3 / 4; x += 8)
                {
                    var i = (y * width + x) * 4;
                    colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                }
            }
            Assert.True(colours.Count > 50, "the room shows " + colours.Count + " colours");
        }

        /// <summary>
        /// The picture is of the room: many colours, and little of the panel's paper or the dock's card, which a
        /// shot taken in the frame of the press (or with the overlay up) is mostly made of.
        /// </summary>
        public static void PhotoShowsTheRoom(byte[] jpeg)
        {
            var (width, height, pixels) = ImageCodec.Decode(jpeg) ?? throw new InvalidOperationException("the photo does not decode");
            Assert.True(width > 100 && height > 100, $"the photo is {width}x{height}");
            var colours = new HashSet<int>();
            var paper = 0;
            foreach (var c in pixels)
            {
                colours.Add(c.r >> 3 << 10 | c.g >> 3 << 5 | c.b >> 3);
                if (c.r > 235 && c.g > 228 && c.b > 218) paper++;
            }
            Assert.True(colours.Count > 200, "the photo shows " + colours.Count + " colours");
            Assert.True(paper < pixels.Length / 20, $"{paper} of {pixels.Length} pixels of the photo are paper");
        }

        /// <summary>Taps and answers through the first meeting and the tea break, as they come.</summary>
        public void PlayStory()
        {
            WaitFor("Story.playing and StoryPresenter.listening", 1200);
            Assert.False(game.Is("Panels.open['Home'].ActiveSelf"));
            for (var step = 0; step < 40 && game.Is("Story.playing"); step++)
            {
                game.Rig.StepUntil(() => game.Is("not Story.playing or StoryPresenter.listening or StoryPresenter.choicesRt.ChildCount > 0"), 1800);
                if (game.Is("StoryPresenter.choicesRt.ChildCount > 0"))
                {
                    Click(Lua("StoryPresenter.choicesRt:GetChild(0)"));
                }
                else if (game.Is("StoryPresenter.listening"))
                {
                    Click(Lua("StoryPresenter.box.Transform"));
                }
            }
            WaitFor("not Story.playing", 600);
        }

        /// <summary>Every dock button, the panel it opens drawn and worked a little, and Escape back to the room.</summary>
        public void VisitEveryPanel(LoopbackServers servers)
        {
            RoomIsDrawn();
            Shows("Home", "Dock/Wardrobe/Dot", 0.5f, 0.15f);

            Open("Wardrobe");
            Shows("Wardrobe", "Card", 0.5f, 0.03f);
            game.Lua.DoString("colourBefore = Save.get('wardrobe.colour.' .. Wardrobe.last, 0)");
            Click("Wardrobe", "Card/换颜色");
            WaitFor("Save.get('wardrobe.colour.' .. Wardrobe.last, 0) ~= colourBefore", 120);
            Back("Wardrobe");

            foreach (var name in new[] { "Face", "Souvenirs", "Letters", "Settings" })
            {
                Open(name);
                Shows(name, "Card", 0.5f, 0.03f);
                Assert.NotEqual("", game.TextOf(name, "Card/Title"));
                Back(name);
            }

            // The letter turns its page; the souvenirs' grids light up over the room and go again.
            Open("Letters");
            Click("Letters", "Card/Next");
            Assert.StartsWith("2 / ", game.TextOf("Letters", "Card/Page"), StringComparison.Ordinal);
            Back("Letters");
            Open("Souvenirs");
            Click("Souvenirs", "Card/摆放纪念品");
            WaitFor("not UI.isOpen('Souvenirs') and RoomSouvenirs.shown", 120);
            game.Lua.DoString("RoomSouvenirs.toggle()");

            // The shutter: the room is taken without the panel, kept in the album and sent to the upload server.
            var sent = servers.Upload.Received.Count;
            Open("Photo");
            Click("Photo", "Card/拍一张");
            WaitFor("not UI.isOpen('Photo') and RoomPhoto.uploaded == true and RoomPhoto.last ~= nil", 1200);
            Assert.Equal(sent + 1, servers.Upload.Received.Count);
            Assert.EndsWith(".jpg", servers.Upload.Received.Last().FileName, StringComparison.Ordinal);
            PhotoShowsTheRoom(servers.Upload.Received.Last().Bytes);
            game.Lua.DoString("RoomPhoto.uploaded = nil");
            RoomIsDrawn();
        }

        public void NoErrors() => Assert.Empty(game.Rig.Errors);
    }
}
