using System.Numerics;

namespace Tabletop.Engine;

/// <summary>
/// View and projection of a camera as the renderer uses them (System.Numerics row-vector layout, GL clip depth).
/// The projection flips X once: GL views are right-handed, the game's world shows +X on the right looking along +Z.
/// </summary>
public static class CameraMath
{
    public static Matrix4x4 View(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
    }

    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float near = cam.NearClip > 0 ? cam.NearClip : 0.01f;
        float far = cam.FarClip > near ? cam.FarClip : near + 1000f;
        aspect = aspect > 0 && float.IsFinite(aspect) ? aspect : 1f;
        var m = new Matrix4x4();
        if (cam.Orthographic)
        {
            float top = MathF.Max(0.001f, cam.OrthographicSize), right = top * aspect;
            m.M11 = -1f / right; m.M22 = 1f / top;
            m.M33 = -2f / (far - near); m.M43 = -(far + near) / (far - near); m.M44 = 1f;
        }
        else
        {
            float f = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            m.M11 = -f / aspect; m.M22 = f;
            m.M33 = (far + near) / (near - far); m.M34 = -1f; m.M43 = 2f * far * near / (near - far);
        }
        return m;
    }

    /// <summary>World point to pixels from the bottom-left of a <paramref name="width"/> x <paramref name="height"/> target; Z is clip w (depth ahead).</summary>
    public static Vector3 WorldToPixels(Camera cam, Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View(cam) * Projection(cam, width / height));
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * width, (clip.Y / w * 0.5f + 0.5f) * height, w);
    }

    /// <summary>The six planes (xyz normal pointing inside, w offset) bounding what the camera sees.</summary>
    public static void FrustumPlanes(Camera cam, float aspect, Span<Vector4> planes)
    {
        var m = View(cam) * Projection(cam, aspect);
        // Row-vector clip = v * M, so each clip coordinate is v dotted with a column of M.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalise(cw + cx); planes[1] = Normalise(cw - cx);
        planes[2] = Normalise(cw + cy); planes[3] = Normalise(cw - cy);
        planes[4] = Normalise(cw + cz); planes[5] = Normalise(cw - cz);

        static Vector4 Normalise(Vector4 p)
        {
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            return len > 1e-12f ? p / len : p;
        }
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
