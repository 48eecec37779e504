using Tabletop.Engine;
using Zelk.StateManagement;

namespace Zelk;

/// <summary>A component that runs one state at a time; the derived engine builds its states in Initialize.</summary>
public abstract class BaseEngine : Behaviour, IInitialize
{
    protected StateManager m_stateManager = null!;

    protected override void OnCreate()
    {
        m_stateManager = new StateManager();
        Initialize();
    }

    public abstract void Initialize();

    protected override void OnUpdate()
    {
        if (m_stateManager.CurrentState is not null && !m_stateManager.IsPause) m_stateManager.Update(Time.DeltaTime);
    }
}
