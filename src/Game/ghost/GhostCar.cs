using System.Globalization;
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The see-through car that drives a recorded run: placed at the run's pose for a given physics step, with the
/// run's moves left shown small above it. It has no body and no collider, so nothing on the table can touch it
/// or be touched by it. It fades while it overlaps the player's car, so the two never read as one.
/// </summary>
public class GhostCar : Behaviour
{
    const float NEAR = 0.6f, FAR = 1.8f, NEAR_ALPHA = 0.35f, LABEL_ALPHA = 0.9f;
    const int MAX_SHOWN_MOVES = 99;

    [Serialized] protected Transform? m_model;
    [Serialized] protected Text? m_movesTxt;
    [Serialized] protected CanvasGroup? m_label;

    GhostRun? m_run;
    MeshRenderer[] m_renderers = Array.Empty<MeshRenderer>();
    float[] m_baseAlpha = Array.Empty<float>();
    float m_fade = -1f;
    int m_shownMoves = -1, m_tryMove;
    static readonly string[] s_numbers = Enumerable.Range(0, MAX_SHOWN_MOVES + 1).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public GhostRun? Run => m_run;
    /// <summary>Moves left the label shows (-1 before a run is set).</summary>
    public int ShownMoves => m_shownMoves;

    protected override void OnCreate()
    {
        m_renderers = GetComponentsInChildren<MeshRenderer>(true).ToArray();
        m_baseAlpha = new float[m_renderers.Length];
        for (int i = 0; i < m_renderers.Length; i++)
        {
            // Own copies, so fading this car leaves the shared paints alone.
            var mat = m_renderers[i].Materials.Length > 0 ? m_renderers[i].Materials[0] : null;
            m_baseAlpha[i] = mat?.Color.A ?? 1f;
        }
    }

    /// <summary>Drives <paramref name="run"/> from its start; with null the car is parked out of sight.</summary>
    public void Show(GhostRun? run, int tryMove)
    {
        m_run = run;
        m_tryMove = tryMove;
        m_shownMoves = -1;
        SceneObject.SetActive(run is not null);
        if (run is not null) Place(0, null);
    }

    /// <summary>Puts the car where the run was after <paramref name="step"/> physics steps; fades it near <paramref name="player"/>
    /// (the number above it stays readable).</summary>
    public void Place(int step, Transform? player)
    {
        if (m_run is null) return;
        m_run.Path.Sample(step, out var pos, out var rot, out bool hidden);
        Transform.SetPositionAndRotation(pos, rot);
        if (m_model is not null && m_model.SceneObject.ActiveSelf == hidden) m_model.SceneObject.SetActive(!hidden);
        float fade = 1f;
        if (player is not null)
        {
            float d = Vector3.Distance(player.Position, pos);
            float t = Math.Clamp((d - NEAR) / (FAR - NEAR), 0f, 1f);
            fade = NEAR_ALPHA + (1f - NEAR_ALPHA) * t * t * (3f - 2f * t);
        }
        SetFade(fade);
        int left = Math.Clamp(m_tryMove - m_run.MovesUsedAt(step), 0, MAX_SHOWN_MOVES);
        if (left != m_shownMoves)
        {
            m_shownMoves = left;
            if (m_movesTxt is not null) m_movesTxt.Value = s_numbers[left];
        }
        if (m_label is not null) m_label.Alpha = hidden ? 0f : MathF.Max(fade, LABEL_ALPHA);
    }

    void SetFade(float fade)
    {
        if (MathF.Abs(fade - m_fade) < 0.005f) return;
        m_fade = fade;
        for (int i = 0; i < m_renderers.Length; i++)
        {
            var mats = m_renderers[i].Materials;
            if (mats.Length == 0 || mats[0] is not { } m) continue;
            var c = m.Color;
            m.Color = new Color(c.R, c.G, c.B, m_baseAlpha[i] * fade);
        }
    }
}
