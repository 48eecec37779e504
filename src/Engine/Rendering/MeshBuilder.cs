/*
 * Builds an indexed triangle mesh from parallel vertex lists and 16-bit indices. Add returns the
 * index that Tri and Quad take, so vertices must exist before their triangles; the Flat methods do
 * both steps. Build copies the lists into arrays, so later additions don't reach a finished Mesh's
 * input.
 */
using System.Numerics;

namespace Tabletop.Engine;

/// <summary>Collects vertices and triangles; each triangle is turned to face along its vertices' normals.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> m_pos = new(), m_nrm = new();
    readonly List<Vector2> m_uv = new();
    readonly List<ushort> m_idx = new();

    public int Count => m_pos.Count;

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        // Caps the highest index at 65534, so the ushort casts in Tri can't wrap.
        if (m_pos.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh has too many vertices");
        m_pos.Add(p); m_nrm.Add(n); m_uv.Add(uv);
        return m_pos.Count - 1;
    }

    public void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(m_pos[b] - m_pos[a], m_pos[c] - m_pos[a]);
        if (face.LengthSquared() < 1e-14f) return; // degenerate (sphere poles)
        var n = m_nrm[a] + m_nrm[b] + m_nrm[c];
        // Swapping two corners reverses the winding; only the sign against the summed normals
        // matters, so they needn't be unit length.
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        m_idx.Add((ushort)a); m_idx.Add((ushort)b); m_idx.Add((ushort)c);
    }

    /// <summary>
    /// Splits along a–c, so corners must run around the perimeter.
    /// </summary>
    public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    /// <summary>Flat-shaded triangle; the normal is the face's own unless given.</summary>
    public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector3? normal = null)
    {
        var n = normal ?? Vector3.Normalize(Vector3.Cross(b - a, c - a));
        Tri(Add(a, n, new Vector2(0, 0)), Add(b, n, new Vector2(1, 0)), Add(c, n, new Vector2(1, 1)));
    }

    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? normal = null)
    {
        // Taken from a, b and c alone; d shares it even if off their plane.
        var n = normal ?? Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = Add(a, n, new Vector2(0, 0)), i1 = Add(b, n, new Vector2(1, 0)), i2 = Add(c, n, new Vector2(1, 1)), i3 = Add(d, n, new Vector2(0, 1));
        Quad(i0, i1, i2, i3);
    }

    public Mesh Build(string name) => new(name, m_pos.ToArray(), m_nrm.ToArray(), m_uv.ToArray(), m_idx.ToArray());
}
