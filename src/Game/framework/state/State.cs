using Zelk.Event;

namespace Zelk.StateManagement;

/// <summary>One state of a state manager, with its own tasks; a listener, so it can take game events.</summary>
public abstract class State : EventListener, IUpdate
{
    public StateManager StateManager { get; private set; }
    public TaskManager TaskManager { get; private set; }

    protected State(StateManager stateManager)
    {
        StateManager = stateManager;
        TaskManager = new TaskManager(stateManager);
    }

    public override void Destroy()
    {
        base.Destroy();
        TaskManager.Destroy();
    }

    public virtual void Update(float deltaTime) => TaskManager.Update(deltaTime);
}
