namespace Vocabulo.Learning;

/// <summary>How well an item was recalled, in the four grades of the memory model.</summary>
public enum Grade { Again = 1, Hard = 2, Good = 3, Easy = 4 }

/// <summary>The memory state of a card after a review, and the whole days until it is due again.</summary>
public readonly record struct CardMemory(double Stability, double Difficulty, int IntervalDays);

/// <summary>
/// The FSRS-6 scheduler in its long-term form: whole-day intervals, no fuzz, no learning steps. A card's stability is
/// the number of days after which its recall probability falls to 90 %; its difficulty runs from 1 to 10.
/// </summary>
public sealed class Fsrs
{
    /// <summary>The default FSRS-6 parameters w0 … w20.</summary>
    public static readonly IReadOnlyList<double> DefaultWeights =
    [
        0.212, 1.2931, 2.3065, 8.2956, 6.4133, 0.8334, 3.0194, 0.001, 1.8722, 0.1666, 0.796,
        1.4835, 0.0614, 0.2629, 1.6483, 0.6014, 1.8729, 0.5425, 0.0912, 0.0658, 0.1542,
    ];

    public const double MinStability = 0.001;
    public const double MaxStability = 36500;
    public const double MinDifficulty = 1, MaxDifficulty = 10;

    private readonly double[] _w;
    private readonly double _decay, _factor;

    public double DesiredRetention { get; }
    public int MaximumInterval { get; }

    public Fsrs(double desiredRetention = 0.9, int maximumInterval = 36500, IReadOnlyList<double>? weights = null)
    {
        if (desiredRetention is <= 0 or >= 1) throw new ArgumentOutOfRangeException(nameof(desiredRetention), "the desired retention is between 0 and 1");
        if (maximumInterval < 1) throw new ArgumentOutOfRangeException(nameof(maximumInterval), "the maximum interval is at least one day");
        _w = (weights ?? DefaultWeights).ToArray();
        if (_w.Length != 21) throw new ArgumentException("FSRS-6 has 21 parameters", nameof(weights));
        DesiredRetention = desiredRetention;
        MaximumInterval = maximumInterval;
        _decay = -_w[20];
        // the curve passes through 90 % at t = S whatever the decay
        _factor = Math.Pow(0.9, 1 / _decay) - 1;
    }

    /// <summary>The probability of recall <paramref name="elapsedDays"/> days after a review that left <paramref name="stability"/>.</summary>
    public double Retrievability(double elapsedDays, double stability) =>
        Math.Pow(1 + _factor * Math.Max(0, elapsedDays) / stability, _decay);

    /// <summary>The whole days after which the recall probability falls to the desired retention.</summary>
    public int Interval(double stability)
    {
        double days = stability / _factor * (Math.Pow(DesiredRetention, 1 / _decay) - 1);
        return (int)Math.Clamp(Math.Round(days, MidpointRounding.AwayFromZero), 1, MaximumInterval);
    }

    /// <summary>The state after the first review of a new card.</summary>
    public CardMemory First(Grade grade)
    {
        Span<int> ivl = stackalloc int[4];
        for (int g = 1; g <= 4; g++) ivl[g - 1] = Interval(InitialStability((Grade)g));
        Order(ivl);
        return new CardMemory(InitialStability(grade), Math.Clamp(InitialDifficulty(grade), MinDifficulty, MaxDifficulty), ivl[(int)grade - 1]);
    }

    /// <summary>The state after a review <paramref name="elapsedDays"/> whole days after the previous one.</summary>
    public CardMemory Next(CardMemory card, int elapsedDays, Grade grade)
    {
        elapsedDays = Math.Max(0, elapsedDays);
        // the recall probability counts to 8 decimals, as in the reference scheduler
        double r = Math.Round(Retrievability(elapsedDays, card.Stability), 8);
        Span<int> ivl = stackalloc int[4];
        for (int g = 1; g <= 4; g++) ivl[g - 1] = Interval(NextStability(card, r, (Grade)g));
        Order(ivl);
        return new CardMemory(NextStability(card, r, grade), NextDifficulty(card.Difficulty, grade), ivl[(int)grade - 1]);
    }

    /// <summary>The four answers' intervals keep their order: again ≤ hard &lt; good &lt; easy.</summary>
    private static void Order(Span<int> ivl)
    {
        ivl[0] = Math.Min(ivl[0], ivl[1]);
        ivl[1] = Math.Max(ivl[1], ivl[0] + 1);
        ivl[2] = Math.Max(ivl[2], ivl[1] + 1);
        ivl[3] = Math.Max(ivl[3], ivl[2] + 1);
    }

    private double InitialStability(Grade g) => Math.Clamp(_w[(int)g - 1], MinStability, MaxStability);

    private double InitialDifficulty(Grade g) => _w[4] - Math.Exp(_w[5] * ((int)g - 1)) + 1;

    private double NextDifficulty(double d, Grade g)
    {
        double delta = -_w[6] * ((int)g - 3);
        double damped = d + delta * (10 - d) / 9;
        // mean reversion towards the (unclamped) difficulty of a first Easy
        double reverted = _w[7] * InitialDifficulty(Grade.Easy) + (1 - _w[7]) * damped;
        return Math.Clamp(reverted, MinDifficulty, MaxDifficulty);
    }

    private double NextStability(CardMemory card, double r, Grade g)
    {
        double s = card.Stability, d = card.Difficulty;
        double next;
        if (g == Grade.Again)
        {
            double forget = _w[11] * Math.Pow(d, -_w[12]) * (Math.Pow(s + 1, _w[13]) - 1) * Math.Exp(_w[14] * (1 - r));
            // a lapse never leaves the memory stronger than it was
            next = Math.Min(forget, s);
        }
        else
        {
            double hard = g == Grade.Hard ? _w[15] : 1, easy = g == Grade.Easy ? _w[16] : 1;
            next = s * (1 + Math.Exp(_w[8]) * (11 - d) * Math.Pow(s, -_w[9]) * (Math.Exp(_w[10] * (1 - r)) - 1) * hard * easy);
        }
        return Math.Clamp(next, MinStability, MaxStability);
    }
}
