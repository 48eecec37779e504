using Tabletop.Engine;

namespace Zelk.StateManagement;

/// <summary>A state's tasks, switched on and off by 64-bit sub-state flags.</summary>
public class TaskManager : IUpdate, IDestroyable
{
    public class TaskData
    {
        public Task Task;
        public long ActiveStates;

        public TaskData(Task task, long activeStates) { Task = task; ActiveStates = activeStates; }
    }

    /// <summary>Distinct flags a manager can hand out: one per bit of the set.</summary>
    public const int MaxStates = 64;

    public StateManager StateManager { get; private set; }
    public long CurrentState { get; private set; }

    readonly List<TaskData> m_tasks = new();
    int m_lastStateId;

    public TaskManager(StateManager stateManager)
    {
        StateManager = stateManager;
    }

    public int TaskCount => m_tasks.Count;

    /// <summary>The flag of a new sub-state. Flags are 64-bit so they never overlap; once all 64 are used
    /// the error is logged and 0 (contained in every set) comes back.</summary>
    public long CreateState()
    {
        if (m_lastStateId >= MaxStates)
        {
            Log.Error(string.Format("[TaskManager] - All {0} sub-state flags are in use; no new one can be made.", MaxStates));
            return 0;
        }
        long flag = 1L << m_lastStateId;
        m_lastStateId++;
        return flag;
    }

    /// <summary>Every flag made so far and the next one to be made.</summary>
    public long AllStates()
    {
        if (m_lastStateId >= MaxStates - 1) return -1L;
        return (1L << (m_lastStateId + 1)) - 1;
    }

    public void AddTask(Task task, long activeStates)
    {
        if (task is null) return;
        task.TaskManager = this;
        m_tasks.Add(new TaskData(task, activeStates));
    }

    /// <summary>Hides every task not active in <paramref name="stateId"/>, then shows every task that is.</summary>
    public void ChangeState(long stateId)
    {
        CurrentState = stateId;
        for (int i = 0; i < m_tasks.Count; i++)
            if (!ContainState(m_tasks[i].ActiveStates, stateId)) m_tasks[i].Task.Active = false;
        for (int i = 0; i < m_tasks.Count; i++)
            if (ContainState(m_tasks[i].ActiveStates, stateId)) m_tasks[i].Task.Active = true;
    }

    static bool ContainState(long stateFlags, long stateId) => (stateId & ~stateFlags) == 0;

    public void Update(float deltaTime)
    {
        for (int i = 0; i < m_tasks.Count; i++)
        {
            var task = m_tasks[i].Task;
            if (task.Active) task.Update(deltaTime);
        }
    }

    public void Destroy()
    {
        for (int i = 0; i < m_tasks.Count; i++)
        {
            var task = m_tasks[i].Task;
            task.TaskManager = null;
            task.Destroy();
        }
        m_tasks.Clear();
        m_lastStateId = 0;
    }
}
