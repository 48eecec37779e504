using System.Numerics;
using Zelk.Network.Utils;

/// <summary>
/// Where the car was after every physics step of a run: a position, a rotation and whether it was shown (a car
/// that fell is hidden until the fresh one is placed). Stored as half-precision numbers, seven per step: the
/// position as the change from the previous stored position (the encoder works from the positions a reader
/// will rebuild, so rounding never adds up over a long run), then the rotation with w kept positive; w's sign
/// carries "hidden".
/// </summary>
public sealed class GhostPath
{
    public const int HalvesPerSample = 7;

    readonly Vector3[] m_positions;
    readonly Quaternion[] m_rotations;
    readonly bool[] m_hidden;

    public int Count => m_positions.Length;

    GhostPath(Vector3[] positions, Quaternion[] rotations, bool[] hidden)
    {
        m_positions = positions;
        m_rotations = rotations;
        m_hidden = hidden;
    }

    public static GhostPath Empty { get; } = new(Array.Empty<Vector3>(), Array.Empty<Quaternion>(), Array.Empty<bool>());

    /// <summary>Sample <paramref name="index"/>, clamped to the path: before the start the first, after the end the last.</summary>
    public void Sample(int index, out Vector3 position, out Quaternion rotation, out bool hidden)
    {
        if (m_positions.Length == 0) { position = Vector3.Zero; rotation = Quaternion.Identity; hidden = true; return; }
        int i = Math.Clamp(index, 0, m_positions.Length - 1);
        position = m_positions[i];
        rotation = m_rotations[i];
        hidden = m_hidden[i];
    }

    /// <summary>The halves of <paramref name="count"/> samples; what <see cref="Decode"/> reads back.</summary>
    public static ushort[] Encode(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations, ReadOnlySpan<bool> hidden, int count)
    {
        var halves = new ushort[count * HalvesPerSample];
        var rebuilt = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            int o = i * HalvesPerSample;
            var d = positions[i] - rebuilt;
            halves[o] = HalfTypeUtils.Convert(d.X);
            halves[o + 1] = HalfTypeUtils.Convert(d.Y);
            halves[o + 2] = HalfTypeUtils.Convert(d.Z);
            rebuilt += new Vector3(HalfTypeUtils.Convert(halves[o]), HalfTypeUtils.Convert(halves[o + 1]), HalfTypeUtils.Convert(halves[o + 2]));
            var q = Quaternion.Normalize(rotations[i]);
            if (q.W < 0f) q = -q;
            halves[o + 3] = HalfTypeUtils.Convert(q.X);
            halves[o + 4] = HalfTypeUtils.Convert(q.Y);
            halves[o + 5] = HalfTypeUtils.Convert(q.Z);
            // +0 and -0 are two halves: hidden is the sign, whatever w is.
            ushort w = HalfTypeUtils.Convert(q.W);
            halves[o + 6] = hidden[i] ? (ushort)(w | 0x8000) : w;
        }
        return halves;
    }

    /// <summary>The path the halves describe; null with the reason when a number is not usable.</summary>
    public static GhostPath? Decode(ReadOnlySpan<ushort> halves, out string? error)
    {
        error = null;
        if (halves.Length % HalvesPerSample != 0) { error = "the path is cut short"; return null; }
        int n = halves.Length / HalvesPerSample;
        var positions = new Vector3[n];
        var rotations = new Quaternion[n];
        var hidden = new bool[n];
        var p = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            int o = i * HalvesPerSample;
            p += new Vector3(HalfTypeUtils.Convert(halves[o]), HalfTypeUtils.Convert(halves[o + 1]), HalfTypeUtils.Convert(halves[o + 2]));
            ushort w = halves[o + 6];
            var q = new Quaternion(HalfTypeUtils.Convert(halves[o + 3]), HalfTypeUtils.Convert(halves[o + 4]), HalfTypeUtils.Convert(halves[o + 5]),
                HalfTypeUtils.Convert((ushort)(w & 0x7FFF)));
            float len = q.Length();
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || MathF.Abs(p.X) > GhostRun.MaxCoordinate
                || MathF.Abs(p.Y) > GhostRun.MaxCoordinate || MathF.Abs(p.Z) > GhostRun.MaxCoordinate)
            { error = $"path step {i}: the position is off the table"; return null; }
            if (!float.IsFinite(len) || len < 0.9f || len > 1.1f) { error = $"path step {i}: the rotation is not a rotation"; return null; }
            positions[i] = p;
            rotations[i] = q * (1f / len);
            hidden[i] = (w & 0x8000) != 0;
        }
        return new GhostPath(positions, rotations, hidden);
    }

    /// <summary>The halves of this path again (for writing a run that was read).</summary>
    public ushort[] Encode() => Encode(m_positions, m_rotations, m_hidden, m_positions.Length);
}
