namespace Vocabulo;

/// <summary>A generator per thread, seeded from the uptime and the thread.</summary>
public static class ThreadSafeRandom
{
    [ThreadStatic] private static Random? _local;

    public static Random ThisThreadsRandom =>
        _local ??= new Random(unchecked((int)Environment.TickCount64 * 31 + Environment.CurrentManagedThreadId));

    /// <summary>Replaces the calling thread's generator (tests).</summary>
    public static void Seed(int seed) => _local = new Random(seed);
}
