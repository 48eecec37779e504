using Zelk.Event;

namespace Zelk.StateManagement;

/// <summary>A piece of a state that is shown and updated only in the sub-states it was added for.</summary>
public abstract class Task : EventListener, IUpdate
{
    public TaskManager? TaskManager;

    public StateManager? StateManager => TaskManager?.StateManager;

    // The listener's constructor already calls this, so a new task is told to show itself.
    protected override void OnActiveChanged() => Show(Active);

    public abstract void Show(bool show);

    public abstract void Update(float deltaTime);
}
