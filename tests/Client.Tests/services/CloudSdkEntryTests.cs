/*
 * Checks the SDK entry, the object manager and the network, queue and login services against fake
 * native functions registered by name. NativeRecorder registers the fakes, notes what they are
 * asked as short strings in Calls, and keeps the delegates the managed side hands over in
 * Callbacks. A test uses a service, then plays the native side by invoking a kept delegate, or
 * moves time on with rig.Step, and reads the outcome from Calls, from a Twin's Heard list or from
 * the rig's logs. The fakes must be registered before a service first needs them, and a delegate
 * can be invoked only after the service has handed it over. Registering a name again replaces its
 * fake, which is how a test makes one native call fail or answer oddly.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Nimbra;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>A recording stand-in for the two native libraries, so the calls the entry makes can be checked.</summary>
internal sealed class NativeRecorder
{
    /// <summary>
    /// Kept in call order. Several tests depend on that order, such as those that expect "quit" to
    /// be the very last entry.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keyed by "log", "network" or the kind word of a send callback, such as "Message". A later
    /// registration overwrites the earlier one, so a lookup gives the latest delegate.
    /// </summary>
    public readonly Dictionary<string, Delegate> Callbacks = new();
    /// <summary>
    /// What nimbra_init answers. Left at zero it reads as ErrorCode.Success, so a test sets it only
    /// when it wants a refusal.
    /// </summary>
    public int InitCode;
    public byte[]? InitBytes;
    /// <summary>
    /// Null makes the network query answer false. Otherwise these bytes are copied to the start of
    /// the caller's buffer, which must be at least as long.
    /// </summary>
    public byte[]? DetailInfo;

    public NativeRecorder()
    {
        NativeRegistry.Register("nimbra", "nimbra_init", a =>
        {
            InitBytes = (byte[])a[0]!;
            // The second argument is the length the caller claims, noted as text: a 48-byte record
            // gives "init 48".
            Calls.Add("init " + a[1]);
            return InitCode;
        });
        NativeRegistry.Register("nimbra", "nimbra_quit", _ => Note("quit"));
        NativeRegistry.Register("nimbra", "nimbra_setZephanLogger", a =>
        {
            Callbacks["log"] = (Delegate)a[1]!;
            return Note("logger " + a[0]);
        });
        NativeRegistry.Register("nimbracore", "korvo_target_engine_enable_ui_update", _ => Note("enable"));
        NativeRegistry.Register("nimbracore", "korvo_target_engine_update", _ => Note("tick"));
        NativeRegistry.Register("nimbracore", "korvo_network_SetNetworkChangedCallback", a =>
        {
            Callbacks["network"] = (Delegate)a[0]!;
            return null;
        });
        NativeRegistry.Register("nimbracore", "korvo_network_GetDetailNetworkInfo", a =>
        {
            if (DetailInfo is null) return false;
            DetailInfo.CopyTo((byte[])a[0]!, 0);
            return true;
        });
        NativeRegistry.Register("nimbracore", "addPlatformObject", a => Note("add " + a[0] + " " + a[1]));
        NativeRegistry.Register("nimbracore", "removePlatformObject", a => Note("remove " + a[0]));
        // Each kind word completes a function name and is also the key: "Message" registers
        // setZephanSendMessageCallback and fills Callbacks["Message"]. The loop variable is new on
        // each pass, so each lambda keeps its own word.
        foreach (var kind in new[] { "Message", "Struct", "Result", "ResultStruct", "Buffer", "ResultBuffer", "ResultStructBuffer", "VoidMethod" })
        {
            NativeRegistry.Register("nimbracore", "setZephanSend" + kind + "Callback", a =>
            {
                Callbacks[kind] = (Delegate)a[0]!;
                return null;
            });
        }
    }

    /// <summary>
    /// Compares whole strings, so counting "remove 1" does not also count "remove 10".
    /// </summary>
    public int Count(string call) => Calls.FindAll(c => c == call).Count;

    /// <summary>
    /// Adds under a lock, since List is not made for adds from several threads. The null it returns
    /// lets a lambda note the call and answer the native caller in one expression.
    /// </summary>
    private object? Note(string call)
    {
        lock (Calls) Calls.Add(call);
        return null;
    }
}

/// <summary>
/// A managed object that writes down whatever reaches it. Its private methods have no direct caller
/// here: the native callbacks find them by name, and their differing parameter lists decide which
/// deliveries fit.
/// </summary>
internal sealed class Twin : ZephanObject
{
    public readonly List<string> Heard = new();
    public int Updates;
    public int TimeOuts;
    /// <summary>
    /// Runs inside both OnUpdate and OnAppQuit, so one hook that throws can break either a frame's
    /// turn or the quit notice.
    /// </summary>
    public System.Action? OnTick;

    /// <summary>
    /// The base constructor does the joining: reflectible gives the object an id and announces it
    /// to the native side, updates puts it on the list walked every frame. Without reflectible the
    /// id stays 0.
    /// </summary>
    public Twin(bool reflectible = true, bool updates = false)
        : base(reflectible, updates)
    {
    }

    public override void OnUpdate(float deltaTime)
    {
        // Counted before the hook runs, so a turn that throws still counts as a turn.
        Updates++;
        OnTick?.Invoke();
    }

    public override void OnTimeOut() => TimeOuts++;

    /// <summary>
    /// This callback carries a number in place of a method name, so 12 is heard as "void 12".
    /// </summary>
    public override void PerformVoidMethodWithId(int methodId) => Heard.Add("void " + methodId);

    private void Greet(string text) => Heard.Add("greet " + text);

    private void Count(int n) => Heard.Add("count " + n);

    private void Take(int code, byte[] bytes) => Heard.Add("take " + code + " " + Convert.ToHexString(bytes));

    private void Done(Result r) => Heard.Add("done " + r.ErrorCode + " " + r.Reason);

    private void Both(Result r, byte[] bytes) => Heard.Add("both " + r.ErrorCode + " " + bytes.Length);

    private void Fails(string text) => throw new InvalidOperationException("twin failed on " + text);

    /// <summary>
    /// Takes two strings while a Message delivery carries one, so it must never be heard.
    /// </summary>
    private void Pair(string a, string b) => Heard.Add("pair");

    /// <summary>
    /// A string could be passed to an object parameter, but delivery asks for the exact type, so
    /// this must stay silent.
    /// </summary>
    private void Loose(object text) => Heard.Add("loose " + text);

    /// <summary>
    /// An int would widen to long in an ordinary call. Delivery does not widen, so this must stay
    /// silent too.
    /// </summary>
    private void Wide(long n) => Heard.Add("wide " + n);

    public override void OnAppQuit()
    {
        // Written before the hook, so the notice is on record even when the hook throws.
        Heard.Add("quit");
        OnTick?.Invoke();
    }
}

public class CloudSdkEntryTests : RigTest
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test case, so no calls or
    /// callbacks carry over from one to the next.
    /// </summary>
    private readonly NativeRecorder native;

    // After the rig's reset, which would clear the registry again.
    public CloudSdkEntryTests() => native = new NativeRecorder();

    [Fact]
    public void InitialisingHandsTheEncodedRecordToTheNativeSdkAndReturnsItsCode()
    {
        // The enum value 14 goes out as a plain int and must come back as the same ErrorCode.
        native.InitCode = (int)ErrorCode.InvalidGameId;
        var key = new string('a', 32);
        var result = INimbra.Instance.Initialize(new InitializeInfo(77, key));
        Assert.Equal(ErrorCode.InvalidGameId, result.ErrorCode);
        Assert.Equal(48, native.InitBytes!.Length);
        Assert.Contains("init 48", native.Calls);
        Assert.Equal(77, NimbraCommon.InitializeInfo.GameId);
        // The first native call is "enable", ahead of "init". Moving the UI update switch after
        // the initialisation would break this.
        Assert.Equal(new[] { "enable" }, native.Calls.GetRange(0, 1));

        var e = Assert.Throws<ArgumentNullException>(() => INimbra.Instance.Initialize(null));
        Assert.StartsWith("ZephanInfo could not be null!!", e.Message);
        // The failed call also drops the record of the earlier good one: GameId 77 could be read
        // above, and now reading the record throws as if Initialize had never been called.
        var before = Assert.Throws<InvalidOperationException>(() => NimbraCommon.InitializeInfo);
        Assert.Equal("INimbra.Instance.Initialize must be called before using Nimbra!", before.Message);
    }

    // A login adapter's installer that fails is said, and the native SDK is still given the game's id and key: the
    // update launcher goes on as if it had been, whatever the adapter did.
    [Fact]
    public void AnInstallerThatFailsIsSaidAndTheNativeSdkIsStillInitialised()
    {
        global::Nimbra.Pelix.PelixAdapter.Install = () => throw new InvalidOperationException("adapter broke while installing");
        try
        {
            var result = INimbra.Instance.Initialize(new InitializeInfo(77, new string('a', 32)));
            Assert.Equal(ErrorCode.Success, result.ErrorCode);
            Assert.Contains("init 48", native.Calls);
            Assert.Single(rig.Errors, e => e.Contains("adapter broke while installing", StringComparison.Ordinal));
        }
        finally
        {
            // Install is static, so a hook left in place would throw in whichever test initialises
            // next.
            global::Nimbra.Pelix.PelixAdapter.Install = null;
        }
    }

    [Fact]
    public void TheSequenceAdvancesByTwoAndTheLoggerIsReplacedNotAdded()
    {
        // Reading MsgSeq is what advances it. The three reads run left to right and give 3, 5 and
        // 7, so any extra read before this line would shift the numbers.
        Assert.Equal(new uint[] { 3, 5, 7 }, new[] { NimbraCommon.MsgSeq, NimbraCommon.MsgSeq, NimbraCommon.MsgSeq });

        var heard = new List<string>();
        INimbra.Instance.SetLogger(LogPriority.Warning, (p, m) => heard.Add("first " + m));
        // The managed level is not the one of the same name: Warning sets ADebug to Info, while
        // the native side is told 2. Error, below, maps to Error.
        Assert.Equal(ADebug.LogPriority.Info, ADebug.Level);
        Assert.Contains("logger 2", native.Calls);
        INimbra.Instance.SetLogger(LogPriority.Error, (p, m) => heard.Add(p + " " + m));
        Assert.Equal(ADebug.LogPriority.Error, ADebug.Level);
        // An Info line is still heard although the logger was set to Error, so the managed side
        // passes on whatever the native side sends. "first" is missing because the second
        // SetLogger replaced it.
        native.Callbacks["log"].DynamicInvoke(LogPriority.Info, "hello");
        Assert.Equal(new[] { "Info hello" }, heard);

        // Handlers added beside the logger's all hear a line, until the next SetLogger replaces them all.
        var sdk = (Nimbra.Nimbra)INimbra.Instance;
        // Held in a variable because removal needs an equal delegate, and the same lambda written
        // out twice is not equal to itself.
        LogHandler added = (p, m) => heard.Add("added " + m);
        sdk.logEvent += added;
        native.Callbacks["log"].DynamicInvoke(LogPriority.Info, "both");
        sdk.logEvent -= added;
        native.Callbacks["log"].DynamicInvoke(LogPriority.Info, "one");
        sdk.logEvent += added;
        // A null handler still replaces: it clears the list, the one just added included, so
        // "none" reaches nobody.
        INimbra.Instance.SetLogger(LogPriority.Error, null);
        native.Callbacks["log"].DynamicInvoke(LogPriority.Info, "none");
        Assert.Equal(new[] { "Info hello", "Info both", "added both", "Info one" }, heard);
    }

    [Fact]
    public void ALogHandlerTakenOffByAnEarlierOneHearsNoMoreOfTheLine()
    {
        var heard = new List<string>();
        var sdk = (Nimbra.Nimbra)INimbra.Instance;
        LogHandler late = (p, m) => heard.Add("late " + m);
        INimbra.Instance.SetLogger(LogPriority.Info, (p, m) =>
        {
            // The first handler removes the second while the line is being handed round. Walking a
            // plain copy of the handler list would still call "late", so each handler's membership
            // has to be checked just before its turn.
            heard.Add("first " + m);
            sdk.logEvent -= late;
        });
        sdk.logEvent += late;
        native.Callbacks["log"].DynamicInvoke(LogPriority.Info, "one");
        Assert.Equal(new[] { "first one" }, heard);
    }

    [Fact]
    public void ALogHandlerThatFailsOnTheSdkThreadIsSaidOnceAndNeverThrownBackIntoTheSdk()
    {
        // Captured by the handler below, so flipping it switches between failing and working
        // without replacing the handler, which would start with a clean record.
        var fail = true;
        var heard = new List<string>();
        INimbra.Instance.SetLogger(LogPriority.Info, (p, m) =>
        {
            if (fail) throw new InvalidOperationException("handler broke on " + m);
            heard.Add(m!);
        });

        // A handler beside the failing one hears every line all the same.
        var beside = new List<string>();
        ((Nimbra.Nimbra)INimbra.Instance).logEvent += (p, m) => beside.Add(m!);
        var log = native.Callbacks["log"];
        Exception? intoSdk = null;
        // The lines arrive on a thread other than the test's, as they may from the SDK. The catch
        // is needed because an exception that escapes a bare thread ends the whole process, where
        // the assert could not report it.
        var sdkThread = new System.Threading.Thread(() =>
        {
            try
            {
                log.DynamicInvoke(LogPriority.Info, "one");
                log.DynamicInvoke(LogPriority.Info, "two");
            }
            catch (Exception e)
            {
                intoSdk = e;
            }
        });
        sdkThread.Start();
        // Waiting for the thread to end makes its writes to intoSdk and the rig's errors complete
        // before they are read.
        sdkThread.Join();
        Assert.Null(intoSdk);
        // "one" is the first failure and is reported. "two" fails while the handler is still
        // marked as failing, so it is kept quiet and a broken handler cannot flood the log.
        Assert.Single(rig.Errors, e => e.Contains("handler broke on one", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Errors, e => e.Contains("handler broke on two", StringComparison.Ordinal));

        // Once it handles a line again, its next failure is said again.
        fail = false;
        // A line handled well clears the failing mark, which is why "four" is reported although
        // "two" was not.
        log.DynamicInvoke(LogPriority.Info, "three");
        fail = true;
        log.DynamicInvoke(LogPriority.Info, "four");
        Assert.Equal(new[] { "three" }, heard);
        Assert.Single(rig.Errors, e => e.Contains("handler broke on four", StringComparison.Ordinal));
        Assert.Equal(new[] { "one", "two", "three", "four" }, beside);
    }

    [Fact]
    public void ObjectsGetIdsFromOneAndLeaveTheManagerOnTheFrameAfterTheyAreMarked()
    {
        var manager = ZephanObjectManager.Instance;
        var a = new Twin(updates: true);
        var b = new Twin(reflectible: false, updates: true);
        // Only reflectible objects draw from the id counter: a gets 1, and b, which the native
        // side never learns of, keeps 0.
        Assert.Equal((1ul, 0ul), (a.ObjectId, b.ObjectId));
        // The native side is given the full type name along with the id.
        Assert.Contains("add 1 Orvella.Client.Tests.Services.Twin", native.Calls);
        Assert.Single(native.Calls, c => c.StartsWith("add", StringComparison.Ordinal));

        // b marks a after a's turn this frame: a was updated, then is dropped on the next frame.
        b.OnTick = a.Destroy;
        rig.Step();
        Assert.Equal(1, a.Updates);
        // Destroy only marks the object. It stays on the update list until the next frame begins
        // its removals.
        Assert.True(manager.IsUpdated(a));
        b.OnTick = null;
        // The removal comes before this frame's updates, so a gets no second turn and its count
        // stays at 1.
        rig.Step();
        Assert.False(manager.IsUpdated(a));
        Assert.False(manager.Contains(a));
        rig.Step(3);
        // Three more frames must not repeat the removal. By now b has had 1 + 1 + 3 = 5 turns.
        Assert.Equal(1, native.Count("remove 1"));
        Assert.Equal(1, a.Updates);
        Assert.Equal(5, b.Updates);
    }

    [Fact]
    public void SettingAnObjectUpAgainRetiresItsOldIdSoOnlyTheNewOneReachesIt()
    {
        var manager = ZephanObjectManager.Instance;
        var twin = new Twin(updates: true);
        // Setting up again takes the next id, 2, and tells the native side to remove 1. Passing
        // false for updates also takes the object off the update list, while the object count
        // stays at 1.
        twin.Initialize(true, false);
        Assert.Equal(2ul, twin.ObjectId);
        Assert.Equal(1, native.Count("remove 1"));
        Assert.Equal(1, manager.ObjectCount);
        Assert.False(manager.IsUpdated(twin));

        var send = native.Callbacks["Message"];
        // Id 1 no longer leads anywhere, so a late message from the native side for it is dropped
        // without an error.
        send.DynamicInvoke(1ul, "Greet", "old");
        send.DynamicInvoke(2ul, "Greet", "new");
        Assert.Equal(new[] { "greet new" }, twin.Heard);

        twin.Destroy();
        rig.Step();
        Assert.Equal(0, manager.ObjectCount);
        Assert.Equal(1, native.Count("remove 2"));
    }

    [Fact]
    public void AnObjectWhoseUpdateRaisesCostsTheOthersNoTurnNorTheirRemovalAndIsLoggedOnce()
    {
        var manager = ZephanObjectManager.Instance;
        // The order of creation matters: the failing object is updated first, so both the marked
        // object's removal and the last object's turns have to survive its exception.
        var failing = new Twin(updates: true) { OnTick = () => throw new InvalidOperationException("core tick broke") };
        var marked = new Twin(updates: true);
        var after = new Twin(updates: true);
        marked.Destroy();
        rig.Step(3);
        Assert.Equal(3, failing.Updates);
        Assert.Equal(3, after.Updates);
        Assert.False(manager.Contains(marked));
        Assert.Equal(1, native.Count("remove " + marked.ObjectId));
        // Three failing frames give one log entry, because an object is logged when it starts
        // failing and not on each frame.
        Assert.Single(rig.Logs, l => l.Text.Contains("core tick broke", StringComparison.Ordinal));

        // Said again only after it has run cleanly in between.
        failing.OnTick = null;
        rig.Step();
        failing.OnTick = () => throw new InvalidOperationException("core tick broke");
        rig.Step();
        Assert.Equal(2, rig.Logs.Count(l => l.Text.Contains("core tick broke", StringComparison.Ordinal)));
    }

    // The record of failing updates kept each object that failed and was then taken out of the updates, for good.
    [Fact]
    public void ObjectsThatFailedAndLeftTheUpdatesLeaveNoRecordBehind()
    {
        var manager = ZephanObjectManager.Instance;
        // Reads the private field by its name, so renaming failingUpdates breaks this test at run
        // time and not at compile time.
        var failing = (HashSet<ZephanObject>)typeof(ZephanObjectManager).GetField("failingUpdates", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(manager)!;
        for (var i = 0; i < 300; i++)
        {
            var twin = new Twin(updates: true) { OnTick = () => throw new InvalidOperationException("tick broke") };
            rig.Step();
            // The order is the point: the step above puts the twin on the failing record, then it
            // leaves the updates without ever having a clean turn that would take it off.
            manager.RemoveAcceptUpdatedObject(twin);
            twin.Destroy();
            rig.Step();
        }

        Assert.Empty(failing);
    }

    // The list is walked by index while updates may leave it: an object that stepped out during its own turn (or
    // took out one already updated) used to shift the next one onto the index just done, and that one lost its turn.
    [Fact]
    public void AnObjectLeavingTheUpdatesDuringTheWalkCostsTheOthersNoTurn()
    {
        var manager = ZephanObjectManager.Instance;
        var first = new Twin(updates: true);
        var second = new Twin(updates: true);
        var third = new Twin(updates: true);
        // Made with both flags off, so it can enter the update list only through the call in the
        // third object's hook.
        var late = new Twin(reflectible: false, updates: false);
        // Covers an object removing itself during its own turn. The third object's hook covers
        // removing one that has already had its turn, and adding one, all in the same walk.
        first.OnTick = () => manager.RemoveAcceptUpdatedObject(first);
        third.OnTick = () =>
        {
            manager.RemoveAcceptUpdatedObject(second);
            manager.AddAcceptUpdatedObject(late);
        };
        rig.Step();
        Assert.Equal((1, 1, 1), (first.Updates, second.Updates, third.Updates));
        // One joining during the walk still has its turn in the same frame.
        Assert.Equal(1, late.Updates);
        third.OnTick = null;
        rig.Step();
        // In the second frame first and second are gone and stay at 1, while third and late each
        // get their second turn.
        Assert.Equal((1, 1, 2, 2), (first.Updates, second.Updates, third.Updates, late.Updates));
    }

    [Fact]
    public void ATimeOutRunsOncePerArming()
    {
        _ = ZephanObjectManager.Instance;
        // Setting UpdateTimeLeft arms the timer. Ten frames outlast the 0.05, and the frames left
        // over must not fire it again.
        var t = new Twin(updates: true) { UpdateTimeLeft = 0.05f };
        rig.Step(10);
        Assert.Equal(1, t.TimeOuts);
        // Setting a new time is what arms it once more; two frames are enough for 0.01.
        t.UpdateTimeLeft = 0.01f;
        rig.Step(2);
        Assert.Equal(2, t.TimeOuts);
    }

    [Fact]
    public void NativeCallbacksReachTheNamedMethodWithExactlyItsParameters()
    {
        // Using the manager is what hands the send callbacks to the native side. Without that, the
        // lookups in Callbacks below would find no entry.
        _ = ZephanObjectManager.Instance;
        var t = new Twin();
        var id = t.ObjectId;
        var resultBytes = new Result(ErrorCode.AuthFailed, "no").Encode(out var rb) ? rb! : throw new InvalidOperationException();

        native.Callbacks["Message"].DynamicInvoke(id, "Greet", "hi");
        // Count wants an int and gets a string, so it is dropped. The next three lines are dropped
        // as well: too few arguments, an unknown id and a null method name.
        native.Callbacks["Message"].DynamicInvoke(id, "Count", "not an int");
        native.Callbacks["Message"].DynamicInvoke(id, "Pair", "one");
        native.Callbacks["Message"].DynamicInvoke(999ul, "Greet", "nobody");
        native.Callbacks["Message"].DynamicInvoke(id, null, "x");
        // The "Result" callback carries a bare int and not a Result object, so it fits Count.
        native.Callbacks["Result"].DynamicInvoke(id, "Count", 5);
        // The claimed length is 99 but the array holds three bytes. The copy stops at what is
        // there, giving "take 3 010203".
        native.Callbacks["ResultBuffer"].DynamicInvoke(id, "Take", 3, new byte[] { 1, 2, 3 }, 99);
        // A Buffer delivery carries bytes alone, while Take also wants a code, so nothing is
        // heard.
        native.Callbacks["Buffer"].DynamicInvoke(id, "Take", null, 4);
        native.Callbacks["ResultStruct"].DynamicInvoke(id, "Done", resultBytes, resultBytes.Length);
        // This null record and the five-byte one on the next line together leave a single entry,
        // "done Unknown " with an empty reason. A change in how either is handled shows up as a
        // missing or an extra entry.
        native.Callbacks["ResultStruct"].DynamicInvoke(id, "Done", null, 0);
        native.Callbacks["ResultStruct"].DynamicInvoke(id, "Done", new byte[] { 0, 0, 0, 1, 0x7F }, 5);
        // With no result record Both is not run, even though its byte buffer is good.
        native.Callbacks["ResultStructBuffer"].DynamicInvoke(id, "Both", null, 0, new byte[] { 1 }, 1);
        native.Callbacks["ResultStructBuffer"].DynamicInvoke(id, "Both", resultBytes, resultBytes.Length, new byte[] { 1, 2 }, 2);
        native.Callbacks["VoidMethod"].DynamicInvoke(id, 12);
        // The method's exception must end up in the error log. If it came back through the
        // callback, DynamicInvoke would throw and end the test here.
        native.Callbacks["Message"].DynamicInvoke(id, "Fails", "purpose");
        native.Callbacks["Message"].DynamicInvoke(id, "Loose", "not exactly a string");
        native.Callbacks["Result"].DynamicInvoke(id, "Wide", 7);

        Assert.Equal(new[]
        {
            "greet hi", "count 5", "take 3 010203", "done AuthFailed no", "done Unknown ", "both AuthFailed 2", "void 12",
        }, t.Heard);
        // The list above is compared whole and in order, so it also proves that none of the misfit
        // deliveries was heard.
        Assert.Contains(rig.Errors, e => e.Contains("twin failed on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void QuittingTellsTheObjectsUnregistersThemAndShutsTheSdkDown()
    {
        // Creates the SDK entry, which calls the native tick each frame and the native quit at the
        // end. The object manager alone would not show those.
        _ = INimbra.Instance;
        var t = new Twin(updates: true);
        rig.Step();
        Assert.Contains("tick", native.Calls);
        App.Quit();
        rig.Step();
        var removeAt = native.Calls.IndexOf("remove " + t.ObjectId);
        Assert.True(removeAt >= 0);
        // Shutting down comes last, after the object's removal, so the native side is not asked to
        // remove an object once it has quit.
        Assert.Equal("quit", native.Calls[^1]);
    }

    [Fact]
    public void AManagerWhoseCallbacksCouldNotBeRegisteredTriesAgainOnItsNextUse()
    {
        // One missing callback is enough to make the creation fail part of the way through.
        NativeRegistry.Remove("nimbracore", "setZephanSendVoidMethodCallback");
        Assert.Throws<PlatformNotSupportedCallException>(() => INimbra.Instance);
        NativeRegistry.Register("nimbracore", "setZephanSendVoidMethodCallback", a =>
        {
            native.Callbacks["VoidMethod"] = (Delegate)a[0]!;
            return null;
        });
        // The failed attempt must not be remembered as done: this use registers the callbacks
        // again, and the delivery below proves they work.
        _ = INimbra.Instance;
        var twin = new Twin();
        native.Callbacks["VoidMethod"].DynamicInvoke(twin.ObjectId, 1001);
        Assert.Equal(new[] { "void 1001" }, twin.Heard);
        // The first attempt must not leave its scene object behind, or there would be two
        // managers.
        Assert.Single(SceneObject.FindObjectsOfType(typeof(ZephanObjectManager)));
    }

    [Fact]
    public void OneObjectFailingAtQuitCostsTheOthersNeitherTheirNoticeNorTheShutDown()
    {
        _ = INimbra.Instance;
        // The hook also runs in OnAppQuit. Creating this twin first puts its failure ahead of the
        // other's notice.
        var failing = new Twin(updates: true) { OnTick = () => throw new InvalidOperationException("quit broke") };
        var after = new Twin(updates: true);
        App.Quit();
        rig.Step();
        Assert.Equal(new[] { "quit" }, after.Heard);
        Assert.Contains("remove " + after.ObjectId, native.Calls);
        Assert.Contains("remove " + failing.ObjectId, native.Calls);
        Assert.Equal("quit", native.Calls[^1]);
        Assert.Contains(rig.Errors, e => e.Contains("quit broke", StringComparison.Ordinal));
    }

    // A native removal that fails used to stop the frame's removals there, and at quit the unregistering and the
    // shut-down: the objects after it stayed registered and the native SDK was never told to quit.
    [Fact]
    public void ANativeRemovalThatFailsCostsTheOtherObjectsNeitherTheirRemovalNorTheShutDown()
    {
        _ = INimbra.Instance;
        var first = new Twin();
        var second = new Twin();
        // Replaces the recorder's own fake, so it has to note the call itself. It does so before
        // throwing, and a failed removal is therefore still on record.
        NativeRegistry.Register("nimbracore", "removePlatformObject", a =>
        {
            native.Calls.Add("remove " + a[0]);
            return (ulong)a[0]! == first.ObjectId ? throw new InvalidOperationException("removal broke") : null;
        });
        first.Destroy();
        second.Destroy();
        rig.Step();
        // The object whose native removal failed leaves the manager all the same, or it would be
        // tried again on every later frame.
        Assert.False(ZephanObjectManager.Instance.Contains(first));
        Assert.False(ZephanObjectManager.Instance.Contains(second));
        Assert.Contains("remove " + second.ObjectId, native.Calls);
        Assert.Contains(rig.Errors, e => e.Contains("removal broke", StringComparison.Ordinal));

        var third = new Twin();
        var fourth = new Twin();
        // Registered anew because the earlier fake fails for the first object's id. This one fails
        // for the third, which comes before the fourth, so the removals at quit have to carry on
        // past a failure.
        NativeRegistry.Register("nimbracore", "removePlatformObject", a =>
        {
            native.Calls.Add("remove " + a[0]);
            return (ulong)a[0]! == third.ObjectId ? throw new InvalidOperationException("removal broke") : null;
        });
        App.Quit();
        rig.Step();
        Assert.Contains("remove " + fourth.ObjectId, native.Calls);
        Assert.Equal(0, ZephanObjectManager.Instance.ObjectCount);
        Assert.Equal("quit", native.Calls[^1]);
    }

    // The id used to stay in the map with an object no caller got back, for the life of the process.
    [Fact]
    public void AnObjectTheNativeSideRefusesIsNotKeptByTheManager()
    {
        _ = INimbra.Instance;
        // Compared with a count taken here and not with zero, since starting the SDK entry may add
        // objects of its own.
        var before = ZephanObjectManager.Instance.ObjectCount;
        NativeRegistry.Remove("nimbracore", "addPlatformObject");
        // The constructor throws, so no caller ever holds the object and nobody could destroy it
        // later. The manager has to undo its own entry.
        Assert.Throws<PlatformNotSupportedCallException>(() => new Twin());
        Assert.Equal(before, ZephanObjectManager.Instance.ObjectCount);
        // A null answer counts as accepted. Only a call that fails makes the manager give the
        // object up.
        NativeRegistry.Register("nimbracore", "addPlatformObject", a => null);
        var twin = new Twin();
        Assert.True(ZephanObjectManager.Instance.Contains(twin));
        Assert.Equal(before + 1, ZephanObjectManager.Instance.ObjectCount);
    }

    // A plug-in made with no name is refused by the registry, but it had already joined the object manager and the
    // native side on its way: an object no caller got back, kept there for the life of the process.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void APlugInTheRegistryRefusesIsNotKeptByTheManagerEither(string? name)
    {
        _ = INimbra.Instance;
        var before = ZephanObjectManager.Instance.ObjectCount;
        var e = Assert.Throws<ArgumentException>(() => new NamedPlugin(name));
        Assert.Equal("Plugin Name and plugin instance could not be empty or null", e.Message);
        Assert.Equal(before, ZephanObjectManager.Instance.ObjectCount);
        // A note reads "add", the id, then the type name, so the second word of the last one is
        // the id the refused plug-in was given.
        var added = native.Calls.FindLast(c => c.StartsWith("add ", StringComparison.Ordinal))!.Split(' ')[1];
        // The removal is the last native call and names the same id, so the native side forgets
        // the object as well as the manager.
        Assert.Equal("remove " + added, native.Calls[^1]);

        var plugin = new NamedPlugin("Kept");
        Assert.Same(plugin, PluginManager.Instance.GetPlugin("Kept"));
        Assert.True(ZephanObjectManager.Instance.Contains(plugin));
    }

    private sealed class NamedPlugin(string? name) : PluginBase
    {
        public override bool Install() => true;

        /// <summary>
        /// The base constructor already registers the plug-in, so the name has to be there before
        /// this class's own construction ends. A captured primary constructor parameter is stored
        /// before the base constructor runs, where a field set in a constructor body would still be
        /// null.
        /// </summary>
        public override string GetPluginName() => name!;
    }

    /// <summary>
    /// An int or a long that fits is read as a code. 5,000,000,000 is beyond int's 2,147,483,647
    /// and must not be cut down to some other code. "0" and 0.0 would mean success if they were
    /// converted, so text and floating-point answers are refused.
    /// </summary>
    public static TheoryData<object?, ErrorCode> InitAnswers => new()
    {
        { 14, ErrorCode.InvalidGameId },
        { 14L, ErrorCode.InvalidGameId },
        { null, ErrorCode.Unknown },
        { "0", ErrorCode.Unknown },
        { true, ErrorCode.Unknown },
        { 5_000_000_000L, ErrorCode.Unknown },
        { 0.0, ErrorCode.Unknown },
    };

    // The native side answers in numbers; whatever else a broken library hands back must not read as success,
    // nor throw out of the call the update launcher relies on returning.
    [Theory]
    [MemberData(nameof(InitAnswers))]
    public void AnInitialisationAnswerThatIsNoCodeReadsAsUnknown(object? answer, ErrorCode code)
    {
        // Takes the place of the recorder's fake, so InitCode plays no part here.
        NativeRegistry.Register("nimbra", "nimbra_init", _ => answer);
        Assert.Equal(code, INimbra.Instance.Initialize(new InitializeInfo(7, new string('a', 32))).ErrorCode);
    }

    [Fact]
    public void FlagsAnsweredAsNumbersReadAsFlagsAndAConnectorCodeNeverDefaultsToSuccess()
    {
        // Answers 1 or 0 as a native library may, where the caller wants a bool.
        NativeRegistry.Register("nimbra", "nimbra_switchplugin", a => a[0] is "nimbra" ? 1 : 0);
        Assert.True(INimbra.Instance.SwitchPlugin("nimbra"));
        Assert.False(INimbra.Instance.SwitchPlugin("other"));

        var filled = new DetailNetworkInfo { DetailState = DetailNetworkState.ReachableViaWWAN_4G };
        Assert.True(filled.Encode(out var bytes));
        NativeRegistry.Register("nimbracore", "korvo_network_GetDetailNetworkInfo", a =>
        {
            bytes!.CopyTo((byte[])a[0]!, 0);
            return 1;
        });
        Assert.Equal(DetailNetworkState.ReachableViaWWAN_4G, Qlx.Instance.GetDetailNetworkInfo().DetailState);

        INimbra.Instance.Initialize(new InitializeInfo(7, new string('a', 32)));
        var connector = INimbra.Instance.CreateConnector(ConnectorType.Pierlo, false, false, false);
        // No answer at all must read as Unknown, since treating null as zero would report a
        // connection that was never made.
        NativeRegistry.Register("nimbra", "nimbra_connector_connect", _ => null);
        // 201 is ConnectFailed, and it is given as a long to show that the number's width does not
        // matter.
        NativeRegistry.Register("nimbra", "nimbra_connector_disconnect", _ => 201L);
        Assert.Equal(ConnectorErrorCode.Unknown, connector.Connect(0, "tcp://127.0.0.1:1", false).ErrorCode);
        Assert.Equal(ConnectorErrorCode.ConnectFailed, connector.Disconnect().ErrorCode);

        Assert.True(new ConnectorResult().Encode(out var connected));
        // Plays the native side reporting a connection: the encoded result goes to the connector's
        // id, and its OnConnected sets Connected before the writes are tried.
        native.Callbacks["Buffer"].DynamicInvoke(((NimbraConnector)connector).ObjectId, "OnConnected", connected, connected!.Length);
        Assert.True(connector.Connected);
        // The fourth argument tells the two writes apart. The plain write gets the number 1 and
        // reads as true; the UDP one gets the text "yes", which is no number and reads as false.
        NativeRegistry.Register("nimbra", "nimbra_connector_writeData", a => a[3] is true ? "yes" : 1L);
        Assert.True(connector.Write(new byte[] { 1 }));
        Assert.False(connector.WriteUDP(new byte[] { 1 }));
    }

    [Fact]
    public void DetailNetworkInfoIsNeverNull()
    {
        var qlx = Qlx.Instance;
        // DetailInfo is still null, so the native query answers false and the caller gets a
        // default record in place of null.
        var info = qlx.GetDetailNetworkInfo();
        Assert.Equal((DetailNetworkState.NotReachable, Carrier.None, (string?)null), (info.DetailState, info.Carrier, info.SSID));

        var filled = new DetailNetworkInfo { DetailState = DetailNetworkState.ReachableViaWiFi, SSID = "home" };
        Assert.True(filled.Encode(out var bytes));
        // The record fills only the start of the 256 bytes. Decoding must stop at its end and
        // ignore the zeros after it.
        native.DetailInfo = new byte[256];
        bytes!.CopyTo(native.DetailInfo, 0);
        info = qlx.GetDetailNetworkInfo();
        Assert.Equal((DetailNetworkState.ReachableViaWiFi, "home"), (info.DetailState, info.SSID));
    }

    [Fact]
    public void ANetworkChangeSubscriberThatRaisesCostsTheOthersNotTheirNotice()
    {
        var qlx = Qlx.Instance;
        // Initialize hands over the network callback that the lines below invoke.
        qlx.Initialize();
        var heard = new List<NetworkState>();
        NetworkStateChangedNotify broken = _ => throw new InvalidOperationException("subscriber broke");
        qlx.QlxNetworkChangedEvent += broken;
        // Joined after the broken subscriber, so its notices have to get past the exception.
        qlx.QlxNetworkChangedEvent += heard.Add;
        native.Callbacks["network"].DynamicInvoke(NetworkState.ReachableViaWiFi);
        native.Callbacks["network"].DynamicInvoke(NetworkState.NotReachable);
        Assert.Equal(new[] { NetworkState.ReachableViaWiFi, NetworkState.NotReachable }, heard);
        // Two notices give two errors: unlike a failing log handler, a failing subscriber is
        // reported every time.
        Assert.Equal(2, rig.Errors.Count(e => e.Contains("subscriber broke", StringComparison.Ordinal)));
        qlx.QlxNetworkChangedEvent -= broken;
        // heard.Add makes a new delegate here, but delegates with the same target and method are
        // equal, so the earlier one is found and removed.
        qlx.QlxNetworkChangedEvent -= heard.Add;
    }

    // A script's subscriber whose machine has closed can never run again; the next notice or log line lets go of
    // it, or it would keep that machine alive for good.
    [Fact]
    public void SubscribersOfAClosedMachineAreLetGoAtTheNextNoticeOrLogLine()
    {
        var qlx = Qlx.Instance;
        qlx.Initialize();
        var sdk = (Nimbra.Nimbra)INimbra.Instance;
        // Must come before the subscription: it hands over the log callback, and it would clear
        // any handler already on logEvent.
        sdk.SetLogger(LogPriority.Info, null);
        var heard = new List<NetworkState>();
        // A weak reference lets the test watch the machine without keeping it alive itself.
        var machine = new System.WeakReference(null);
        // A function of its own, so its locals are gone when it returns. Written inline, they
        // could stay reachable until the test ends and the machine would never be collected.
        void Subscribe()
        {
            var lua = new Orvella.Lua.LuaState();
            machine.Target = lua;
            using var fn = (Orvella.Lua.LuaFunction)lua.DoString("return function() end")[0]!;
            qlx.QlxNetworkChangedEvent += (NetworkStateChangedNotify)fn.ToDelegate(typeof(NetworkStateChangedNotify));
            sdk.logEvent += (LogHandler)fn.ToDelegate(typeof(LogHandler));
            lua.Close();
        }
        Subscribe();
        qlx.QlxNetworkChangedEvent += heard.Add;
        // Each event lets go of its own handlers only. The notice frees the network one and the
        // log line frees the other, and either one left behind would still hold the machine.
        native.Callbacks["network"].DynamicInvoke(NetworkState.ReachableViaWiFi);
        native.Callbacks["log"].DynamicInvoke(LogPriority.Info, "line");
        // An object with a finalizer needs one collection to queue it and another to free it, so a
        // single pass might not be enough.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(new[] { NetworkState.ReachableViaWiFi }, heard);
        Assert.False(machine.IsAlive);
        qlx.QlxNetworkChangedEvent -= heard.Add;
    }

    // Each relaunch's scripts join the queue's events again, and the queue may say nothing for a long while: the next
    // subscription lets go of the closed machines' handlers, or each relaunch would keep one more machine alive.
    [Fact]
    public void QueueHandlersOfClosedMachinesAreLetGoAtTheNextSubscription()
    {
        var queue = QueueService.Instance;
        var machines = new List<System.WeakReference>();
        void Launch()
        {
            var lua = new Orvella.Lua.LuaState();
            machines.Add(new System.WeakReference(lua));
            using var fn = (Orvella.Lua.LuaFunction)lua.DoString("return function() end")[0]!;
            queue.QueueStatusEvent += (QueueStatusEventHandler)fn.ToDelegate(typeof(QueueStatusEventHandler));
            queue.QueueFinishedEvent += (QueueFinishedEventHandler)fn.ToDelegate(typeof(QueueFinishedEventHandler));
            lua.Close();
        }
        // Each launch's subscriptions release the machine closed before it, so after three
        // launches only the last can still be held.
        for (int i = 0; i < 3; i++) Launch();
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The last machine's handlers stay until someone subscribes after it.
        Assert.All(machines.SkipLast(1), w => Assert.False(w.IsAlive));
        var heard = new List<int>();
        QueueStatusEventHandler status = (_, info) => heard.Add(info.CurPosition);
        QueueFinishedEventHandler finished = (_, _) => heard.Add(-1);
        // Both events have to be joined again, since the last machine left a handler on each and a
        // subscription clears only its own event.
        queue.QueueStatusEvent += status;
        queue.QueueFinishedEvent += finished;
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.All(machines, w => Assert.False(w.IsAlive));
        queue.QueueStatusEvent -= status;
        queue.QueueFinishedEvent -= finished;
    }

    // The same for every service whose events a script joins: the directory, a connector, the account service and
    // the login modules each let go of the closed machines' handlers when the next handler joins.
    [Theory]
    [InlineData(typeof(Pathnel))]
    [InlineData(typeof(NimbraConnector))]
    [InlineData(typeof(ZephanAccountService))]
    [InlineData(typeof(Nimbra.Pelix.PelixLogin))]
    [InlineData(typeof(Nimbra.Pelix.PelixCrash))]
    [InlineData(typeof(Nimbra.Pelix.PelixLBS))]
    public void HandlersOfClosedMachinesAreLetGoAtTheNextSubscriptionOnEveryService(Type service)
    {
        // The login modules' events are static and have no instance, so target stays null for them
        // and the lookup below asks for static events.
        object? target = service == typeof(Pathnel) ? Pathnel.Instance
            : service == typeof(ZephanAccountService) ? ZephanAccountService.Instance
            : service == typeof(NimbraConnector) ? new NimbraConnector(ConnectorType.Pierlo, false, false, false)
            : null;
        var events = service.GetEvents(System.Reflection.BindingFlags.Public | (target is null ? System.Reflection.BindingFlags.Static : System.Reflection.BindingFlags.Instance));
        // With no events found, the loops below would do nothing and the test would pass without
        // checking anything.
        Assert.NotEmpty(events);
        var machines = new List<System.WeakReference>();
        void Launch()
        {
            var lua = new Orvella.Lua.LuaState();
            machines.Add(new System.WeakReference(lua));
            using var fn = (Orvella.Lua.LuaFunction)lua.DoString("return function() end")[0]!;
            // Adding through reflection still runs the event's own add code, which is where closed
            // machines' handlers are let go.
            foreach (var e in events) e.AddEventHandler(target, fn.ToDelegate(e.EventHandlerType!));
            lua.Close();
        }
        for (int i = 0; i < 3; i++) Launch();
        var kept = new List<(System.Reflection.EventInfo, Delegate)>();
        foreach (var e in events)
        {
            // The events differ in delegate type, so a handler that does nothing is built for each
            // at run time. It has an empty body for void and returns an empty string otherwise, so
            // an event whose delegate returns some other type would need a case of its own.
            var handler = System.Linq.Expressions.Expression.Lambda(e.EventHandlerType!,
                e.EventHandlerType!.GetMethod("Invoke")!.ReturnType == typeof(void) ? System.Linq.Expressions.Expression.Empty() : System.Linq.Expressions.Expression.Constant(""),
                e.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType))).Compile();
            e.AddEventHandler(target, handler);
            kept.Add((e, handler));
        }
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Includes the last machine, because every event has had a fresh subscription since it
        // closed.
        Assert.All(machines, w => Assert.False(w.IsAlive));
        // Static events outlive the test, so the handlers are taken off again by the same delegate
        // that was added.
        foreach (var (e, handler) in kept) e.RemoveEventHandler(target, handler);
    }
}
