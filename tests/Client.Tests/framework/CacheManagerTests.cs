/*
 * Drives CacheManager with the clock of a booted engine rig and records, in order, the key of each
 * entry handed to the unload callback. An added entry starts with one user; retaining and
 * releasing move that count, and the entry's mode decides whether zero unloads it at once, queues
 * its key or keeps it. Queued keys wait for a repeating pass that moves on with rig.StepSeconds,
 * so a test has to step far enough to reach a pass as well as the end of the entry's life.
 */
using System;
using System.Collections.Generic;
using Common;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public sealed class CacheManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up by the time the
    /// cache is made.
    /// </summary>
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly List<string> unloaded = new();
    private readonly CacheManager<string> cache;

    public CacheManagerTests()
    {
        cache = new CacheManager<string>(entry => unloaded.Add(((ICacheItem<string>)entry).key));
    }

    public void Dispose() => rig.Dispose();

    private CacheItem<string, object> Entry(string key, ERealseMode mode, float life = 10f) => new(new object(), key, mode, life);

    [Fact]
    public void ReleaseModesDecideWhatHappensAtCountZero()
    {
        // A count of zero doesn't unload this entry; it stays until UnloadAll at the end of the
        // test.
        var never = Entry("never", ERealseMode.never);
        cache.AddCache(never);
        cache.ReleaseItem("never");
        Assert.Equal(0, never.RefCount);
        Assert.Same(never, cache.GetCachedItem("never"));

        var now = Entry("now", ERealseMode.immediate);
        cache.AddCache(now);
        // Adding counts as one user and this makes two, so the first release below keeps the entry
        // and the second unloads it.
        cache.RetainItem("now");
        cache.ReleaseCachedItem(now);
        Assert.Same(now, cache.GetCachedItem("now"));
        cache.ReleaseCachedItem(now);
        Assert.Null(cache.GetCachedItem("now"));
        Assert.Equal(new[] { "now" }, unloaded);

        // Unknown keys and a null entry are passed over without an error and without a call to the
        // unload callback.
        cache.ReleaseItem("unknown");
        cache.RetainCacheItem(null);
        cache.UnloadCacheItem("unknown");
        cache.UnloadAll();
        Assert.Equal(new[] { "now", "never" }, unloaded);
        Assert.Null(cache.GetCachedItem("never"));
    }

    [Fact]
    public void ADelayedEntryGoesAtTheFirstPassAfterItsLifeSinceCreation()
    {
        rig.StepSeconds(1);
        var entry = Entry("later", ERealseMode.delay);
        cache.AddCache(entry);
        cache.ReleaseItem("later");
        // A further release at zero must not queue the key a second time.
        cache.ReleaseItem("later");
        Assert.Equal(new[] { "later" }, cache.UnloadQueue);

        // The clock is at 10.5 and the entry was made at 1, so it is 9.5 seconds old, short of its
        // life of 10. The next step takes it to 19.5, and a pass then unloads it.
        rig.StepSeconds(9.5);
        Assert.Empty(unloaded);
        Assert.Same(entry, cache.GetCachedItem("later"));
        rig.StepSeconds(10);
        Assert.Equal(new[] { "later" }, unloaded);
        Assert.Empty(cache.UnloadQueue);
    }

    [Fact]
    public void AQueuedEntryRetainedAgainStaysLoaded()
    {
        var entry = Entry("busy", ERealseMode.delay, life: 0.5f);
        cache.AddCache(entry);
        cache.ReleaseItem("busy");
        // The count is back at 1 while the key has already been queued, so the pass has to look at
        // the count and not trust the queue alone.
        cache.RetainItem("busy");
        rig.StepSeconds(21);
        Assert.Empty(unloaded);
        Assert.Equal(1, entry.RefCount);

        cache.ReleaseItem("busy");
        rig.StepSeconds(10.5);
        Assert.Equal(new[] { "busy" }, unloaded);
    }

    [Fact]
    public void ReplacedAndDestroyedEntriesAreNotUnloadedTwice()
    {
        var first = Entry("k", ERealseMode.immediate);
        var second = Entry("k", ERealseMode.immediate);
        cache.AddCache(first);
        cache.AddCache(second);
        // The first entry's count falls to zero, but its key now belongs to the second, so
        // unloading by key here would drop the wrong entry.
        cache.ReleaseCachedItem(first);
        Assert.Empty(unloaded);
        Assert.Same(second, cache.GetCachedItem("k"));

        var holder = new SceneObject("asset");
        // IsNull follows the engine object inside the entry: it turns true once the holder is
        // destroyed, though the entry itself still exists.
        var gone = new CacheItem<string, SceneObject>(holder, "gone", ERealseMode.delay, 0f);
        Assert.False(gone.IsNull);
        cache.AddCache(gone);
        cache.ReleaseItem("gone");
        EngineObject.DestroyImmediate(holder);
        Assert.True(gone.IsNull);
        // Its object destroyed elsewhere, the entry is not unloaded again, and its key leaves the queue for good.
        rig.StepSeconds(10.5);
        Assert.Empty(unloaded);
        Assert.Empty(cache.UnloadQueue);

        // The setter holds the count at zero or above, so -5 is stored as 0.
        gone.RefCount = -5;
        Assert.Equal(0, gone.RefCount);
    }

    [Fact]
    public void AReplacedEntryLetGoLaterLeavesTheEntryNowUnderItsKeyAlone()
    {
        // A delayed entry replaced by one kept for ever, whose last user has gone: the old entry's last release
        // must not queue the key, or the pass would unload the entry that is to be kept.
        var old = Entry("k", ERealseMode.delay, life: 0f);
        var kept = Entry("k", ERealseMode.never);
        cache.AddCache(old);
        cache.AddCache(kept);
        // Releasing by key reaches the entry now cached, while the next line releases the replaced
        // one by reference. Both counts end at zero, yet neither may queue "k".
        cache.ReleaseItem("k");
        cache.ReleaseCachedItem(old);
        Assert.Equal(0, old.RefCount);
        Assert.Empty(cache.UnloadQueue);
        rig.StepSeconds(10.5);
        Assert.Empty(unloaded);
        Assert.Same(kept, cache.GetCachedItem("k"));
    }

    [Fact]
    public void UnloadAllLeavesTheQueueForTheNextPassAndDisposeStopsThePass()
    {
        cache.AddCache(Entry("d", ERealseMode.delay, 0f));
        cache.ReleaseItem("d");
        cache.UnloadAll();
        Assert.Equal(new[] { "d" }, unloaded);
        // UnloadAll calls the callback but leaves the key queued; the next pass drops it without a
        // second unload.
        Assert.Single(cache.UnloadQueue);
        rig.StepSeconds(10.5);
        Assert.Empty(cache.UnloadQueue);
        Assert.Equal(new[] { "d" }, unloaded);

        // A disposed cache still takes entries and queues keys, but no pass comes to empty the
        // queue, so the key is still there after 30 seconds.
        cache.Dispose();
        cache.AddCache(Entry("e", ERealseMode.delay, 0f));
        cache.ReleaseItem("e");
        rig.StepSeconds(30);
        Assert.Single(cache.UnloadQueue);
    }

    [Fact]
    public void AnUnloadThatRaisesIsThatEntrysErrorAndThePassesGoOn()
    {
        var gone = new List<string>();
        using var failing = new CacheManager<string>(entry =>
        {
            var key = ((ICacheItem<string>)entry).key;
            if (key == "bad") throw new InvalidOperationException("unload boom");
            gone.Add(key);
        });
        foreach (var key in new[] { "good", "bad" })
        {
            failing.AddCache(Entry(key, ERealseMode.delay, life: 0.5f));
            failing.ReleaseItem(key);
        }
        rig.StepSeconds(11);
        Assert.Equal(new[] { "good" }, gone);
        // The failure is logged with the key of its entry instead of coming out of StepSeconds.
        Assert.Single(rig.Errors, e => e.Contains("cache unload of bad", StringComparison.Ordinal) && e.Contains("unload boom", StringComparison.Ordinal));

        failing.AddCache(Entry("later", ERealseMode.delay, life: 0.5f));
        failing.ReleaseItem("later");
        rig.StepSeconds(11);
        Assert.Equal(new[] { "good", "later" }, gone);

        // Unloading everything: one entry that raises doesn't keep the others loaded, and its error still comes back.
        foreach (var key in new[] { "a", "bad", "b" })
        {
            failing.AddCache(Entry(key, ERealseMode.never));
        }

        Assert.Equal("unload boom", Assert.Throws<InvalidOperationException>(failing.UnloadAll).Message);
        // The order in which UnloadAll visits entries is not part of the check, so the keys are
        // sorted before comparing.
        gone.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "a", "b", "good", "later" }, gone);
        Assert.Null(failing.GetCachedItem("b"));
    }

    [Fact]
    public void ThePassLivesOnOnePersistentHostThatIsGoneOnceDestroyed()
    {
        var host = CacheManagerBehaviour.Instance!;
        Assert.Equal("S_CacheManagerBehaviour", host.SceneObject.Name);
        Assert.Same(host, CacheManagerBehaviour.Instance);
        // A manager with another key type shares the same host instead of making its own.
        using (var other = new CacheManager<int>(_ => { }))
        {
            Assert.Same(host, CacheManagerBehaviour.Instance);
        }

        EngineObject.DestroyImmediate(host.SceneObject);
        // Asked twice because the first request after the destruction must not bring a new host to
        // life for the second.
        Assert.Null(CacheManagerBehaviour.Instance);
        Assert.Null(CacheManagerBehaviour.Instance);
    }

    [Fact]
    public void UnloadingTheUnusedSparesWhatIsHeldAndWhatIsKeptForever()
    {
        cache.AddCache(Entry("held", ERealseMode.delay));
        // The long life shows that UnloadUnused goes by the count and mode alone: "idle" is
        // unloaded with no time stepped, and its key leaves the queue at once.
        cache.AddCache(Entry("idle", ERealseMode.delay, life: 1000f));
        cache.AddCache(Entry("never", ERealseMode.never));
        cache.ReleaseItem("idle");
        cache.ReleaseItem("never");
        Assert.Equal(new[] { "idle" }, cache.UnloadQueue);

        cache.UnloadUnused();
        Assert.Equal(new[] { "idle" }, unloaded);
        Assert.Empty(cache.UnloadQueue);
        Assert.NotNull(cache.GetCachedItem("held"));
        Assert.NotNull(cache.GetCachedItem("never"));
    }
}
