namespace Zelk.Network.Utils;

/// <summary>IEEE 754 binary32 to binary16 and back, rounding to nearest even.</summary>
public static class HalfTypeUtils
{
    public static ushort Convert(float f) => Convert(BitConverter.SingleToInt32Bits(f));

    /// <summary>The half pattern of the float whose bit pattern is <paramref name="i"/>.</summary>
    public static ushort Convert(int i)
    {
        int s = (i >> 16) & 0x8000;
        int exponent = (i >> 23) & 0xFF;
        int e = exponent - 112;
        int m = i & 0x7FFFFF;

        if (e <= 0)
        {
            if (e < -10) return (ushort)s;
            m |= 0x800000;
            int t = 14 - e;
            m = (m + ((1 << (t - 1)) - 1) + ((m >> t) & 1)) >> t;
            return (ushort)(s | m);
        }
        if (exponent == 0xFF)
        {
            if (m == 0) return (ushort)(s | 0x7C00);
            m >>= 13;
            // A payload held only in the dropped bits must not turn the NaN into infinity.
            return (ushort)(s | 0x7C00 | m | (m == 0 ? 1 : 0));
        }
        m = m + 0xFFF + ((m >> 13) & 1);
        if ((m & 0x800000) != 0)
        {
            m = 0;
            e += 1;
        }
        if (e > 30) return (ushort)(s | 0x7C00);
        return (ushort)(s | (e << 10) | (m >> 13));
    }

    public static float Convert(ushort value)
    {
        int s = (value & 0x8000) << 16;
        int exponent = (value >> 10) & 0x1F;
        int m = value & 0x3FF;
        if (exponent == 0x1F)
            return BitConverter.Int32BitsToSingle(s | 0x7F800000 | (m << 13));
        if (exponent != 0)
            return BitConverter.Int32BitsToSingle(s | (m << 13) | ((exponent << 23) + 0x38000000));
        if (m == 0)
            return BitConverter.Int32BitsToSingle(s);
        // Subnormal: m x 2^-24, exact in a float.
        float magnitude = m * (1f / 16777216f);
        return s != 0 ? -magnitude : magnitude;
    }
}
