using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;

namespace Orvella.Servers.Gateway;

/// <summary>What a failing or hostile gateway does to a connection.</summary>
public enum GatewayFault
{
    None = 0,

    /// <summary>Writes <see cref="FaultPlan.Cut"/> bytes of the frame, then resets the connection (RST).</summary>
    Reset,

    /// <summary>Writes <see cref="FaultPlan.Cut"/> bytes of the frame, then closes the connection in order (FIN).</summary>
    Close,

    /// <summary>Sends nothing more on this connection, and answers nothing, while it stays open.</summary>
    Stall,

    /// <summary>Writes the header and part of the frame (<see cref="FaultPlan.Cut"/> bytes), then stalls.</summary>
    CutFrame,

    /// <summary>Sends a compressed frame whose block is corrupt in place of the frame (<see cref="FaultPlan.Cut"/> picks how).</summary>
    CorruptBlock,

    /// <summary>Sends a frame under an id the client was never told of, then the frame itself.</summary>
    UnknownId,
}

/// <summary>One fault for one frame about to be sent; <see cref="Cut"/> is the count of its bytes that still go out, or the variant.</summary>
public readonly record struct FaultPlan(GatewayFault Fault, int Cut = 0)
{
    public static readonly FaultPlan None = new(GatewayFault.None);
}

/// <summary>The corrupt blocks a faulty gateway sends, by variant.</summary>
public static class CorruptBlocks
{
    /// <summary>The id the unknown-id fault sends under; no table names it.</summary>
    public const int UnknownId = 4242;

    public const int Variants = 4;

    /// <summary>
    /// 0: a declared length of 2^32 − 1, negative as a 32-bit number; 1: a declared 70,000 bytes; 2: a copy that
    /// reaches back before the start of the output; 3: a block that ends inside its first literal.
    /// </summary>
    public static byte[] Block(int variant) => (variant % Variants) switch
    {
        0 => new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x00, 0x41 },
        1 => new byte[] { 0xF0, 0xA2, 0x04, 0x00, 0x41 },
        2 => new byte[] { 0x40, 0x0D, 0x20, 0x00 },
        _ => new byte[] { 0x40, 0xFC, 0x41, 0x42 },
    };
}

/// <summary>
/// Seeded random faults over a gateway's outgoing frames: each frame meets a fault with the given chance (four
/// times that for the verification's answers), the kind and the cut point drawn from the same seed, so a run
/// can be repeated as far as the threads' timing allows. Counts what it injected.
/// </summary>
public sealed class ChaosFaults
{
    private readonly Random random;
    private readonly GatewayFault[] kinds;
    private readonly double rate;
    private readonly ConcurrentDictionary<GatewayFault, int> counts = new();
    private readonly object gate = new();
    private int budget;

    /// <param name="seed">The seed of every draw.</param>
    /// <param name="rate">The chance that one outgoing frame meets a fault.</param>
    /// <param name="limit">How many faults at most; none after that.</param>
    /// <param name="kinds">The faults to draw from; all of them when empty.</param>
    public ChaosFaults(int seed, double rate, int limit, params GatewayFault[] kinds)
    {
        random = new Random(seed);
        this.rate = rate;
        budget = limit;
        this.kinds = kinds.Length > 0 ? kinds : Enum.GetValues<GatewayFault>().Where(k => k != GatewayFault.None).ToArray();
    }

    public int Injected => counts.Values.Sum();

    public IReadOnlyDictionary<GatewayFault, int> Counts => counts;

    /// <summary>The fault for the next frame of <paramref name="frameLength"/> bytes under <paramref name="msgId"/>.</summary>
    public FaultPlan Next(int msgId, int frameLength)
    {
        lock (gate)
        {
            // The answers of the verification meet faults four times as often: the moment a client is most fragile.
            var chance = msgId is GatewayIds.VerifySucceeded or GatewayIds.IdTable ? Math.Min(1, rate * 4) : rate;
            if (budget <= 0 || random.NextDouble() >= chance)
            {
                return FaultPlan.None;
            }

            budget--;
            var kind = kinds[random.Next(kinds.Length)];
            var cut = kind switch
            {
                // Between frames, inside the header or inside the body.
                GatewayFault.Reset or GatewayFault.Close => random.Next(frameLength),
                GatewayFault.CutFrame => 1 + random.Next(Math.Max(1, frameLength - 1)),
                GatewayFault.CorruptBlock => random.Next(CorruptBlocks.Variants),
                _ => 0,
            };
            counts.AddOrUpdate(kind, 1, (_, n) => n + 1);
            return new FaultPlan(kind, cut);
        }
    }
}
