/*
 * Gives each derived test its own KbayFramework, which looks types up by name in this test
 * assembly, and terminates it on disposal only while it is still Kbay.Current.
 */
using System;
using Kitbay;

namespace Orvella.Client.Tests.Framework;

/// <summary>A fresh current application per test, terminated afterwards.</summary>
public abstract class ApplicationFixture : IDisposable
{
    protected ApplicationFixture()
    {
        App = new KbayFramework();
        App.OnFindType(name => typeof(ApplicationFixture).Assembly.GetType(name), 0);
    }

    protected KbayFramework App { get; }

    public virtual void Dispose()
    {
        if (ReferenceEquals(Kbay.Current, App))
        {
            App.Terminate();
        }
    }
}
