using Tabletop.Engine;

/// <summary>Gives the room (floor, walls, window, table) a theme drawn at random from its data set.</summary>
public class EnvironmentCtrl : Behaviour
{
    const int WINDOW_MATERIAL = 1;

    [Serialized] protected EnvironmentDataSet m_dataSet = new();
    [Serialized] protected List<MeshRenderer> m_groundRenders = new();
    [Serialized] protected MeshRenderer? m_windowRender;
    [Serialized] protected List<MeshRenderer> m_wallRenders = new();
    [Serialized] protected Material? m_tableMat;

    bool m_reportedEmpty, m_reportedWindow;

    public EnvironmentDataSet DataSet => m_dataSet;

    /// <summary>The theme last applied (null before the first).</summary>
    public EnvironmentData? Current { get; private set; }

    /// <summary>A theme drawn uniformly at random; null when the set is empty.</summary>
    public EnvironmentData? GetData()
    {
        var datas = m_dataSet?.Datas;
        if (datas is null || datas.Count == 0)
        {
            if (!m_reportedEmpty) Log.Error($"[EnvironmentCtrl] - {Name} has no themes; the room keeps its look.");
            m_reportedEmpty = true;
            return null;
        }
        return datas[GameRandom.Range(0, datas.Count)];
    }

    public void SetEnvironment()
    {
        var theme = GetData();
        if (theme is null) return;
        Apply(theme);
    }

    /// <summary>Applies <paramref name="theme"/> to the floor, window, walls and the shared table material.</summary>
    public void Apply(EnvironmentData theme)
    {
        Current = theme;
        foreach (var r in m_groundRenders)
            if (EngineObject.Alive(r) && theme.GroundMat is not null) r.SharedMaterial = theme.GroundMat;
        if (EngineObject.Alive(m_windowRender))
        {
            var mats = m_windowRender!.Materials;
            if (mats.Length > WINDOW_MATERIAL && mats[WINDOW_MATERIAL] is { } glass) glass.Color = theme.WindowColor;
            else if (!m_reportedWindow)
            {
                m_reportedWindow = true;
                Log.Error($"[EnvironmentCtrl] - The window renderer of {Name} needs two materials; its colour is left alone.");
            }
        }
        foreach (var r in m_wallRenders)
            if (EngineObject.Alive(r)) r.SetColor(theme.WallColor);
        if (m_tableMat is not null) m_tableMat.Color = theme.TableColor;
    }
}
