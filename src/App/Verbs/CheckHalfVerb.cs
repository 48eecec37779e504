/*
 * Checks HalfTypeUtils.Convert in both directions against .NET's Half. The 2^32 float patterns are
 * split into chunks and run in parallel, each worker counting in its own accumulator that is
 * merged at the end; the 65536 halves then go through a plain loop. NaNs that differ only in
 * payload are counted apart and do not fail the run.
 */
using System.CommandLine;
using Zelk.Network.Utils;

namespace Tabletop.App;

/// <summary>Compares the game's half-precision conversion with the runtime's over every float bit pattern
/// and every half.</summary>
public sealed class CheckHalfVerb : ICommandVerb
{
    public string Name => "check-half";
    public string Description => "compare the half-precision conversion with the runtime's on all 2^32 floats";

    public void Declare(Command command) { }

    /// <summary>
    /// A chunk covers 2^20 = 1048576 patterns, which makes 4096 chunks.
    /// </summary>
    const int ChunkBits = 20;

    public int Run(ParseResult args)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long mismatches = 0, nanPayload = 0, firstMismatch = -1;
        int chunks = 1 << (32 - ChunkBits);
        Parallel.For(0, chunks, () => (Bad: 0L, Payload: 0L, First: -1L), (chunk, _, acc) =>
        {
            uint start = (uint)chunk << ChunkBits;
            // Counting k instead of the pattern itself avoids wrap-around: the last chunk starts
            // at 0xFFF00000 and ends exactly at 0xFFFFFFFF.
            for (uint k = 0; k < 1u << ChunkBits; k++)
            {
                uint bits = start + k;
                float f = BitConverter.UInt32BitsToSingle(bits);
                ushort ours = HalfTypeUtils.Convert((int)bits);
                ushort reference = BitConverter.HalfToUInt16Bits((Half)f);
                if (ours == reference) continue;
                // Only a NaN input that gives a NaN of the same sign is excused; a lost sign or a
                // non-NaN result counts as a mismatch.
                if (float.IsNaN(f) && IsHalfNaN(ours) && (ours & 0x8000) == (reference & 0x8000)) acc.Payload++;
                else
                {
                    acc.Bad++;
                    if (acc.First < 0) acc.First = bits;
                }
            }
            return acc;
        }, acc =>
        {
            Interlocked.Add(ref mismatches, acc.Bad);
            Interlocked.Add(ref nanPayload, acc.Payload);
            // The first worker to merge a mismatch wins, so the reported pattern is an example and
            // not necessarily the lowest one.
            if (acc.First >= 0) Interlocked.CompareExchange(ref firstMismatch, acc.First, -1);
        });

        long backMismatches = 0, backNanPayload = 0;
        // The counter is an int because a ushort would wrap from 65535 to 0 and the loop would
        // never end.
        for (int h = 0; h <= ushort.MaxValue; h++)
        {
            float ours = HalfTypeUtils.Convert((ushort)h);
            float reference = (float)BitConverter.UInt16BitsToHalf((ushort)h);
            // Comparing bits tells -0 from +0 and lets identical NaNs match, neither of which ==
            // on floats would do.
            if (BitConverter.SingleToInt32Bits(ours) == BitConverter.SingleToInt32Bits(reference)) continue;
            // The runtime sets the quiet bit of signalling NaNs; the game keeps the payload as it is.
            if (float.IsNaN(reference) && float.IsNaN(ours) && float.IsNegative(ours) == float.IsNegative(reference)) backNanPayload++;
            else backMismatches++;
        }

        Console.WriteLine($"mismatches={mismatches}");
        Console.WriteLine($"nan_payload_differences={nanPayload}");
        Console.WriteLine($"half_to_float_mismatches={backMismatches}");
        Console.WriteLine($"half_to_float_nan_payload_differences={backNanPayload}");
        if (firstMismatch >= 0) Console.WriteLine($"first_mismatch=0x{firstMismatch:X8}");
        Console.WriteLine($"seconds={clock.Elapsed.TotalSeconds:0.0}");
        return mismatches == 0 && backMismatches == 0 ? 0 : 1;
    }

    /// <summary>
    /// A half is NaN when its exponent bits are all set and its fraction is not zero: 0x7E00 is
    /// NaN, 0x7C00 is infinity.
    /// </summary>
    static bool IsHalfNaN(ushort h) => (h & 0x7C00) == 0x7C00 && (h & 0x3FF) != 0;
}
