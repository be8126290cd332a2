using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Orvella.Tests.Rig;
using WendroMobile;
using Xunit;
using static WendroMobile.WendroMobileVersionCallBack;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>The factory of one native version manager and its callback object, against answers the library gets wrong.</summary>
public sealed class VersionFactoryTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly FakeUpdateLibrary library = new();

    public void Dispose() => rig.Dispose();

    private sealed class Target : WendroMobileVersionCallBackInterface
    {
        public byte OnGetNewVersionInfo(VERSIONINFO info) => 1;

        public void OnProgress(VERSIONSTAGE curVersionStage, ulong totalSize, ulong nowSize)
        {
        }

        public void OnError(VERSIONSTAGE curVersionStage, uint errorCode)
        {
        }

        public void OnSuccess()
        {
        }

        public void SaveConfig(uint bufferSize, IntPtr configBuffer)
        {
        }

        public byte OnNoticeInstallApk(string path) => 1;

        public byte OnActionMsg(string msg) => 1;
    }

    // Kept out of line so that no frame of the test holds the target.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Create(WendroMobileVersion factory)
    {
        var target = new Target();
        Assert.NotNull(factory.CreateVersionMgr(target, "{}"));
        return new WeakReference(target);
    }

    // The context the library hands back is only a claim: freeing whatever it names would free some other
    // object's handle (or crash on a value that names none), and leave our own target pinned for good.
    [Fact]
    public void A_wrong_context_from_the_library_frees_only_our_own_handle()
    {
        var someoneElse = new object();
        var other = GCHandle.Alloc(someoneElse);
        try
        {
            NativeRegistry.Register("nimbra", "GetCallBackGCHandle", _ => GCHandle.ToIntPtr(other));
            var factory = new WendroMobileVersion();
            var target = Create(factory);
            var callbacks = factory.mCallback!;
            factory.DeleteVersionMgr();

            Assert.Same(someoneElse, other.Target);
            Assert.Equal((IntPtr.Zero, IntPtr.Zero), (callbacks.mCallBack, callbacks.pManagedObject));
            Assert.Empty(library.Contexts);
            Collect();
            Assert.False(target.IsAlive);
        }
        finally
        {
            other.Free();
        }
    }

    // The target the last callback reached is kept class-wide: once its callback object is gone, that was the one
    // thing still holding a finished run's manager.
    [Fact]
    public void The_last_target_a_callback_reached_is_let_go_with_its_callback_object()
    {
        var factory = new WendroMobileVersion();
        var target = Reached(factory);
        factory.DeleteVersionMgr();
        Assert.Null(mImpCB);
        Collect();
        Assert.False(target.IsAlive);

        // Another run's callback object going leaves the target that run never reached where it is.
        var kept = new WendroMobileVersion();
        var reached = Reached(kept);
        var other = new WendroMobileVersion();
        Assert.NotNull(other.CreateVersionMgr(new Target(), "{}"));
        other.DeleteVersionMgr();
        Assert.Same(reached.Target, mImpCB);
        kept.DeleteVersionMgr();
    }

    // The library's own mistakes in a callback are logged for what they are, not as a bare null reference.
    [Fact]
    public void A_callback_without_a_receiver_or_a_record_is_logged_by_what_is_missing()
    {
        var factory = new WendroMobileVersion();
        Assert.NotNull(factory.CreateVersionMgr(new Target(), "{}"));
        var context = factory.mCallback!.pManagedObject;
        var record = Marshal.AllocHGlobal(Marshal.SizeOf<VERSIONINFO>());
        try
        {
            library.Entries[0].DynamicInvoke(context, IntPtr.Zero);
            library.Entries[0].DynamicInvoke(IntPtr.Zero, record);
            factory.DeleteVersionMgr();
            library.Entries[3].DynamicInvoke(context);
        }
        finally
        {
            Marshal.FreeHGlobal(record);
        }

        var errors = rig.Errors;
        Assert.Equal(3, errors.Count);
        Assert.Contains("gave no version record", errors[0], StringComparison.Ordinal);
        Assert.All(new[] { errors[1], errors[2] }, e => Assert.Contains("a context that names no receiver", e, StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("NullReference", StringComparison.Ordinal) || e.Contains("not initialized", StringComparison.Ordinal));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference Reached(WendroMobileVersion factory)
    {
        var target = Create(factory);
        library.Entries[3].DynamicInvoke(factory.mCallback!.pManagedObject);
        Assert.Same(target.Target, mImpCB);
        return target;
    }

    // After a refused start the factory still holds the manager the library never took: handing that out on the
    // next call would report the refused start as a working manager.
    [Fact]
    public void A_manager_the_library_refused_is_not_handed_out_by_a_later_call()
    {
        NativeRegistry.Register("nimbra", "InitVersionMgr", _ => (byte)0);
        NativeRegistry.Register("nimbra", "GetVersionMgrLastError", _ => 7u);
        var factory = new WendroMobileVersion();
        Assert.Null(factory.CreateVersionMgr(new Target(), "{}"));
        Assert.Null(factory.CreateVersionMgr(new Target(), "{}"));
        Assert.Equal(7u, factory.GetLastErr());
        factory.DeleteVersionMgr();
        Assert.Empty(library.Contexts);

        // One the library took is handed out again, as it is, whatever the new configuration.
        NativeRegistry.Register("nimbra", "InitVersionMgr", _ => (byte)1);
        var working = new WendroMobileVersion();
        var first = working.CreateVersionMgr(new Target(), "{\"a\":1}");
        Assert.NotNull(first);
        Assert.Same(first, working.CreateVersionMgr(new Target(), "{\"b\":2}"));
        working.DeleteVersionMgr();
    }

    // A call given no receiver made its manager before the callback object found the receiver missing: the factory
    // held a manager the library never took, and answered every later call, with a receiver, with none.
    [Fact]
    public void A_call_with_no_receiver_is_refused_and_leaves_the_next_call_its_manager()
    {
        NativeRegistry.Register("nimbra", "InitVersionMgr", _ => (byte)1);
        var factory = new WendroMobileVersion();
        Assert.Equal("target", Assert.Throws<ArgumentNullException>(() => factory.CreateVersionMgr(null!, "{}")).ParamName);
        Assert.NotNull(factory.CreateVersionMgr(new Target(), "{}"));
        factory.DeleteVersionMgr();
        Assert.Empty(library.Contexts);
    }

    // What the SDK's Java class answers (null: the method is missing), and the first package's path built from it.
    [Theory]
    [InlineData(true, true, "/data/app/base.apk", "apk:///data/app/base.apk?assets/first_source.png")]
    [InlineData(false, true, "/obb/p.q", "apk:///obb/p.q/main.12.p.q.obb?assets/first_source.png")]
    [InlineData(false, false, "/obb/p.q", "apk:///obb/p.q/patch.12.p.q.obb?assets/first_source.png")]
    [InlineData(true, true, "error", null)]
    [InlineData(false, true, "error", null)]
    public void The_first_package_path_comes_from_the_java_class(bool inApk, bool main, string path, string? expected)
    {
        var activity = new object();
        JavaClasses.Define(Nimbra.Marlo.MarloFunction.PlayerClass).StaticField("currentActivity", () => activity);
        var java = JavaClasses.Define(Nimbra.Marlo.MarloFunction.JavaClass);
        object? Answer(object?[] a, string text) => ReferenceEquals(a[0], activity) ? text : "wrong argument";
        java.Static("GetApkAbsPath", [typeof(object)], a => Answer(a, path));
        java.Static("GetObbAbsPath", [typeof(object)], a => Answer(a, path));
        java.Static("getVersionCode", [typeof(object)], a => Answer(a, "12"));
        java.Static("getBundleId", [typeof(object)], a => Answer(a, "p.q"));
        Assert.Equal(expected, Nimbra.Marlo.MarloFunction.GetFirstExtractPkzPath(inApk, main));

        JavaClasses.Remove(Nimbra.Marlo.MarloFunction.PlayerClass);
        Assert.Null(Nimbra.Marlo.MarloFunction.GetFirstExtractPkzPath(inApk, main));
    }

    // A callback object dropped while the library still holds it went without a word: the library kept calling a
    // context that stayed allocated, and the target stayed reachable through it for the rest of the process.
    [Fact]
    public void A_callback_object_dropped_while_registered_is_destroyed_with_its_context()
    {
        var target = Drop();
        Collect();
        Assert.Empty(library.Contexts);
        Assert.False(target.IsAlive);

        [MethodImpl(MethodImplOptions.NoInlining)]
        WeakReference Drop()
        {
            var reached = new Target();
            new WendroMobileVersionCallBack(reached).CreateCppVersionInfoCallBack();
            Assert.Single(library.Contexts);
            return new WeakReference(reached);
        }
    }

    private static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
