/*
 * Shuffles a list in place with either the shared generator or one belonging to the calling
 * thread.
 */
namespace Zelk.Utils;

/// <summary>In-place Fisher-Yates shuffles.</summary>
public static class ShuffleUtility
{
    /// <summary>Main-thread generator; replaceable so a caller can seed it.</summary>
    public static Random rng = new(unchecked((int)DateTime.UtcNow.Ticks));

    public static void Shuffle<T>(IList<T> list) => ShuffleWith(list, rng);

    public static void ThreadSafeShuffle<T>(IList<T> list) => ShuffleWith(list, ThreadSafeRandom.ThisThreadsRandom);

    static void ShuffleWith<T>(IList<T>? list, Random random)
    {
        if (list is null) return;
        int n = list.Count;
        while (n > 1)
        {
            // The pick includes the last open slot, so an item may stay put. With four items k is
            // 0 to 3, and the chosen item moves to index 3, which later rounds leave alone.
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
