/*
 * Outlines work in two passes that share the masks, the box array and m_outlineBoxCount.
 * RenderOutlineMasks gathers the outline effects under the scene roots, keeps those belonging to
 * the given camera, and for each one with a visible target fills one mask and one box entry at the
 * same index. CompositeOutlines then walks those entries and draws each mask region over the
 * frame, so it has to run after the masks of the same camera. The shader must be created before
 * compositing, and DisposeOutline releases it together with the masks.
 */
using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tabletop.Engine;

// Outlines: the marked objects are drawn flat white into a mask the size of the screen, then the mask is drawn
// over the frame through a shader that paints the ring around it, only inside the objects' projected box.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Pixels around the projected box kept beyond the outline's own width.</summary>
    const float OutlineBoxPadding = 2f;

    RL.Shader m_outline;
    int m_outColor, m_outTexel, m_outWidth;
    /// <summary>
    /// Entry i pairs with m_outlineBoxes[i]. Masks stay allocated between calls and are replaced
    /// only when the render size changes.
    /// </summary>
    readonly List<RL.RenderTexture2D> m_masks = new();
    int m_maskW, m_maskH;
    readonly List<OutlineEffect> m_outlines = new(4);
    readonly List<MeshRenderer> m_outlineTargets = new(16);
    (Vector4 Box, Color Color, float Width)[] m_outlineBoxes = new (Vector4, Color, float)[4];
    /// <summary>
    /// RenderOutlineMasks adds to this count without zeroing it, so a value left from another
    /// camera would have its boxes composited again.
    /// </summary>
    int m_outlineBoxCount;

    void CreateOutlineShader()
    {
        m_outline = LoadShader(null, Shaders.OutlineFs, "outline");
        m_outColor = GetShaderLocation(m_outline, "outlineColor"); m_outTexel = GetShaderLocation(m_outline, "texel");
        m_outWidth = GetShaderLocation(m_outline, "width");
    }

    void DisposeOutline()
    {
        foreach (var rt in m_masks) UnloadRenderTexture(rt);
        m_masks.Clear();
        UnloadShader(m_outline);
    }

    /// <summary>Renders the masks of this camera's outlines; true when any render texture pass ran.</summary>
    bool RenderOutlineMasks(Camera cam)
    {
        m_outlines.Clear();
        var roots = GameLoop.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(m_outlines, false);
        if (m_outlines.Count == 0) return false;
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w != m_maskW || h != m_maskH)
        {
            // Each mask must match the render size, because the boxes are in its pixels; the loop
            // further down reallocates them on demand.
            foreach (var rt in m_masks) UnloadRenderTexture(rt);
            m_masks.Clear();
            m_maskW = w; m_maskH = h;
        }
        bool firstCamera = m_cameras.Count == 0 || m_cameras[0] == cam;
        for (int e = 0; e < m_outlines.Count; e++)
        {
            var fx = m_outlines[e];
            if (!fx.IsActiveAndEnabled || fx.Targets.Count == 0) continue;
            // An effect on a camera's object belongs to that camera; one elsewhere to the first camera drawn.
            var owner = fx.SceneObject.GetComponent<Camera>();
            if (owner is not null ? owner != cam : !firstCamera) continue;
            m_outlineTargets.Clear();
            for (int t = 0; t < fx.Targets.Count; t++)
            {
                var target = fx.Targets[t];
                if (target.Exists() && target.ActiveInHierarchy) target.GetComponentsInChildren(m_outlineTargets, false);
            }
            // Starts inverted so that the first projected corner sets all four edges.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool any = false;
            for (int k = 0; k < m_outlineTargets.Count; k++)
            {
                var r = m_outlineTargets[k];
                if (r.Mesh is null || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
                WorldBounds(r, out var mn, out var mx);
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) != 0 ? mx.X : mn.X, (c & 2) != 0 ? mx.Y : mn.Y, (c & 4) != 0 ? mx.Z : mn.Z);
                    var sp = cam.WorldToScreenPoint(corner);
                    // A corner at or behind the camera has no usable projection, so the box opens
                    // to the whole screen; later corners can only widen it, and the clamp below
                    // trims it back.
                    if (sp.Z <= 0) { x0 = y0 = 0; x1 = w; y1 = h; }
                    else { x0 = MathF.Min(x0, sp.X); x1 = MathF.Max(x1, sp.X); y0 = MathF.Min(y0, sp.Y); y1 = MathF.Max(y1, sp.Y); }
                }
                any = true;
            }
            if (!any) continue;
            float pad = fx.Width + OutlineBoxPadding;
            // Screen box with y from the top, clamped to the window.
            float bx0 = Math.Clamp(x0 - pad, 0, w), bx1 = Math.Clamp(x1 + pad, 0, w);
            // WorldToScreenPoint's y is flipped here: with h 1080, y0 100, y1 300 and pad 5, the
            // box runs from 775 to 985.
            float by0 = Math.Clamp(h - (y1 + pad), 0, h), by1 = Math.Clamp(h - (y0 - pad), 0, h);
            // A box wholly off screen is clamped to zero size and ends here, before it takes a
            // slot.
            if (bx1 - bx0 < 1 || by1 - by0 < 1) continue;

            int slot = m_outlineBoxCount;
            while (m_masks.Count <= slot) m_masks.Add(LoadRenderTexture(w, h));
            // Slots grow by one, so the length equals slot when this runs: slot 4 turns 4 entries
            // into 8.
            if (m_outlineBoxes.Length <= slot) Array.Resize(ref m_outlineBoxes, slot * 2);
            BeginTextureMode(m_masks[slot]);
            ClearBackground(new RL.Color(0, 0, 0, 0));
            Begin3D(cam);
            for (int k = 0; k < m_outlineTargets.Count; k++)
            {
                var r = m_outlineTargets[k];
                // Must stay the same test as in the bounds loop, or the mask would hold meshes its
                // box does not cover.
                if (r.Mesh is null || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
                var gpu = Gpu(r.Mesh);
                var l2w = r.Transform.LocalToWorld;
                // System.Numerics keeps translation in the last row, while raylib expects it in
                // the last column.
                var world = Matrix4x4.Transpose(l2w);
                // A negative determinant means the transform mirrors the mesh, which reverses its
                // triangle winding.
                bool mirrored = Determinant3(l2w) < 0;
                BeginMirrored(mirrored);
                for (int s = 0; s < gpu.Plain.Length; s++)
                    if (gpu.Plain[s].TriangleCount > 0) DrawMesh(gpu.Plain[s], m_flatMat, world);
                EndMirrored(mirrored);
            }
            End3D();
            EndTextureMode();
            m_outlineBoxes[slot] = (new Vector4(bx0, by0, bx1 - bx0, by1 - by0), fx.OutlineColor, MathF.Max(1f, fx.Width));
            m_outlineBoxCount++;
        }
        return m_outlineBoxCount > 0;
    }

    void CompositeOutlines()
    {
        for (int i = 0; i < m_outlineBoxCount; i++)
        {
            var (box, color, width) = m_outlineBoxes[i];
            var rt = m_masks[i];
            BeginShaderMode(m_outline);
            SetShaderValue(m_outline, m_outColor, color.ToVector4(), RL.ShaderUniformDataType.Vec4);
            // Size of one mask pixel in texture coordinates, which turns a width in pixels into
            // sampling offsets.
            SetShaderValue(m_outline, m_outTexel, new Vector2(1f / m_maskW, 1f / m_maskH), RL.ShaderUniformDataType.Vec2);
            SetShaderValue(m_outline, m_outWidth, width, RL.ShaderUniformDataType.Float);
            // Render textures are stored bottom-up.
            var src = new RL.Rectangle(box.X, m_maskH - box.Y - box.W, box.Z, -box.W);
            // The negative source height flips the region upright: box y 775 and height 210 in a
            // 1080 mask read rows 95 to 305 from the bottom.
            DrawTextureRec(rt.Texture, src, new Vector2(box.X, box.Y), new RL.Color(255, 255, 255, 255));
            // Ending the shader mode flushes the batched quad, so it is drawn before the next
            // outline overwrites the uniforms.
            EndShaderMode();
        }
    }
}
