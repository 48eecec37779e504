/*
 * Calls Destroy on an object that may be null, doing nothing then.
 */
namespace Zelk.Utils;

public static class Destroyable
{
    public static void Destroy(IDestroyable? obj) => obj?.Destroy();
}
