/*
 * Separates listeners from the entity class: they subscribe to events and read links through these
 * interfaces alone. IEntityData does not extend ILinkTarget, so a class must implement both to be
 * linkable.
 */
using System;
using Engine;

namespace Vortan;

/// <summary>What an entity can be linked to.</summary>
public interface ILinkTarget
{
    ulong id { get; }

    Vector3 position { get; }

    Vector3 rotation { get; }
}

/// <summary>The face of an entity that presenters and scripts listen to.</summary>
public interface IEntityData
{
    ulong id { get; }

    string type { get; }

    object? getProp(string name);

    event Action<string, object?, object?>? onPropChange;

    event Action<string, object?[]>? onRpcMessage;

    event Action<int, EntityState?, EntityState?>? onStateChange;

    event Action<int, EntityState?, EntityState?>? onStateSynToServer;

    event Action? onEntityStateSynced;

    /// <summary>
    /// Unlike the events here, outside code can assign this with =, which drops any earlier
    /// delegate; null is allowed.
    /// </summary>
    Func<EntityState?>? entityStateSync { get; set; }

    event Action? onBeEntrusted;

    event Action? onEntrustCanceled;

    event Action<ILinkTarget>? onLink2Target;

    event Action? onLinkCanceled;

    /// <summary>
    /// The array may be null, so handlers must check before reading it.
    /// </summary>
    event Action<FixedLengthArray<ulong>?>? onLinkerChanged;

    bool hasBeEntrusted { get; }

    ILinkTarget? linkTarget { get; }

    FixedLengthArray<ulong>? linkers { get; }

    void syncState();
}
