/*
 * Checks that the catalogued data tables survive encoding, bundling and decoding, and that a map
 * in the patch folder takes precedence over the package's. The first test works in memory; the
 * second writes map files under a temporary folder unique to the instance. xUnit builds a new
 * instance for each test and calls Dispose afterwards, which unloads the bundles and deletes that
 * folder.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using Common.HotFix;
using Engine;
using Engine.Assets.Bundles;
using Res;
using Xunit;

namespace Orvella.Client.Tests.Content;

public sealed class TablesFromBundleTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-tables-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        // The bundle test never creates the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void AllTablesLoadFromABundle()
    {
        // One row in the first sheet of every table, written from its JSON form.
        var writer = new BundleWriter();
        foreach (var (name, type) in DataTableCatalog.RootTypes)
        {
            var sheet = type.GetProperties()[0];
            // Two empty rows, so the count of 2 checked after decoding can't come from an empty
            // table.
            var table = DataTableCodec.FromJson(type, $$"""{ "{{sheet.Name}}": [ {} , {} ] }""");
            writer.Add("Assets/RawResources/Data/" + name + ".bytes", DataTableCodec.Encode(table));
        }

        var bundle = AssetBundle.LoadFromStream(new MemoryStream(writer.ToArray()), "data")!;
        // Pins the catalogue's size, so the loops can't pass over an empty one; adding or removing
        // a table means changing this number.
        Assert.Equal(37, DataTableCatalog.RootTypes.Count);
        foreach (var (name, type) in DataTableCatalog.RootTypes)
        {
            var asset = bundle.LoadAsset<TextAsset>("Assets/RawResources/Data/" + name + ".bytes")!;
            var table = DataTableCodec.Decode(type, asset.Data);
            var rows = (System.Collections.IList)type.GetProperties()[0].GetValue(table)!;
            Assert.Equal(2, rows.Count);
        }
    }

    [Fact]
    public void ThePatchFoldersMapHidesThePackages()
    {
        AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: Path.Combine(root, "data"));
        Assert.Null(AbMap.GetCurAbmap());

        Directory.CreateDirectory(VersionManager.INITIAL_PATH);
        File.WriteAllBytes(VersionManager.INITIAL_PATH + AbMap.FileName, new AbMap { manifestName = "shipped" }.Encode());
        Assert.Equal("shipped", AbMap.GetCurAbmap()!.manifestName);

        Directory.CreateDirectory(VersionManager.VERSION_PATH);
        File.WriteAllBytes(VersionManager.VERSION_PATH + AbMap.FileName, new AbMap { manifestName = "patched" }.Encode());
        Assert.Equal("patched", AbMap.GetCurAbmap()!.manifestName);

        // The package's valid map is still on disk, yet the result is null: an unreadable patch
        // map does not fall back to it.
        File.WriteAllBytes(VersionManager.VERSION_PATH + AbMap.FileName, Encoding.UTF8.GetBytes("junk"));
        Assert.Null(AbMap.GetCurAbmap());
    }
}
