using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Pool;

/// <summary>
/// Builds a course from pattern pieces: each pattern is a list of placed units read from a pattern document,
/// and patterns are laid one after another along one axis with a random gap of 3 to 6.
/// </summary>
public class MapPatternMgr : Behaviour
{
    const string END_POS = "EndPos";
    const float MIN_GAP = 3f;
    const float MAX_GAP = 6f;
    const int UNIT_POOL_SIZE = 4;

    public int DebugPatternIdx;

    /// <summary>Units are fresh template instances instead of pooled objects (a tool looking at patterns, not a game).</summary>
    [Serialized] protected bool m_editorMode;

    protected List<SceneObject> m_patternRoots = new();

    static readonly string[] s_unitNames = Enum.GetNames<PatternType>();

    /// <summary>The pattern roots placed by the last <see cref="CreateMap"/>.</summary>
    public IReadOnlyList<SceneObject> PatternRoots => m_patternRoots;

    public bool EditorMode { get => m_editorMode; set => m_editorMode = value; }

    /// <summary>Builds one pattern at the origin of a new root; null (and an error) when it has no document or a broken one.</summary>
    public MapPattern? CreatePatten(int patternIdx) // name kept: the pattern builder's public operation, called by the course builder and tests
    {
        string path = string.Format(Consts.Resource.MapPattern, patternIdx);
        if (!Resources.Exists(path))
        {
            Log.Error(string.Format("no this pattern idx = {0} can load", patternIdx));
            return null;
        }
        string? text = Resources.LoadText(path);
        if (text is null) return null;
        var datas = PatternReader.Parse(text, out var error);
        if (datas is null)
        {
            Log.Error($"[MapPatternMgr] - {path}.txt: {error}; the pattern is skipped.");
            return null;
        }

        var root = new SceneObject(string.Format("Pattern{0}", patternIdx));
        var pattern = root.AddComponent<MapPattern>();
        pattern.Datas = datas;
        foreach (var d in datas)
        {
            SceneObject? unit = null;
            if (Array.IndexOf(s_unitNames, d.UnitName) >= 0)
            {
                unit = GetObj(d.UnitName);
                unit?.GetComponent<BasePattern>()?.InitPackData(d.PackData);
            }
            else if (d.UnitName == END_POS)
            {
                unit = new SceneObject(END_POS);
                pattern.EndPos = unit;
            }
            if (unit is null) continue;
            unit.Transform.SetParent(root.Transform, false);
            unit.Transform.LocalPosition = d.Pos;
            unit.Transform.LocalEulerAngles = d.Rotation;
        }
        return pattern;
    }

    /// <summary>Lays the patterns one after another from <paramref name="initPosTans"/> along the axis until the cursor reaches <paramref name="maxExtendValue"/>.</summary>
    public void CreateMap(List<int> patternIdxs, Transform initPosTans, PatternExtendType extendType, float maxExtendValue, Transform? mapRoot)
    {
        m_patternRoots.Clear();
        if (patternIdxs is null || initPosTans is null)
        {
            Log.Error("[MapPatternMgr] - CreateMap needs a list of patterns and a start; nothing was laid.");
            return;
        }
        float cursor = Axis(initPosTans.Position, extendType);
        foreach (int idx in patternIdxs)
        {
            if (cursor >= maxExtendValue) break;
            var pattern = CreatePatten(idx);
            if (pattern is null) continue;
            if (pattern.EndPos is null)
            {
                // Its end is undefined, so nothing could follow it.
                Log.Error($"[MapPatternMgr] - Pattern {idx} has no \"EndPos\" entry and cannot be laid; it is skipped.");
                Recover(pattern.SceneObject);
                EngineObject.Destroy(pattern.SceneObject);
                continue;
            }
            var t = pattern.Transform;
            t.SetParent(mapRoot, false);
            t.Position = extendType switch
            {
                PatternExtendType.Extend_X => new Vector3(cursor, 0f, 0f),
                PatternExtendType.Extend_Y => new Vector3(0f, cursor, 0f),
                _ => new Vector3(0f, 0f, cursor),
            };
            float gap = GameRandom.Range(MIN_GAP, MAX_GAP);
            m_patternRoots.Add(pattern.SceneObject);
            cursor += Axis(pattern.EndPos.Transform.LocalPosition, extendType) + gap;
        }
    }

    /// <summary>Destroys the roots placed by <see cref="CreateMap"/>; pooled units go back to their pool first.</summary>
    public void Reset()
    {
        foreach (var root in m_patternRoots)
        {
            if (!EngineObject.Alive(root)) continue;
            Recover(root);
            EngineObject.Destroy(root);
        }
        m_patternRoots.Clear();
    }

    /// <summary>Builds <see cref="DebugPatternIdx"/> once, for a look at it.</summary>
    public MapPattern? EditorLoadPattern()
    {
        var p = CreatePatten(DebugPatternIdx);
        if (p is not null) Log.Info(string.Format("Load pattern {0} finish", DebugPatternIdx));
        return p;
    }

    SceneObject? GetObj(string objPath)
    {
        if (!m_editorMode)
        {
            var pools = Singleton<PoolManager>.Instance;
            // Unit kinds are known up front, so their pools are the builder's to register.
            if (!pools.HasPool(objPath)) pools.InitPool(objPath, UNIT_POOL_SIZE);
            return pools.GetObject(objPath);
        }
        return Resources.Spawn(objPath);
    }

    // Pooled objects belong to their pool for the life of the process: destroying a pattern must not take them along.
    void Recover(SceneObject root)
    {
        if (m_editorMode || !Singleton<PoolManager>.Has()) return;
        var pools = Singleton<PoolManager>.Instance;
        var children = root.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var unit = children[i].SceneObject;
            if (pools.IsPooled(unit)) pools.RecoverObject(unit);
        }
    }

    static float Axis(Vector3 v, PatternExtendType t) => t switch
    {
        PatternExtendType.Extend_X => v.X,
        PatternExtendType.Extend_Y => v.Y,
        _ => v.Z,
    };
}
