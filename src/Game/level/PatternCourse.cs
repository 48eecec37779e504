using System.Numerics;
using Tabletop.Engine;

/// <summary>
/// A level whose obstacles are laid from pattern documents when the level is built, with the finish line moved
/// to just past the last pattern: a way to look at the patterns and drive through them with the real session.
/// </summary>
public class PatternCourse : Behaviour
{
    [Serialized] protected MapPatternMgr? m_builder;
    [Serialized] protected List<int> m_patternIdxs = new();
    [Serialized] protected Transform? m_start;
    [Serialized] protected PatternExtendType m_extendType = PatternExtendType.Extend_Z;
    [Serialized] protected float m_maxExtendValue = 60f;
    [Serialized] protected Transform? m_mapRoot;
    [Serialized] protected Transform? m_finish;
    // How far past the last pattern's end the line is drawn.
    [Serialized] protected float m_finishAfter = 3f;

    /// <summary>The builder that laid this course.</summary>
    public MapPatternMgr? Builder => m_builder;

    protected override void OnCreate()
    {
        if (m_builder is null || m_start is null)
        {
            Log.Error($"[PatternCourse] - {Name} needs a builder and a start; no pattern is laid.");
            return;
        }
        m_builder.CreateMap(m_patternIdxs, m_start, m_extendType, m_maxExtendValue, m_mapRoot);
        var roots = m_builder.PatternRoots;
        if (m_finish is null || roots.Count == 0) return;
        var last = roots[^1].GetComponent<MapPattern>();
        if (last?.EndPos is null) return;
        var end = last.EndPos.Transform.Position;
        var p = m_finish.Position;
        m_finish.Position = m_extendType switch
        {
            PatternExtendType.Extend_X => new Vector3(end.X + m_finishAfter, p.Y, p.Z),
            PatternExtendType.Extend_Y => p,
            _ => new Vector3(p.X, p.Y, end.Z + m_finishAfter),
        };
    }

    // Pooled units go back to their pool rather than down with the level.
    protected override void OnDestroy() => m_builder?.Reset();
}
