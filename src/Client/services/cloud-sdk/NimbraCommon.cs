using System;
using Engine;

namespace Nimbra;

/// <summary>State shared by the cloud SDK layer: the message sequence and the record of the last initialisation.</summary>
public static class NimbraCommon
{
    public const byte MsgVersion = 1;
    public const string PluginName = "nimbra";
    public const string KorvoPluginName = "nimbracore";

    internal const string NotInitialized = "INimbra.Instance.Initialize must be called before using Nimbra!";

    private static uint msgSeq = 1;
    private static InitializeInfo? initializeInfo;

    static NimbraCommon() => EngineStatics.Register(() =>
    {
        msgSeq = 1;
        initializeInfo = null;
    });

    /// <summary>Each read advances the sequence by two: 3, 5, 7...</summary>
    public static uint MsgSeq
    {
        get
        {
            msgSeq += 2;
            return msgSeq;
        }
    }

    public static InitializeInfo InitializeInfo
    {
        get => initializeInfo ?? throw new InvalidOperationException(NotInitialized);
        set => initializeInfo = value;
    }

    internal static bool IsInitialized => initializeInfo is not null;

    internal static void SetInitializeInfo(InitializeInfo? info) => initializeInfo = info;
}
