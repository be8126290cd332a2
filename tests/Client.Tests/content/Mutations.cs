/*
 * Returns a damaged copy of a valid encoding, applying one to three random edits in turn, each to
 * the result of the last; an equally seeded Random replays the same damage.
 */
using System;

namespace Orvella.Client.Tests.Content;

/// <summary>Seeded damage for decoders: flipped bits, overwritten, dropped and inserted bytes, truncation.</summary>
internal static class Mutations
{
    public static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = (byte[])valid.Clone();
        var edits = random.Next(1, 4);
        // A truncation at index 0 empties the array, and with nothing left to index the remaining
        // edits are skipped.
        for (var e = 0; e < edits && bytes.Length > 0; e++)
        {
            var at = random.Next(bytes.Length);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes = bytes[..at];
                    break;
                case 3:
                    // Inserts before the chosen byte, so never after the last one.
                    bytes = [.. bytes[..at], (byte)random.Next(256), .. bytes[at..]];
                    break;
                default:
                    bytes = [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + 1)..]];
                    break;
            }
        }

        return bytes;
    }
}
