/*
 * Registers a managed handler for each nimbra call in its constructor, so it must exist before a
 * manager starts. A test then reads the recorded configurations and calls, or sets OnPoll to
 * invoke the delegates in Entries from inside a poll, as a native library would report. Those
 * delegates take the handle in Context, which is known from the callback object's creation to its
 * destruction.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Engine;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>
/// A stand-in update library that records what the manager hands it and answers yes, so that a test sees the
/// configuration, the calls and the callback objects still alive.
/// </summary>
internal sealed class FakeUpdateLibrary
{
    private long next = 100;

    public FakeUpdateLibrary()
    {
        NativeRegistry.Register("nimbra", "CreateVersionManager", _ => Handle());
        NativeRegistry.Register("nimbra", "ReleaseVersionManager", _ => Record("release"));
        NativeRegistry.Register("nimbra", "InitVersionMgr", a =>
        {
            // Only the stated length of the buffer is decoded, and Latin1 maps each byte to one
            // char, so a test can see any byte of 0x80 or above.
            var bytes = (byte[])a[3]!;
            Configs.Add(Encoding.Latin1.GetString(bytes, 0, (int)(uint)a[2]!));
            return (byte)1;
        });
        NativeRegistry.Register("nimbra", "UnitVersionMgr", _ => Record("unit"));
        NativeRegistry.Register("nimbra", "CheckAppUpdate", _ => (byte)1);
        NativeRegistry.Register("nimbra", "CancelUpdate", _ => Record("cancel"));
        NativeRegistry.Register("nimbra", "SetNextStage", a => Record("next " + a[1]));
        NativeRegistry.Register("nimbra", "PoolVersionManager", _ =>
        {
            Calls.Add("poll");
            OnPoll?.Invoke();
            return null;
        });
        NativeRegistry.Register("nimbra", "CreateVersionInfoCallBack", a =>
        {
            var handle = Handle();
            // The order is kept because tests pick an entry by index, such as 3 for success.
            Entries = Array.ConvertAll(a[..7], x => (Delegate)x!);
            Contexts[handle] = (IntPtr)a[7]!;
            return handle;
        });
        NativeRegistry.Register("nimbra", "GetCallBackGCHandle", a => Contexts[(IntPtr)a[0]!]);
        NativeRegistry.Register("nimbra", "DestroyVersionInfoCallBack", a => Contexts.Remove((IntPtr)a[0]!) ? null : null);
    }

    public List<string> Configs { get; } = new();

    public List<string> Calls { get; } = new();

    /// <summary>Callback objects not destroyed yet, with the context each was given.</summary>
    public Dictionary<IntPtr, IntPtr> Contexts { get; } = new();

    public Delegate[] Entries { get; private set; } = [];

    public Action? OnPoll { get; set; }

    /// <summary>
    /// Zero unless exactly one callback object is alive, so a leaked second one hides the context
    /// too.
    /// </summary>
    public IntPtr Context => Contexts.Count == 1 ? new List<IntPtr>(Contexts.Values)[0] : IntPtr.Zero;

    private IntPtr Handle() => (IntPtr)(++next);

    private object? Record(string call)
    {
        Calls.Add(call);
        return call == "unit" ? (byte)1 : null;
    }
}
