/*
 * Shuffles lists in place with the calling thread's generator.
 */
namespace Vocabulo;

public static class MyExtensions
{
    /// <summary>Fisher–Yates, from the end, in place.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            // Next(n) gives 0 to n - 1, so an item may keep its place.
            int k = ThreadSafeRandom.ThisThreadsRandom.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
