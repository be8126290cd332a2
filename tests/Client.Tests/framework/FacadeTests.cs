/*
 * Checks when Kbay.Make hands back a kept object and when it must ask the container again. Bind
 * gives a new object for each Make, Singleton keeps one until Release or until Instance puts
 * another in its place, and Facade<T>.Instance reaches the same object. The last test ends the
 * application and builds a second one, which the static Kbay calls must then follow.
 */
using System;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class FacadeTests : ApplicationFixture
{
    [Fact]
    public void NonStaticServicesAreNeverCached()
    {
        Kbay.Bind<Plain>();
        Assert.NotSame(Kbay.Make<Plain>(), Kbay.Make<Plain>());
        Assert.False(Kbay.HasInstance<Plain>());
    }

    [Fact]
    public void StaticServicesAreCachedUntilReleased()
    {
        var builds = 0;
        Kbay.Singleton<Shared>(() =>
        {
            builds++;
            return new Shared();
        });
        var first = Kbay.Make<Shared>();
        Assert.Same(first, Kbay.Make<Shared>());
        Assert.Same(first, Facade<Shared>.Instance);
        Assert.True(Kbay.HasInstance<Shared>());

        Kbay.Release<Shared>();
        var second = Kbay.Make<Shared>();
        Assert.NotSame(first, second);
        Assert.Same(second, Kbay.Make<Shared>());
        // Five requests ran the factory twice, once before the release and once after it.
        Assert.Equal(2, builds);
    }

    [Fact]
    public void AReboundInstanceReplacesTheCachedOne()
    {
        Kbay.Singleton<Shared>();
        Kbay.Make<Shared>();
        var replacement = new Shared();
        Kbay.Instance<Shared>(replacement);
        Assert.Same(replacement, Kbay.Make<Shared>());
    }

    [Fact]
    public void AServiceGivenOnlyByInstanceIsAskedEachTime()
    {
        // Unbound has no Bind or Singleton before it, so if Make held on to the first object, the
        // second would not be seen.
        var first = new Unbound();
        Kbay.Instance<Unbound>(first);
        Assert.Same(first, Kbay.Make<Unbound>());
        var second = new Unbound();
        Kbay.Instance<Unbound>(second);
        Assert.Same(second, Kbay.Make<Unbound>());
    }

    [Fact]
    public void ANewApplicationStartsTheCacheAfresh()
    {
        Kbay.Singleton<Shared>();
        var old = Kbay.Make<Shared>();
        App.Terminate();

        var next = new KbayFramework();
        try
        {
            next.Singleton<Shared>();
            // This call names no application, so a cache that outlived the ended one would give
            // the old object back here.
            var made = Kbay.Make<Shared>();
            Assert.NotSame(old, made);
            // The container knows the service by the type's full name, so both routes must reach
            // one object.
            Assert.Same(made, next.Make(typeof(Shared).FullName!));
            var replacement = new Shared();
            next.Instance<Shared>(replacement);
            Assert.Same(replacement, Kbay.Make<Shared>());
        }
        finally
        {
            // Ended even when an assertion fails, so that this application does not stay current
            // for later tests.
            next.Terminate();
        }
    }

    public sealed class Plain
    {
    }

    public sealed class Shared
    {
    }

    public sealed class Unbound
    {
    }
}
