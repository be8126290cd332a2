/*
 * Checks two singleton bases on a booted rig: one hosted on a scene object, whose life ends with
 * that object, and one plain, which lives from its first create or read until terminate. The
 * nested types count their hooks or fail in them, so a test can see when a start or an end really
 * ran. The singleton slot is static per closed type, and each test uses a nested type of its own,
 * so no instance is shared between tests.
 */
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>The component singleton that ends with its object, and the plain singleton with a manager's life.</summary>
public sealed class SingletonTests
{
    private sealed class Stage : Common.StageSingleton<Stage>
    {
    }

    private sealed class Plain : Singleton<Plain>
    {
        public int Inits;
        public int UnInits;

        public override void onInit() => Inits++;

        public override void onUnInit() => UnInits++;
    }

    private sealed class FlakyPlain : Singleton<FlakyPlain>
    {
        /// <summary>
        /// Static because the object whose start throws is never handed to the test; only a count
        /// kept outside the instance can show that a second start took place.
        /// </summary>
        public static int Tries;

        public override void onInit()
        {
            if (++Tries == 1) throw new System.InvalidOperationException("not yet");
        }
    }

    // The object whose start failed stayed the singleton: every later read handed it out, never started.
    [Fact]
    public void A_plain_singleton_whose_start_failed_is_made_and_started_again_by_the_next_read()
    {
        using var rig = EngineRig.Boot();
        // The hook throws only as the count goes from 0 to 1, so create fails and the read after
        // it succeeds with the count at 2.
        FlakyPlain.Tries = 0;
        Assert.Throws<System.InvalidOperationException>(() => FlakyPlain.create());
        var next = FlakyPlain.instance;
        Assert.True(next.Initialized);
        Assert.Equal(2, FlakyPlain.Tries);
        Assert.Same(next, FlakyPlain.create());
    }

    [Fact]
    public void A_stage_singleton_outlives_scene_loads_and_stray_copies_and_ends_with_its_own_object()
    {
        using var rig = EngineRig.Boot();
        var stage = Stage.Instance!;
        Assert.Equal("S_Stage", stage.SceneObject.Name);
        rig.OpenScene("""{ "objects": [] }""");
        Assert.Same(stage, Stage.Instance);

        // A second copy going away is not the singleton's end.
        var stray = rig.Spawn<Stage>("stray");
        EngineObject.DestroyImmediate(stray.SceneObject);
        Assert.False(Stage.applicationIsQuitting);
        Assert.Same(stage, Stage.Instance);

        EngineObject.DestroyImmediate(stage.SceneObject);
        Assert.Null(Stage.Instance);
        rig.Spawn<Stage>("late");
        Assert.Null(Stage.Instance);
    }

    [Fact]
    public void A_plain_singleton_initialises_once_and_terminate_makes_way_for_a_new_one()
    {
        using var rig = EngineRig.Boot();
        var first = Plain.create();
        Assert.Same(first, Plain.create());
        Assert.Same(first, Plain.instance);
        Assert.Equal((1, 0, true), (first.Inits, first.UnInits, first.Initialized));

        Plain.terminate();
        Assert.Equal((1, 1, false), (first.Inits, first.UnInits, first.Initialized));
        var second = Plain.instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Inits);

        // The first object, kept past its end, touches only itself.
        first.init();
        first.unInit();
        // The old object stood at (1, 1), and one more init and unInit bring it to (2, 2). Ending
        // a replaced object must not clear the slot its successor holds.
        Assert.Equal((2, 2), (first.Inits, first.UnInits));
        Assert.Equal((1, 0, true), (second.Inits, second.UnInits, second.Initialized));
        Assert.Same(second, Plain.instance);
    }
}
