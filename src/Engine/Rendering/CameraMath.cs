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
}
