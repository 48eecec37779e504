/*
 * Gives an owner one call to tear an object down, as TaskManager does with its tasks.
 */
namespace Zelk;

public interface IDestroyable
{
    void Destroy();
}
