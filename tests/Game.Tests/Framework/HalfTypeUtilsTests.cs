/*
 * Checks the three Convert overloads of HalfTypeUtils: float to half, raw float bits to half, and
 * half to float. Fixed tables pin the rounding edges, and two sweeps then compare the results with
 * the runtime's own Half type. The argument type picks the overload, so the casts in these tests
 * decide which conversion runs.
 */
using Zelk.Network.Utils;

namespace Tabletop.Game.Tests.Framework;

public class HalfTypeUtilsTests
{
    /// <summary>
    /// Exponent bits all ones plus a nonzero fraction. 0x7C01 passes, while infinity, 0x7C00, fails
    /// on the second half of the test.
    /// </summary>
    static bool IsHalfNaN(ushort h) => (h & 0x7C00) == 0x7C00 && (h & 0x3FF) != 0;

    /// <summary>
    /// 65504 is the largest finite half. 65520 lies midway between it and 65536, and the tie goes
    /// to the even side, which is infinity.
    /// </summary>
    [Theory]
    [InlineData(65504f, 0x7BFF)]
    [InlineData(65520f, 0x7C00)]
    [InlineData(-65520f, 0xFC00)]
    [InlineData(1f, 0x3C00)]
    [InlineData(-2f, 0xC000)]
    [InlineData(0f, 0x0000)]
    [InlineData(-0f, 0x8000)]
    [InlineData(2.98023224e-8f, 0x0000)]   // 2^-25: the tie goes to even zero
    [InlineData(8.94069672e-8f, 0x0002)]   // 1.5 x 2^-24: the tie goes to even 2
    [InlineData(5.96046448e-8f, 0x0001)]   // 2^-24
    [InlineData(6.10351562e-5f, 0x0400)]   // smallest normal
    [InlineData(float.PositiveInfinity, 0x7C00)]
    [InlineData(float.NegativeInfinity, 0xFC00)]
    public void Float_to_half_known_values(float f, int expected)
    {
        Assert.Equal((ushort)expected, HalfTypeUtils.Convert(f));
    }

    [Theory]
    [InlineData(0x0001, 5.96046448e-8f)]
    [InlineData(0x8001, -5.96046448e-8f)]
    [InlineData(0x3C00, 1f)]
    [InlineData(0x7BFF, 65504f)]
    [InlineData(0x03FF, 6.09755516e-5f)]
    [InlineData(0x7C00, float.PositiveInfinity)]
    [InlineData(0xFC00, float.NegativeInfinity)]
    public void Half_to_float_known_values(int half, float expected)
    {
        // Without the cast the int overload would run and read the value as float bits.
        Assert.Equal(expected, HalfTypeUtils.Convert((ushort)half));
    }

    [Fact]
    public void Negative_zero_and_nan_survive_both_ways()
    {
        // The sign bit is tested because -0f equals 0f in an ordinary comparison.
        Assert.True(float.IsNegative(HalfTypeUtils.Convert((ushort)0x8000)));
        Assert.True(float.IsNaN(HalfTypeUtils.Convert((ushort)0x7C01)));
        Assert.True(float.IsNaN(HalfTypeUtils.Convert((ushort)0xFE00)));
        // A NaN whose payload sits only in the bits a half drops stays a NaN.
        Assert.True(IsHalfNaN(HalfTypeUtils.Convert(0x7F800001)));
        // The constant is a uint too large for int, hence unchecked. Its fraction 0xFFF shifted
        // right by 13 is 0, which on its own would read as infinity.
        Assert.True(IsHalfNaN(HalfTypeUtils.Convert(unchecked((int)0xFF800FFF))));
    }

    /// <summary>Every exponent with boundary and random mantissas, both signs; NaNs need only stay NaN.</summary>
    [Fact]
    public void Float_to_half_matches_the_runtime_on_a_wide_sample()
    {
        var random = new Random(12345);
        // A half drops 13 fraction bits, so 0x1000 is an exact tie, with 0xFFF and 0x1001 on
        // either side. 0x7FF000 is a tie whose rounding carries into the exponent.
        int[] boundaries = { 0, 1, 2, 0xFFF, 0x1000, 0x1001, 0x1FFF, 0x2000, 0x2001, 0x3000, 0x7FE000, 0x7FEFFF, 0x7FF000, 0x7FFFFF, 0x400000, 0x3FFFFF };
        int checkedCount = 0;
        for (int sign = 0; sign < 2; sign++)
        for (int exponent = 0; exponent < 256; exponent++)
        {
            var mantissas = new List<int>(boundaries);
            for (int r = 0; r < 300; r++) mantissas.Add(random.Next(0x800000));
            // Halfway cases near every rounding position of the subnormal range.
            for (int shift = 0; shift < 23; shift++) { mantissas.Add(1 << shift); mantissas.Add((1 << shift) | 1); mantissas.Add((3 << shift) & 0x7FFFFF); }
            foreach (int m in mantissas)
            {
                // Sign, exponent and fraction do not overlap: sign 0, exponent 127 and m 0 give
                // 0x3F800000, which is 1f.
                int bits = (sign << 31) | (exponent << 23) | m;
                float f = BitConverter.Int32BitsToSingle(bits);
                ushort ours = HalfTypeUtils.Convert(bits);
                Assert.Equal(ours, HalfTypeUtils.Convert(f));
                if (float.IsNaN(f))
                {
                    Assert.True(IsHalfNaN(ours), $"0x{bits:X8} lost its NaN");
                    Assert.Equal(sign << 15, ours & 0x8000);
                }
                else Assert.True(BitConverter.HalfToUInt16Bits((Half)f) == ours, $"0x{bits:X8}: ours 0x{ours:X4}, runtime 0x{BitConverter.HalfToUInt16Bits((Half)f):X4}");
                checkedCount++;
            }
        }
        // Guards against loops that silently run short: 2 signs x 256 exponents x 385 mantissas
        // give 197,120 checks.
        Assert.True(checkedCount > 100_000);
    }

    [Fact]
    public void Half_to_float_matches_the_runtime_on_every_half_and_round_trips()
    {
        // The counter is an int because a ushort would wrap at 65535 and never end the loop.
        for (int h = 0; h <= ushort.MaxValue; h++)
        {
            float ours = HalfTypeUtils.Convert((ushort)h);
            float reference = (float)BitConverter.UInt16BitsToHalf((ushort)h);
            if (float.IsNaN(reference))
            {
                Assert.True(float.IsNaN(ours), $"0x{h:X4}");
                // Stricter than the float side: a half NaN must come back with its exact payload
                // and sign.
                Assert.Equal(h, HalfTypeUtils.Convert(ours));
                continue;
            }
            // Comparing bits tells -0 from 0.
            Assert.True(BitConverter.SingleToInt32Bits(reference) == BitConverter.SingleToInt32Bits(ours), $"0x{h:X4}");
            Assert.Equal(h, HalfTypeUtils.Convert(ours));
        }
    }
}
