using System.Numerics;
using Tabletop.Engine;

/// <summary>A closed track: hands its waypoints and lap time to every train on it.</summary>
public class TrainControl : Behaviour
{
    [Serialized] protected List<Transform> m_paths = new();
    [Serialized] protected List<Train> m_allTrans = new();
    [Serialized] protected float m_time = 5f;

    public IReadOnlyList<Train> Trains => m_allTrans;
    public float LapTime => m_time;

    protected override void OnCreate()
    {
        var positions = new List<Vector3>(m_paths.Count);
        foreach (var p in m_paths)
            if (p is not null) positions.Add(p.Position);
        foreach (var train in m_allTrans)
            if (EngineObject.Alive(train)) train.Init(positions, m_time);
    }
}
