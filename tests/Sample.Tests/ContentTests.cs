using System;
using System.IO;
using System.Linq;
using Engine.UI;
using Res;
using Xunit;

namespace Orvella.Sample.Tests;

public sealed class ContentTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_sample_starts_from_bundles_of_all_three_ciphers_and_its_atlas_pulls_its_texture_along()
    {
        using var game = new SampleGame(data);
        var loader = ResLoaderCore.instance;
        var bundles = loader.abMap!.abInfoByAbName.Values.ToList();
        foreach (var cipher in new byte[] { 0, 1, 2 })
        {
            // Every cipher carries a bundle of some size, read by this very start-up.
            Assert.Contains(bundles, b => b.encryptType == cipher && BundleSize(b.bundleName) > 8 * 1024);
        }

        // Encrypted bundles of both kinds, each over 8 KiB, one depending on the other: the atlases (cipher 2,
        // the window view inside) pull the print pictures (cipher 1) along.
        Assert.Equal(2, loader.abMap.GetAssetEntryByBundle("ui/atlas")!.encryptType);
        Assert.Equal(1, loader.abMap.GetAssetEntryByBundle("art/textures")!.encryptType);
        Assert.All(new[] { "ui/atlas", "art/textures" }, b => Assert.True(BundleSize(b) > 8 * 1024, b));
        Assert.Contains("art/textures", loader.MainManifest!.GetAllDependencies("ui/atlas"));

        // The backdrop's window view and a print, loaded by the script call.
        game.Lua.DoString("""
            Res.AsyncResLoader.LoadUISprite('Room', 'view', function(s) viewSprite = s end)
            Res.AsyncResLoader.LoadUISprite('Prints', 'flower', function(s) printSprite = s end)
            """);
        game.Rig.StepUntil(() => game.Eval("viewSprite") != null && game.Eval("printSprite") != null);
        foreach (var (name, global) in new[] { ("view", "viewSprite"), ("flower", "printSprite") })
        {
            var sprite = Assert.IsType<Sprite>(game.Eval(global));
            Assert.Equal(name, sprite.Name);
            Assert.Equal(new Engine.Rect(0, 0, sprite.Texture.Width, sprite.Texture.Height), sprite.Rect);
        }

        Assert.DoesNotContain(game.Rig.Errors, e => e.Contains("加载ab失败", StringComparison.Ordinal));

        // Scripts come from the bundles too; the machine's own modules are no misses of theirs.
        Assert.Equal(true, game.Eval("require('mime.core') ~= nil and require('lpeg') ~= nil and require('Flow') ~= nil"));
        Assert.DoesNotContain(game.Lines, l => l.Contains("GetAssetEntryByAssetName", StringComparison.Ordinal));
    }

    private static long BundleSize(string bundle)
    {
        var patched = Path.Combine(Common.HotFix.VersionManager.VERSION_PATH, bundle);
        return File.Exists(patched) ? new FileInfo(patched).Length : new FileInfo(Path.Combine(Common.HotFix.VersionManager.INITIAL_PATH, bundle)).Length;
    }
}
