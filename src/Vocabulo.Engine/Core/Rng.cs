namespace Vocabulo.Engine;

/// <summary>Seedable random draws used by the app.</summary>
public static class Rng
{
    [ThreadStatic] private static Random? _random;
    private static Random R => _random ??= new Random();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>A real number in [a, b].</summary>
    public static float Range(float a, float b) => a + (float)R.NextDouble() * (b - a);
}
