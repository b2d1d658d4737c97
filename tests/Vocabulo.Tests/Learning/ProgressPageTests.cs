/*
 * Opens the progress page from the main menu of a headless host and checks what it shows for an
 * empty, a small and a very large review history. The tests write results straight into the
 * running app's review store, with dates counted back from now, before the page is opened. They
 * then read the labels and bars under Canvas/Progress and compare them with figures worked out by
 * hand from those results. A separate timing run measures how long the page takes to refresh,
 * using the page's own LastRefreshMs.
 */
using System.Diagnostics;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Learning;
using Vocabulo.Services;
using Vocabulo.Tests.Ads;
using Xunit.Abstractions;

namespace Vocabulo.Tests.Learning;

/// <summary>
/// The output writer comes from xUnit and is used only by the timing run, whose figures are worth
/// reading even when it passes.
/// </summary>
public class ProgressPageTests(ITestOutputHelper output)
{
    private const string Page = "Canvas/Progress";

    private static string Text(HeadlessHost host, string path) => RichText.Strip(host.Get(path).GetComponent<TextLabel>()!.text);

    /// <summary>
    /// Clicks through the menu as a player would and runs 0.4 s before the checks. Results must be
    /// in the store before this call if the page is to show them on opening.
    /// </summary>
    internal static ProgressPage Open(HeadlessHost host)
    {
        host.Click(host.Get("Canvas/MainMenu/ProgressButton"));
        host.Run(0.4f);
        Assert.True(host.Get(Page).ActiveSelf);
        return host.Get(Page).GetComponent<ProgressPage>()!;
    }

    private static ReviewStore.Result R(string game, GameDifficulty level, int entry, Grade grade, DateTimeOffset at) => new(game, level, entry, grade, at);

    /// <summary>
    /// Entries count from zero over the lines that are not blank, so a blank line in the resource
    /// shifts no index.
    /// </summary>
    private static string Line(string resource, int entry) =>
        File.ReadAllLines(Path.Combine(AppHost.ResourcesFolder, resource + ".txt")).Where(l => l.Trim().Length > 0).ElementAt(entry);

    [Fact]
    public void ANewPlayer_SeesAnEmptyPageThatSaysSo_AndEscapeClosesIt()
    {
        using var host = AppHost.Start();
        Open(host);
        Assert.True(host.Get(Page + "/Practice/Empty").ActiveSelf);
        Assert.False(host.Get(Page + "/Practice/Axes").ActiveSelf);
        Assert.Equal(ProgressPage.EmptyTitle, Text(host, Page + "/Practice/Empty/Title"));
        Assert.Equal(0, host.Get(Page + "/Practice/Bars").ChildCount);
        Assert.Equal("0", Text(host, Page + "/Streak/Value"));
        Assert.Equal(["0", "0", "0"], new[] { "Learning", "Due", "Mature" }.Select(n => Text(host, Page + "/Cards/" + n)));
        Assert.True(host.Get(Page + "/MostMissed/Empty").ActiveSelf);
        // A game without answers shows a dash and not 0%, which would read as everything missed.
        Assert.All(ProgressPage.Games, g => Assert.Equal("–", Text(host, $"{Page}/Accuracy/Rows/Row{g}/Elementary/Value")));

        // One Escape must close the page and do no more: the main menu is back and the settings
        // have not opened on the same key press.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(host.Get(Page).ActiveSelf);
        Assert.True(host.Get("Canvas/MainMenu").ActiveSelf);
        Assert.False(host.Get("Canvas/Settings").ActiveSelf);
    }

