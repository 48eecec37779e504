/*
 * Names the setup step that BaseEngine runs once its state manager exists.
 */
namespace Zelk;

public interface IInitialize
{
    void Initialize();
}
