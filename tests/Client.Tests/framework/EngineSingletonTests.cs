using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class EngineSingletonTests
{
    private sealed class Counted : EngineSingleton<Counted>
    {
        public readonly List<string> Steps = new();

        public override void onInit() => Steps.Add("init");

        public override void onUnInit() => Steps.Add("uninit");
    }

    [Fact]
    public void CreateFindsOrMakesOnceAndTerminateKeepsTheObject()
    {
        using var rig = EngineRig.Boot();
        Assert.False(Counted.IsInit);
        var first = Counted.create();
        Assert.Same(first, Counted.create());
        Assert.Same(first, Counted.instance);
        Assert.Equal("EngineSingletonTests+Counted", first.SceneObject.Name[(first.SceneObject.Name.LastIndexOf('.') + 1)..]);
        Assert.Equal(["init"], first.Steps);

        Counted.terminate();
        Assert.False(Counted.IsInit);
        Assert.True(first.SceneObject);
        Assert.Same(first, Counted.create());
        Assert.Equal(["init", "uninit", "init"], first.Steps);
    }
}