    /// <summary>Twelve results over four days in the last month and four reviews of a card long before.</summary>
    internal static void RecordSmallHistory(ReviewStore store, DateTimeOffset now) =>
        store.RecordAll([
            // long ago, outside the 30 days: a card learnt well
            R("WO", GameDifficulty.Hard, 3, Grade.Again, now.AddDays(-120)),
            R("WO", GameDifficulty.Hard, 3, Grade.Easy, now.AddDays(-119)),
            R("WO", GameDifficulty.Hard, 3, Grade.Easy, now.AddDays(-110)),
            R("WO", GameDifficulty.Hard, 3, Grade.Easy, now.AddDays(-80)),
            // three days ago, then a day off
            R("WS", GameDifficulty.Easy, 0, Grade.Easy, now.AddDays(-3)),
            R("WS", GameDifficulty.Easy, 1, Grade.Easy, now.AddDays(-3)),
            R("WS", GameDifficulty.Easy, 2, Grade.Easy, now.AddDays(-3)),
            // yesterday and today
            R("HG", GameDifficulty.Medium, 5, Grade.Again, now.AddDays(-1)),
            R("HG", GameDifficulty.Medium, 6, Grade.Hard, now.AddDays(-1)),
            R("DE", GameDifficulty.Easy, 0, Grade.Easy, now),
            R("DE", GameDifficulty.Easy, 1, Grade.Good, now),
            R("DE", GameDifficulty.Easy, 2, Grade.Again, now),
        ]);

