/*
 * Carries the frame time down from StateManager through the current State and its TaskManager to
 * active tasks.
 */
namespace Zelk;

public interface IUpdate
{
    void Update(float deltaTime);
}
