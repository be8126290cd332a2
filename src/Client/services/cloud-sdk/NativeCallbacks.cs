using System;

namespace Nimbra;

// The native side's eight ways of calling a managed twin, by object id and method name. Buffers arrive with their
// size; a size larger than the buffer is clamped to it.
public delegate void ZephanSendMessageDelegate(ulong objectId, string? function, string? param);

public delegate void ZephanSendStructDelegate(ulong objectId, string? function, IntPtr param);

public delegate void ZephanSendResultDelegate(ulong objectId, string? function, int result);

public delegate void ZephanSendResultStructDelegate(ulong objectId, string? function, byte[]? resultBuffer, int size);

public delegate void ZephanSendBufferDelegate(ulong objectId, string? function, byte[]? buffer, int size);

public delegate void ZephanSendResultBufferDelegate(ulong objectId, string? function, int result, byte[]? buffer, int size);

public delegate void ZephanSendResultStructBufferDelegate(ulong objectId, string? function, byte[]? resultBuffer, int resultSize, byte[]? buffer, int size);

public delegate void ZephanSendVoidMethodDelegate(ulong objectId, int methodId);

public delegate void NetworkStateChangedNotify(NetworkState state);

/// <summary>Marks a static method handed to native code as a callback of the named delegate type.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StagePInvokeCallbackAttribute : Attribute
{
    public StagePInvokeCallbackAttribute(Type t) => Type = t;

    public Type Type { get; }
}
