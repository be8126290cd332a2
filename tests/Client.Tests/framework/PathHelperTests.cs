/*
 * Pins down how PathHelper turns paths into URLs and where its root folders come from. xunit
 * builds the class anew for each test case, so every case gets its own booted EngineRig, disposed
 * afterwards.
 */
using System;
using Common.Utils;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public sealed class PathHelperTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Only a path without "://" gets the package prefix, so the drive in "C:\data" doesn't pass
    /// for a scheme; backslashes turn into slashes either way.
    /// </summary>
    [Theory]
    [InlineData("C:\\data\\x.bundle", "jar:file://C:/data/x.bundle")]
    [InlineData("Res/a.bundle", "jar:file://Res/a.bundle")]
    [InlineData("http://h/a\\b", "http://h/a/b")]
    [InlineData("https://h/a", "https://h/a")]
    [InlineData("ftp://h/a", "ftp://h/a")]
    [InlineData("file:///x/y", "file:///x/y")]
    [InlineData("jar:file:///p.apk!/assets/a", "jar:file:///p.apk!/assets/a")]
    public void FormatPathTurnsLocalPathsIntoPackageUrls(string path, string want)
    {
        Assert.Equal(want, PathHelper.FormatPath(path));
    }

    [Fact]
    public void RootsFollowTheRunsPaths()
    {
        using var temp = new TempFolder();
        AppPaths.Configure(persistentData: temp["data"], dataPath: "/data/app/p.apk");
        Assert.Equal("jar:file:///data/app/p.apk!/assets/Res/a", PathHelper.StreamAssetsPath("Res/a"));
        Assert.Equal(temp["data"] + "/", PathHelper.getWritablePath());
        Assert.Equal(temp["data"] + "/x/y.txt", PathHelper.PersistentPath("x/y.txt"));

        // ProjectPath drops the last folder, "Assets", and keeps the slash before it.
        AppPaths.Configure(dataPath: "/home/me/game/Assets");
        Assert.Equal("/home/me/game/", PathHelper.ProjectPath());
    }
}
