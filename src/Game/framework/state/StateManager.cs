namespace Zelk.StateManagement;

/// <summary>Runs one current state; changing state destroys the old one.</summary>
public class StateManager : IUpdate
{
    public bool IsPause { get; set; }
    public State? CurrentState { get; private set; }

    public void ChangeState(State? newState)
    {
        CurrentState?.Destroy();
        CurrentState = newState;
    }

    public void Update(float deltaTime)
    {
        if (CurrentState is not null && !IsPause) CurrentState.Update(deltaTime);
    }
}