    [Fact]
    public void ASmallHistory_ShowsItsDaysAccuracyStreakCardsAndMissedWords()
    {
        using var host = AppHost.Start();
        var store = AppServices.Current.Reviews;
        var now = DateTimeOffset.Now;
        RecordSmallHistory(store, now);
        // Checks the fixture before the page: if the store's intervals change so that this card is
        // no longer mature, the failure points here and not at the page's Mature count.
        var kept = store.Card("WO", GameDifficulty.Hard, 3)!;
        Assert.True(kept.IntervalDays >= ReviewStore.MatureDays && kept.DueDay > store.Today, "the fixture's old card is mature");

        var page = Open(host);
        // the chart: a stack for each day played, in the games' colours, scaled to a round top
        var bars = host.Get(Page + "/Practice/Bars").Children.Select(b => b.Name).Order();
        // Day 30 is today, so three days ago is 27 and yesterday 29. Day 28 had no play and gets
        // no bar, and the word order reviews are too old for the chart.
        Assert.Equal(["Day27WS", "Day29HG", "Day30DE"], bars);
        // 3 word search, 2 hangman and 3 definitions results make 8; the four old word order
        // reviews are left out.
        Assert.Equal("8 items in 30 days", Text(host, Page + "/Practice/Total"));
        // The busiest day has 3 items, which NiceMax rounds up to 4, so the axis reads 0, 2, 4 and
        // a day of 3 fills three quarters of the height.
        Assert.Equal(["0", "2", "4"], Enumerable.Range(0, 3).Select(i => Text(host, $"{Page}/Practice/Axes/Axis{i}")));
        float full = host.Get(Page + "/Practice/Bars").RectTransform.Height;
        Assert.Equal(full * 3 / 4, host.Get(Page + "/Practice/Bars/Day30DE").RectTransform.Height, 2);
        Assert.Equal("Today", Text(host, Page + "/Practice/Axes/Today"));
        Assert.False(host.Get(Page + "/Practice/Empty").ActiveSelf);

        // Any grade but Again counts as right: Easy, Good and Again give 2 of 3, or 67%, and Again
        // with Hard gives 1 of 2.
        Assert.Equal("67%", Text(host, Page + "/Accuracy/Rows/RowDE/Elementary/Value"));
        Assert.Equal("50%", Text(host, Page + "/Accuracy/Rows/RowHG/Intermediate/Value"));
        Assert.Equal("100%", Text(host, Page + "/Accuracy/Rows/RowWS/Elementary/Value"));
        Assert.Equal("–", Text(host, Page + "/Accuracy/Rows/RowWO/Advanced/Value")); // its reviews are older than 30 days
        Assert.Equal("–", Text(host, Page + "/Accuracy/Rows/RowUS/Elementary/Value"));

        // Today and yesterday count; the empty day before them ends the streak, so the play of
        // three days ago adds nothing.
        Assert.Equal("2", Text(host, Page + "/Streak/Value"));
        Assert.Equal("days in a row", Text(host, Page + "/Streak/Caption"));
        // today's miss is learning, yesterday's is due today, the old one mature
        Assert.Equal(["1", "1", "1"], new[] { "Learning", "Due", "Mature" }.Select(n => Text(host, Page + "/Cards/" + n)));

        // The expected names come from the same resource lists the entries point into: the answer
        // for a definition, and the sentence with its runs of spaces closed up for word order.
        var deAnswer = ChoiceLine.Parse(Line("DE/Easy", 2))!.Value.Answer;
        var sentence = string.Join(' ', Line("WO/Hard", 3).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(deAnswer, page.MissedNames);
        Assert.Contains(sentence, page.MissedNames);
        // One missed entry each from word order, hangman and definitions. The word order miss is
        // 120 days old, so this list, unlike the chart, is not held to 30 days.
        Assert.Equal(3, page.MissedNames.Count);
        Assert.DoesNotContain(page.MissedNames, n => n.StartsWith("entry "));
        Assert.Equal("missed ×1", Text(host, Page + "/MostMissed/Rows/Missed1/Misses"));
        Assert.False(host.Get(Page + "/MostMissed/Empty").ActiveSelf);
    }

    /// <summary>
    /// The cases run from an empty chart, which still gets a top of 4, through small steps such as
    /// 45 to 50, up to thousands. An even top lets the middle axis label be a whole number, as 25
    /// is for 50.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(3, 4)]
    [InlineData(5, 10)]
    [InlineData(11, 20)]
    [InlineData(45, 50)]
    [InlineData(51, 100)]
    [InlineData(180, 200)]
    [InlineData(1234, 2000)]
    public void TheChartsTopIsRoundAndItsMiddleWhole(int max, int top)
    {
        Assert.Equal(top, ProgressPage.NiceMax(max));
        Assert.Equal(0, top % 2);
    }

    /// <summary>The page's reading and building time on a year of daily play.</summary>
    [TimingRunFact("VOCABULO_PROGRESS_TIMINGS", "FullyQualifiedName~ProgressPageTests")]
    public void ThePageReadsAndBuildsAYearOfPlayInUnderTwentyMilliseconds()
    {
        using var host = AppHost.Start();
        var store = AppServices.Current.Reviews;
        // A fixed seed gives the same games, entries and grades on each run, so timings can be
        // compared.
        var rng = new Random(100_000);
        string[] games = ["US", "DE", "WS", "HG", "WO"];
        var now = DateTimeOffset.Now;
        // Spreads 100,000 results evenly and in time order over 365 days, from a year ago to about
        // five minutes ago, or some 274 a day. One in three is a miss.
        store.RecordAll(Enumerable.Range(0, 100_000).Select(i => R(games[rng.Next(5)], (GameDifficulty)rng.Next(8, 11), rng.Next(300),
            rng.Next(3) == 0 ? Grade.Again : (Grade)rng.Next(2, 5), now.AddDays(-365.0 * (100_000 - i) / 100_000))));

        // the first opening builds the page and reads the games' lists to name the missed items
        var first = Stopwatch.StartNew();
        // Clicks directly instead of calling Open, whose extra 0.4 s of frames would be counted in
        // the time. This first opening is reported but not held to the limit.
        host.Click(host.Get("Canvas/MainMenu/ProgressButton"));
        double click = first.Elapsed.TotalMilliseconds;
        var page = host.Get(Page).GetComponent<ProgressPage>()!;
        output.WriteLine($"first opening: {page.LastRefreshMs:0.0} ms reading and filling, {click:0.0} ms for the whole frame of the click");
        var times = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            // LastRefreshMs covers the refresh as the page measures it; the frame stepped
            // afterwards is outside the recorded figure.
            page.Refresh();
            times.Add(page.LastRefreshMs);
            host.Step();
        }
        // Sorting puts the median of the 15 runs at index 7 and the worst at the end. The limit
        // applies to the median, so one slow run does not fail the test.
        times.Sort();
        output.WriteLine($"reading and building the page: median {times[times.Count / 2]:0.0} ms, worst {times[^1]:0.0} ms over {times.Count}");
        Assert.True(times[times.Count / 2] < 20, $"median {times[times.Count / 2]:0.0} ms");
    }
}
