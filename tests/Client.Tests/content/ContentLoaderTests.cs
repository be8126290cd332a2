/*
 * Packs a small source tree from a temporary directory and boots a game on the package, so that
 * sprites, an atlas, sounds and a clip travel the whole way from raw file to Lua callback. The
 * script leaves each result in the global table got, and the test steps the game until the
 * asynchronous ones have arrived and then reads them back from C#. Two further tests cover how
 * script modules are read: the text asset behind a module is destroyed once its bytes are taken,
 * and a loose script that is a pipe fails its require instead of blocking it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Orvella.Packer;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>Sprites, atlases, sounds and clips reach the scripts from bundles of all three ciphers.</summary>
public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives every test its own
    /// directory.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-loaders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the packing test writes here; for the others the directory does not exist, and
        // Directory.Delete would throw.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // 16 × 8: the left half red, the right half blue.
    private static byte[] Picture()
    {
        var px = new Color32[16 * 8];
        // i % 16 is the pixel's column, so index 12 is column 12 of the first row and blue.
        for (var i = 0; i < px.Length; i++) px[i] = i % 16 < 8 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
        return ImageCodec.EncodePng(16, 8, px);
    }

    /// <summary>
    /// Keys are paths below the source directory. The atlas and the texture it names fall into
    /// different bundles with different ciphers, so loading one sprite has to open both. The sound
    /// bundle gives no cipher, which covers the default. The sprite "all" has no rect and must come
    /// out as the whole 16 × 8 picture.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Files = new()
    {
        ["bundles.json"] = Utf8("""
            { "bundles": [
                { "name": "ui/atlas", "include": ["RawResources/UI/Atlas/**"], "cipher": 2 },
                { "name": "ui/textures", "include": ["RawResources/UI/Textures/**"], "cipher": 1 },
                { "name": "sound", "include": ["RawResources/Misc/**"] },
                { "name": "anim", "include": ["RawResources/Anim/**"], "cipher": 1 }
            ] }
            """),
        ["RawResources/UI/Atlas/Home.spriteatlas"] = Utf8("""
            { "$type": "SpriteAtlas", "texture": { "$asset": "Assets/RawResources/UI/Textures/home.png" },
              "sprites": [ { "name": "all" }, { "name": "left", "rect": [0, 0, 8, 8] }, { "name": "right", "rect": [8, 0, 8, 8], "border": [2, 2, 2, 2] } ] }
            """),
        ["RawResources/UI/Textures/home.png"] = Picture(),
        ["RawResources/Misc/Musics/click.wav"] = WavCodec.Encode(new float[960]),
        ["RawResources/Misc/Musics/broken.wav"] = Utf8("RIFF but not really"),
        ["RawResources/Misc/Banks/Demo.json"] = Utf8("""{ "sounds": { "beep": "Sfx/beep.wav" }, "events": { "Play_Beep": { "play": "beep" } } }"""),
        ["RawResources/Misc/Banks/Sfx/beep.wav"] = WavCodec.Encode(new float[4800]),
        ["RawResources/Anim/wave.anim"] = Utf8("""{ "name": "wave", "length": 2, "curves": [] }"""),
    };

    /// <summary>
    /// Assigning nil to a Lua table key leaves the key absent, so put stores the string "nil"
    /// instead. That keeps a callback that ran with nil apart from one that did not run.
    /// </summary>
    private const string Script = """
        got = {}
        local function put(k) return function(v) got[k] = v == nil and "nil" or v end end
        function Main()
          Res.AsyncResLoader.LoadUISprite("Home", "right", put("right"))
          Res.AsyncResLoader.LoadUISprite("Home", "nothing", put("nothing"))
          Res.AsyncResLoader.LoadUISprite("Missing", "right", put("never"))
          Res.AsyncResLoader.LoadUIAtals("Home", put("atlas"))
          Res.AsyncResLoader.LoadAudioClip("click.wav", put("click"))
          got.blocking = Res.ResLoader.LoadAudioClip("click.wav")
          got.broken = Res.ResLoader.LoadAudioClip("broken.wav") == nil
          Res.ResLoader.LoadAnimationClip("Anim/wave.anim", put("wave"))
          Engine.Audio.AudioEngine.AddSource(Res.BundleAudioSource("Misc/Banks"))
          got.bank = Engine.Audio.AudioEngine.LoadBank("Demo")
          got.beep = Engine.Audio.AudioEngine.PostEvent("Play_Beep")
        end
        """;

    [Fact]
    public void Sprites_atlases_sounds_and_clips_load_from_bundles_of_every_cipher()
    {
        // The script is added to a copy, which leaves the shared static dictionary as it was.
        foreach (var (name, bytes) in new Dictionary<string, byte[]>(Files) { ["Lua/Main.lua"] = Utf8(Script) })
        {
            var path = Path.Combine(root, "src", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        ContentPacker.Pack(Path.Combine(root, "src"), Path.Combine(root, "package"));
        // Disposed when the method returns, which is before Dispose deletes the directory that
        // holds the package.
        using var game = new GameBoot(Path.Combine(root, "package"), Path.Combine(root, "data"));
        // Waits on four of the callbacks. A sprite that is not found still ends the wait, because
        // its key then holds "nil".
        game.Rig.StepUntil(() => game.Lua.DoString("return got.right ~= nil and got.nothing ~= nil and got.atlas ~= nil and got.click ~= nil")[0] is true);
        // The extra steps give the callback for the missing atlas time to arrive, so that its
        // absence below means something.
        game.Rig.Step(30);
        object? Got(string key) => game.Lua.DoString("return got." + key)[0];

        var right = Assert.IsType<Engine.UI.Sprite>(Got("right"));
        Assert.Equal(new Rect(8, 0, 8, 8), right.Rect);
        Assert.Equal(new Vector4(2, 2, 2, 2), right.Border);
        var texture = Assert.IsType<Texture2D>(right.Texture);
        // The sprite keeps the whole texture and only its rect selects the right half, so index 12
        // counts from the texture's own corner.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixels32()[12]);
        Assert.Equal("nil", Got("nothing"));
        Assert.Single(game.Lines, l => l == "LoadUISprite: the atlas Home has no sprite \"nothing\"");
        // Had the callback run with nil, the key would hold "nil"; null shows that a missing atlas
        // does not call back, unlike a missing sprite in an atlas that exists.
        Assert.Null(Got("never"));
        var atlas = Assert.IsType<Engine.UI.SpriteAtlas>(Got("atlas"));
        Assert.Equal(3, atlas.spriteCount);
        Assert.Equal(new Rect(0, 0, 16, 8), atlas.GetSprite("all")!.Rect);
        // The atlas hands out the very object that LoadUISprite gave the script, not an equal
        // copy.
        Assert.Same(right, atlas.GetSprite("right"));

        // The 960 encoded samples make 480 frames, two samples to a frame.
        Assert.Equal(480, Assert.IsType<AudioClip>(Got("click")).Frames);
        Assert.IsType<AudioClip>(Got("blocking"));
        Assert.Equal(true, Got("broken"));
        Assert.Contains(game.Rig.Errors, e => e.Contains("broken.wav", System.StringComparison.Ordinal));
        Assert.Equal(2f, Assert.IsType<Engine.Animation.AnimationClip>(Got("wave")).Length);
        Assert.Equal(true, Got("bank"));
        Assert.NotEqual(0.0, Got("beep"));
        // The bank names its sound as Sfx/beep.wav, relative to the bank's own folder; a path
        // resolved wrongly would show up in this log.
        Assert.DoesNotContain(game.Rig.Logs, l => l.Text.Contains("missing sound file", StringComparison.Ordinal));

        // Unloading everything lets go of the bundles and of the idle render targets too.
        RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(8, 8));
        // Puts one idle target in the pool first, so the zero after unloading is a real change.
        Assert.Equal(1, RenderTexture.PooledCount);
        Res.ResLoaderCore.instance.UnloadAllRes();
        Assert.Equal(0, RenderTexture.PooledCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    // The machine keeps a module's bytes; the text asset they came in goes once they are taken, and the module can
    // be read again.
    [Fact]
    public void A_module_read_for_the_scripts_leaves_no_text_asset_loaded()
    {
        using var game = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end",
            ["ui/login.lua"] = "return { name = 'login😀' }",
        });
        var core = Res.ResLoaderCore.instance;
        // Taken before the reader runs, so the test holds the asset that the reader is expected to
        // destroy.
        var held = core.LoadLua("ui.login")!;
        var reader = new LuaFileReader { beZip = true };
        // The first read destroys the text asset, so the second succeeds only if the module is
        // loaded afresh.
        for (var read = 0; read < 2; read++)
        {
            Assert.Equal("return { name = 'login😀' }", Encoding.UTF8.GetString(reader.ReadFile("ui.login")!));
        }

        Assert.True(held.IsDestroyed);
        Assert.Equal("login😀", game.Lua.DoString("return require('ui.login').name")[0]);
    }

    // A pipe, socket or device among the loose scripts was read as one: the require that asked for it waited for a
    // writer that never came, and the game with it. The require fails naming the script.
    [Fact]
    public void ALooseScriptThatIsAPipeFailsItsRequireByName()
    {
        // Elsewhere the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Hides the field of the same name, so this directory is removed by the finally block
        // below and not by Dispose.
        var root = Path.Combine(Path.GetTempPath(), "orvella-loose-" + Guid.NewGuid().ToString("N"));
        var pipe = Orvella.Tests.Rig.Pipes.Make(Path.Combine(root, "ui", "feed.lua"));
        try
        {
            var reader = new LuaFileReader { LooseRoot = root };
            using var lua = LuaScripting.CreateState(reader.ReadFile);
            object?[]? said = null;
            // The last argument opens the pipe for writing and closes it again, which releases a
            // reader still blocked on it.
            Orvella.Tests.Rig.Pipes.AssertEnds(() => said = lua.DoString("return pcall(require, 'ui.feed')"), "the require waited on the pipe",
                () => File.OpenWrite(pipe).Dispose());
            // pcall turns the error into two results: false, then the message.
            Assert.Equal(false, said![0]);
            Assert.Contains("ui/feed.lua was not read: it is a pipe, socket or device, not a file", (string)said[1]!, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", (string)said[1]!, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
