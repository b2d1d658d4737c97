/*
 * Fills a store with generated results, measures its main operations and prints the medians. For
 * each history size it closes the filled store and times the first due count on freshly opened
 * ones, then keeps one store open for the remaining measurements. The write measurement runs
 * before the reads, so those see a slightly longer history. Only the due count and the progress
 * page have time limits; the other times are just reported.
 */
using System.Diagnostics;
using System.Globalization;
using Vocabulo.Learning;
using Vocabulo.Tests.Ads;
using Xunit.Abstractions;

namespace Vocabulo.Tests.Reviews;

/// <summary>
/// The store's read and write times on a history of a year's daily play: 10 000 and 100 000 reviews of items drawn
/// over five games and three levels, a third of them missed.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class ReviewStoreTimings(ITestOutputHelper output)
{
    private const string Variable = "VOCABULO_REVIEW_TIMINGS";

    /// <summary>
    /// The middle of the sorted times, so a few slow runs, such as the first, do not shift the
    /// result. Use an odd number of runs: 9 gives index 4, the true middle, whereas an even number
    /// gives the upper of the two middle values.
    /// </summary>
    private static double Median(int runs, Action action)
    {
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    private static void Fill(ReviewStore store, DateTimeOffset today, int reviews)
    {
        // Seeded with the history size, so each size gets the same sequence of draws on a given
        // runtime.
        var rng = new Random(reviews);
        string[] games = ["US", "DE", "WS", "HG", "WO"];
        var start = today.AddDays(-365);
        store.RecordAll(Enumerable.Range(0, reviews).Select(i =>
        {
            // 365.0 keeps the division in floating point and spreads the results evenly in
            // ascending time: with 10,000 reviews, number 5,000 falls 182.5 days after the start.
            var at = start.AddDays(365.0 * i / reviews);
            // Next excludes its upper bound, so this draws 2 to 4 for the two thirds not missed,
            // and the level below is 8 to 10.
            var grade = rng.Next(3) == 0 ? Grade.Again : (Grade)rng.Next(2, 5);
            return new ReviewStore.Result(games[rng.Next(5)], (GameDifficulty)rng.Next(8, 11), rng.Next(1500), grade, at);
        }));
    }

    [TimingRunFact(Variable, "FullyQualifiedName~ReviewStoreTimings")]
    public void Read_and_write_times_at_ten_and_a_hundred_thousand_reviews()
    {
        foreach (int reviews in new[] { 10_000, 100_000 })
        {
            using var f = new ReviewFixture();
            var fill = Stopwatch.StartNew();
            using (var first = f.Open()) Fill(first, f.Now, reviews);
            fill.Stop();

            // the main menu's case: the first count read on a store just opened
            var cold = new List<double>();
            for (int i = 0; i < 9; i++)
            {
                using var s = f.Open();
                var watch = Stopwatch.StartNew();
                s.DueCount();
                cold.Add(watch.Elapsed.TotalMilliseconds);
            }
            double firstDue = cold.Order().ElementAt(cold.Count / 2);

            ReviewStore? store = null;
            // Each run closes the store of the run before, so the time includes that closing,
            // except on the first run. The last store stays open for the measurements that follow.
            double open = Median(9, () => { store?.Dispose(); store = f.Open(); });
            double record = Median(41, () => store!.Record("DE", GameDifficulty.Easy, Random.Shared.Next(1500), Random.Shared.Next(2) == 0, 2));
            double due = Median(201, () => store!.DueCount());
            double dueCards = Median(101, () => store!.DueCards(10));
            double progress = Median(51, () => store!.Progress());
            var p = store!.Progress();
            var checkTime = Stopwatch.StartNew();
            Assert.Empty(store.Check());
            checkTime.Stop();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{reviews} reviews ({p.Cards.Total} cards, {new FileInfo(f.DbPath).Length / 1024} KiB; filled in {fill.ElapsedMilliseconds} ms): " +
                $"open {open:F2} ms, record one result {record:F2} ms, due count {due:F3} ms (first after opening {firstDue:F3} ms), 10 due cards {dueCards:F3} ms, progress page {progress:F2} ms; replaying every card {checkTime.ElapsedMilliseconds} ms"));
            Assert.True(due < 5 && firstDue < 5, $"due count {due} ms, first {firstDue} ms");
            Assert.True(progress < 20, $"progress {progress} ms");
        }
    }
}
