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
        Assert.Contains("art/textures", loader.MainManifest!.GetAllDependencies("ui/atlas"));

        // The backdrop's window shows the view: atlas (cipher 2) → texture (cipher 1), loaded as the panel woke.
        var view = game.Node("Backdrop", "Window/Sky/View").SceneObject.GetComponent<Image>()!;
        game.Rig.StepUntil(() => view.Sprite != null);
        Assert.Equal("view", view.Sprite!.Name);
        Assert.Equal(512, view.Sprite.Texture.Width);
        Assert.DoesNotContain(game.Rig.Errors, e => e.Contains("加载ab失败", StringComparison.Ordinal));
    }

    private static long BundleSize(string bundle)
    {
        var patched = Path.Combine(Common.HotFix.VersionManager.VERSION_PATH, bundle);
        return File.Exists(patched) ? new FileInfo(patched).Length : new FileInfo(Path.Combine(Common.HotFix.VersionManager.INITIAL_PATH, bundle)).Length;
    }
}
