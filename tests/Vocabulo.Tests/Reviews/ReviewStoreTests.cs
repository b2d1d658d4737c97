/*
 * Tests the SQLite review store from outside: a fixture opens it on a temporary folder with a
 * clock the test moves by hand, results go in through Record, and the assertions read back cards,
 * due counts, progress figures, log lines and the file itself. The tests share no state, since
 * each builds its own folder and clock. Order matters within a test, because the store reads the
 * clock at each call, so Now has to be moved before the Record or query it should affect. Some
 * tests alter the database through a second connection or overwrite its bytes, then check how the
 * store reacts. A last test drives the store through the running game.
 */
using Microsoft.Data.Sqlite;
using Vocabulo.Engine;
using Vocabulo.Learning;

namespace Vocabulo.Tests.Reviews;

/// <summary>A temporary data folder with a settable local clock and the log lines written on this thread.</summary>
internal sealed class ReviewFixture : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("vocabulo-reviews-").FullName;
    public readonly List<LogEntry> Log = new();
    /// <summary>
    /// Kept in a field so that Dispose hands RemoveThreadListener the same delegate instance that
    /// was added; writing Log.Add a second time would create another one.
    /// </summary>
    private readonly Action<LogEntry> _listener;
    /// <summary>
    /// Stores opened through Open, closed by Dispose before the folder is deleted. A test may also
    /// close one itself, so closing a store twice has to stay harmless.
    /// </summary>
    private readonly List<ReviewStore> _stores = new();

    /// <summary>Local time, two hours east of UTC.</summary>
    public DateTimeOffset Now = new(2026, 3, 10, 18, 30, 0, TimeSpan.FromHours(2));

    public ReviewFixture()
    {
        _listener = Log.Add;
        Engine.Log.AddThreadListener(_listener);
    }

    public string DbPath => Path.Combine(Folder, ReviewStore.FileName);

    public ReviewStore Open()
    {
        // The lambda reads the field at each call, so a later Advance or assignment to Now moves
        // the clock of a store that is already open.
        var store = ReviewStore.Open(Folder, () => Now);
        _stores.Add(store);
        return store;
    }

    /// <summary>
    /// Takes the clock reading as it stands, without converting to UTC, so 00:30 at +02:00 on the
    /// 11th counts as the 11th. The result is a day number that compares directly with a card's
    /// DueDay and LastDay.
    /// </summary>
    public int Day(int offset = 0) => DateOnly.FromDateTime(Now.DateTime).DayNumber + offset;

    public void Advance(int days) => Now = Now.AddDays(days);

    /// <summary>Runs SQL on the file with a connection of its own.</summary>
    public T Sql<T>(string sql, string? path = null)
    {
        // Without pooling, disposing the connection really closes the file. A pooled handle would
        // stay open and could get in the way of the byte comparisons, the overwriting and the
        // folder's deletion.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path ?? DbPath, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        // A statement that returns no row, such as an UPDATE or CREATE TRIGGER, makes
        // ExecuteScalar give null, which becomes 0. SQLite integers arrive as long, so the
        // conversion is what lets a caller ask for int.
        return (T)Convert.ChangeType(cmd.ExecuteScalar() ?? 0L, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<string> Lines(LogLevel level) => Log.Where(l => l.Level == level).Select(l => l.Text).ToList();

    public void Dispose()
    {
        // Stores go first, because an open database can block the deletion of its folder. An
        // IOException from that deletion is swallowed, so leftover files do not fail a test that
        // has passed.
        foreach (var s in _stores) s.Dispose();
        Engine.Log.RemoveThreadListener(_listener);
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public class ReviewStoreTests
{
    /// <summary>
    /// A loss gives Again whatever the stars, as the row with 3 stars shows; for a win the stars
    /// alone choose between Hard, Good and Easy.
    /// </summary>
    [Theory]
    [InlineData(false, 0, Grade.Again)]
    [InlineData(false, 3, Grade.Again)]
    [InlineData(true, 1, Grade.Hard)]
    [InlineData(true, 2, Grade.Good)]
    [InlineData(true, 3, Grade.Easy)]
    public void A_result_gives_its_grade(bool won, int stars, Grade grade) => Assert.Equal(grade, ReviewStore.GradeFor(won, stars));

    /// <summary>Results of one item on successive days ("W3" won with 3 stars, "L" lost): reviews, card and due day.</summary>
    [Theory]
    [InlineData("W3", 1, false, 0, 0, 0)]
    [InlineData("W1 W2 W3", 3, false, 0, 0, 0)]
    [InlineData("L", 1, true, 1, 1, 1)]
    [InlineData("L W2", 2, true, 2, 1, 3)]
    [InlineData("W3 L", 2, true, 1, 1, 1)]
    [InlineData("L W3 L", 3, true, 3, 2, 1)]
    public void Items_missed_become_cards_and_each_result_is_one_review(string results, int reviews, bool isCard, int reps, int lapses, int interval)
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        foreach (var r in results.Split(' '))
        {
            // "W3" splits into 'W' for won and '3' - '0' = 3 stars; a bare "L" has no second
            // character and passes 0.
            Assert.True(store.Record("DE", GameDifficulty.Medium, 4, r[0] == 'W', r.Length > 1 ? r[1] - '0' : 0));
            f.Advance(1);
        }
        Assert.Equal(reviews, store.ReviewCount());
        var card = store.Card("DE", GameDifficulty.Medium, 4);
        Assert.Equal(isCard, card != null);
        if (card == null) return;
        Assert.Equal((reps, lapses, interval), (card.Reviews, card.Lapses, card.IntervalDays));
        // The clock has already moved a day past the last result, so the due day is checked
        // against the card's own LastDay and not against today.
        Assert.Equal(card.LastDay + interval, card.DueDay);
        Assert.Null(store.Card("DE", GameDifficulty.Easy, 4)); // another level is another item
        Assert.Empty(store.Check());
    }

    /// <summary>A card whose stored state is not what its reviews give, as a half-written result would leave it.</summary>
    [Theory]
    [InlineData("UPDATE cards SET reps = reps + 1")]
    [InlineData("UPDATE cards SET stability = stability * 1.01")]
    [InlineData("UPDATE cards SET due_day = due_day - 1")]
    [InlineData("DELETE FROM reviews WHERE id = (SELECT MAX(id) FROM reviews)")]
    [InlineData("DELETE FROM reviews")]
    public void The_check_finds_a_card_that_its_reviews_do_not_give(string tamper)
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        // The win before the first miss is in the history but creates no card. Check has to replay
        // past it, which the empty result before the tampering confirms.
        store.Record("WS", GameDifficulty.Easy, 8, true, 3);
        store.Record("WS", GameDifficulty.Easy, 8, false, 0);
        f.Advance(2);
        store.Record("WS", GameDifficulty.Easy, 8, true, 2);
        Assert.Empty(store.Check());
        // Changes the file behind the open store's back, through another connection. The next
        // Check has to read the stored rows again to notice, and it gives one line for the one
        // card affected.
        f.Sql<long>(tamper);
        Assert.StartsWith("WS Easy entry 8: ", Assert.Single(store.Check()));
    }

    [Fact]
    public void Due_cards_come_most_overdue_first_and_a_review_schedules_them_on()
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        // Even the weakest win, one star, makes no card; it takes a miss.
        store.Record("US", GameDifficulty.Easy, 9, true, 1);
        Assert.False(store.HasCards());
        store.Record("HG", GameDifficulty.Easy, 1, false, 0);
        Assert.True(store.HasCards());
        // HG was missed on day 0 and is due on day 1, so on day 2 it is overdue. WO, missed on day
        // 2, is due on day 3 and does not count yet.
        f.Advance(2);
        store.Record("WO", GameDifficulty.Hard, 7, false, 0);
        store.Record("US", GameDifficulty.Easy, 2, true, 3); // not a card
        Assert.Equal(1, store.DueCount());
        // On day 5 HG is four days overdue and WO two, which gives the order below. The argument
        // of DueCards caps the list without changing that order.
        f.Advance(3);
        Assert.Equal(2, store.DueCount());
        Assert.Equal(["HG 1", "WO 7"], store.DueCards(10).Select(c => $"{c.Game} {c.Entry}"));
        Assert.Single(store.DueCards(1));
        store.Record("HG", GameDifficulty.Easy, 1, true, 2);
        Assert.Equal(["WO 7"], store.DueCards(10).Select(c => $"{c.Game} {c.Entry}"));
        Assert.True(store.Card("HG", GameDifficulty.Easy, 1)!.DueDay > f.Day());
    }

    [Fact]
    public void A_recorded_result_is_on_disk_before_the_call_returns()
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        store.Record("WS", GameDifficulty.Hard, 12, false, 0);
        // the files as a killed process leaves them: the store is still open, nothing closed or checkpointed
        var copy = Directory.CreateTempSubdirectory("vocabulo-reviews-copy-").FullName;
        try
        {
            // The pattern also picks up SQLite's side files, such as the -wal journal. In WAL mode
            // a committed result may exist only there, so copying the main file alone could lose
            // the review this test looks for.
            foreach (var file in Directory.GetFiles(f.Folder, ReviewStore.FileName + "*"))
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            using var after = ReviewStore.Open(copy, () => f.Now);
            Assert.Equal(1, after.ReviewCount());
            Assert.NotNull(after.Card("WS", GameDifficulty.Hard, 12));
            Assert.Equal("wal", f.Sql<string>("PRAGMA journal_mode"));
        }
        finally { Directory.Delete(copy, true); }
    }

    [Fact]
    public void A_failed_write_leaves_neither_the_review_nor_a_half_updated_card()
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        store.Record("DE", GameDifficulty.Easy, 3, false, 0);
        var before = store.Card("DE", GameDifficulty.Easy, 3);
        // The first loss already made the card, so the next result has to update it and runs into
        // this trigger. The review count must still be 1 afterwards, which holds only if the
        // review row and the card change are committed or rolled back together.
        f.Sql<long>("CREATE TRIGGER refuse BEFORE UPDATE ON cards BEGIN SELECT RAISE(ABORT, 'the disk refused'); END");
        f.Advance(1);
        // The database error reaches the caller as false and one logged line, not as an exception.
        Assert.False(store.Record("DE", GameDifficulty.Easy, 3, true, 2));
        Assert.Equal(1, store.ReviewCount());
        Assert.Equal(before, store.Card("DE", GameDifficulty.Easy, 3));
        Assert.Contains(f.Lines(LogLevel.Error), l => l.Contains("DE Easy entry 3 not recorded") && l.Contains("the disk refused"));
    }

    /// <summary>
    /// An empty game name and a negative entry are each refused before anything is stored. Entry 0
    /// is valid, as other tests record it.
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData("DE", -1)]
    public void A_result_of_no_item_is_refused_with_a_line(string game, int entry)
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        Assert.False(store.Record(game, GameDifficulty.Easy, entry, false, 0));
        Assert.Equal(0, store.ReviewCount());
        Assert.Single(f.Lines(LogLevel.Warning));
    }

    public static TheoryData<string> Damages => new() { "not a database", "scrambled header", "scrambled pages" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_history_is_set_aside_with_one_line_and_a_fresh_one_started(string damage)
    {
        using var f = new ReviewFixture();
        // Closed before the bytes are read, so that the journal is folded into the main file and
        // no open handle stands in the way of overwriting it.
        using (var first = ReviewStore.Open(f.Folder, () => f.Now))
        {
            // Enough cards and reviews to take the file past 4096 bytes; the page damage below
            // starts at that offset and would get a negative length on a shorter file.
            for (int i = 0; i < 300; i++) first.Record("HG", GameDifficulty.Easy, i, false, 0);
        }
        var bytes = File.ReadAllBytes(f.DbPath);
        switch (damage)
        {
            case "not a database": bytes = "{\"this\": \"is no database\"}"u8.ToArray(); break;
            // The SQLite header is the first 100 bytes, so this file no longer identifies itself
            // as a database although its later pages are intact.
            case "scrambled header": Array.Fill(bytes, (byte)0x5A, 0, 100); break;
            // Leaves the first 4096 bytes alone, header included. The file still looks like a
            // database at first sight, and the damage shows only when later pages are read.
            default: Array.Fill(bytes, (byte)0xA5, 4096, bytes.Length - 4096); break;
        }
        File.WriteAllBytes(f.DbPath, bytes);

        var store = f.Open();
        Assert.False(store.ReadOnly);
        Assert.NotNull(store.SetAsidePath);
        // The damaged file has to survive byte for byte under its new path, so nothing may try to
        // repair or rewrite it on the way.
        Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
        Assert.Single(f.Lines(LogLevel.Error), l => l.Contains("is damaged") && l.Contains(store.SetAsidePath!));
        Assert.Equal(0, store.ReviewCount());
        Assert.True(store.Record("HG", GameDifficulty.Easy, 1, false, 0));
        Assert.Equal(1, store.ReviewCount());
    }

    [Fact]
    public void A_history_of_a_newer_schema_is_read_only_and_never_migrated_down()
    {
        using var f = new ReviewFixture();
        using (var first = ReviewStore.Open(f.Folder, () => f.Now))
            first.Record("WO", GameDifficulty.Medium, 5, false, 0);
        f.Sql<long>($"PRAGMA user_version = {ReviewStore.SchemaVersion + 1}");
        // Read after the version change, so the comparison at the end covers only what the store
        // opened below does to the file.
        var bytes = File.ReadAllBytes(f.DbPath);
        f.Advance(3);

        var store = f.Open();
        Assert.True(store.ReadOnly);
        // Counts the whole log at all levels, so the first store's opening, recording and closing
        // must not have written a line either.
        Assert.Single(f.Log);
        Assert.Contains("opened read-only", f.Log[0].Text);
        Assert.Equal(1, store.DueCount());
        Assert.False(store.Record("WO", GameDifficulty.Medium, 5, true, 3));
        // With a list length of 0, entry 5 would be dropped from a writable store; the result 0
        // shows that the read-only store refuses this write too.
        Assert.Equal(0, store.DropMissingEntries(new Dictionary<(string, GameDifficulty), int> { [("WO", GameDifficulty.Medium)] = 0 }));
        // Closing can also write to a database, for example through a checkpoint, so the bytes are
        // compared only after it.
        store.Dispose();
        Assert.Equal(bytes, File.ReadAllBytes(f.DbPath));
        Assert.Equal(ReviewStore.SchemaVersion + 1, f.Sql<int>("PRAGMA user_version"));
    }

    [Fact]
    public void Cards_past_the_end_of_a_shortened_list_are_dropped_one_line_each()
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        foreach (var e in new[] { 3, 7, 9 }) store.Record("DE", GameDifficulty.Easy, e, false, 0);
        store.Record("DE", GameDifficulty.Hard, 9, false, 0);
        store.Record("US", GameDifficulty.Easy, 9, false, 0);

        // The values are list lengths and entries count from 0. A length of 7 leaves entries 0 to
        // 6 valid, so 7 and 9 go and 3 stays, while entry 9 of the Hard list fits its length of
        // 10.
        int dropped = store.DropMissingEntries(new Dictionary<(string, GameDifficulty), int>
        {
            [("DE", GameDifficulty.Easy)] = 7,
            [("DE", GameDifficulty.Hard)] = 10,
        });

        Assert.Equal(2, dropped);
        Assert.Equal(["Review card DE Easy entry 7 dropped: the list has 7 entries now", "Review card DE Easy entry 9 dropped: the list has 7 entries now"],
            f.Lines(LogLevel.Warning));
        Assert.NotNull(store.Card("DE", GameDifficulty.Easy, 3));
        Assert.Null(store.Card("DE", GameDifficulty.Easy, 7));
        Assert.NotNull(store.Card("DE", GameDifficulty.Hard, 9));
        Assert.NotNull(store.Card("US", GameDifficulty.Easy, 9)); // a list not named is left alone
        Assert.Equal(5, store.ReviewCount()); // what was played stays in the history
        Assert.Contains(("DE", GameDifficulty.Easy, 9), store.ReviewedItems());
    }

    /// <summary>Days the clock moves between results (negative: set back), then the card must not come due again that day.</summary>
    [Theory]
    [InlineData(new[] { 2, -10 })]
    [InlineData(new[] { 1, -1, 0 })]
    [InlineData(new[] { 30, -400, 1 })]
    public void A_clock_set_back_neither_makes_a_card_due_twice_nor_crashes(int[] moves)
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        store.Record("HG", GameDifficulty.Medium, 2, false, 0);
        // The latest day on which a result was recorded. A card's LastDay follows this maximum and
        // not the clock: with moves 2 and -10 the second result falls on day -8, yet LastDay stays
        // at day 2.
        int latest = f.Day();
        foreach (var days in moves)
        {
            f.Advance(days);
            // Only a forward move counts as a win, so a move of 0 or backwards records a miss, the
            // grade with the shortest interval. Even then the due day must lie after the latest
            // day.
            Assert.True(store.Record("HG", GameDifficulty.Medium, 2, days > 0, 2));
            latest = Math.Max(latest, f.Day());
            var card = store.Card("HG", GameDifficulty.Medium, 2)!;
            Assert.Equal(latest, card.LastDay);
            Assert.True(card.DueDay > latest);
            Assert.Equal(0, store.DueCount());
            Assert.True(card.Stability > 0 && double.IsFinite(card.Stability));
        }
        // The replay has to apply the same rule for days that run backwards, or it would report
        // these cards as inconsistent.
        Assert.Empty(store.Check());
        var progress = store.Progress();
        Assert.True(progress.Streak >= 0);
    }

    [Fact]
    public void The_progress_figures_count_days_games_levels_streak_states_and_misses()
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        var start = f.Now;
        f.Now = start.AddDays(-40);
        store.Record("DE", GameDifficulty.Easy, 0, false, 0); // outside the 30 days
        f.Now = start.AddDays(-3);
        store.Record("DE", GameDifficulty.Easy, 1, true, 3);
        store.Record("DE", GameDifficulty.Easy, 2, false, 0);
        store.Record("HG", GameDifficulty.Hard, 5, false, 0);
        for (int d = -2; d <= 0; d++)
        {
            f.Now = start.AddDays(d);
            // The losses pass one star and still count as misses; only today's result is a win. HG
            // entry 5 ends with four results, one of them won.
            store.Record("HG", GameDifficulty.Hard, 5, d == 0, 1);
        }
        f.Now = start;

        var p = store.Progress(days: 30, mostMissed: 2);

        // Items counts different entries per day and game: on day -3 DE has entries 1 and 2. The
        // result from day -40 is missing here and in the accuracy figures.
        Assert.Equal(["-3 DE 2", "-3 HG 1", "-2 HG 1", "-1 HG 1", "0 HG 1"], p.PerDay.Select(d => $"{d.Day.DayNumber - f.Day()} {d.Game} {d.Items}"));
        Assert.Equal([new LevelAccuracy("DE", GameDifficulty.Easy, 2, 1), new LevelAccuracy("HG", GameDifficulty.Hard, 4, 1)], p.Accuracy);
        Assert.Equal(4, p.Streak);
        // Card states ignore the 30-day window. DE entry 0, missed on day -40, and DE entry 2 are
        // the two due cards; HG entry 5 was reviewed today and is still learning. DE entry 1 was
        // won and has no card.
        Assert.Equal(new CardCounts(Learning: 1, Due: 2, Mature: 0), p.Cards);
        Assert.Equal([new MissedItem("HG", GameDifficulty.Hard, 5, 3), new MissedItem("DE", GameDifficulty.Easy, 2, 1)], p.MostMissed);
    }

    /// <summary>Days played, relative to today, and the streak they make.</summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { -1 }, 1)]
    [InlineData(new[] { -2 }, 0)]
    [InlineData(new[] { -3, -2, -1 }, 3)]
    [InlineData(new[] { -5, -3, -2, -1, 0 }, 4)]
    [InlineData(new[] { -1, 0, 3 }, 2)]
    public void The_streak_counts_days_in_a_row_up_to_today_or_yesterday(int[] played, int streak)
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        var today = f.Now;
        foreach (var d in played)
        {
            f.Now = today.AddDays(d);
            // A win with three stars makes no card, so the streak has to come from the reviews and
            // not from the cards.
            store.Record("WS", GameDifficulty.Easy, 1, true, 3);
        }
        f.Now = today;
        Assert.Equal(streak, store.Progress().Streak);
    }

    [Fact]
    public void Days_are_the_players_local_days()
    {
        using var f = new ReviewFixture();
        var store = f.Open();
        f.Now = new DateTimeOffset(2026, 3, 10, 23, 30, 0, TimeSpan.FromHours(2)); // 21:30 UTC
        store.Record("US", GameDifficulty.Easy, 1, false, 0);
        // Only an hour later, yet the local date has changed. The miss is due on the 11th, so a
        // store counting UTC days would still find nothing due at this moment.
        f.Now = new DateTimeOffset(2026, 3, 11, 0, 30, 0, TimeSpan.FromHours(2)); // still the 10th in UTC
        Assert.Equal(new DateOnly(2026, 3, 10), store.Progress().PerDay.Single().Day);
        Assert.Equal(DateOnly.FromDateTime(new DateTime(2026, 3, 11)).DayNumber, store.Card("US", GameDifficulty.Easy, 1)!.DueDay);
        Assert.Equal(1, store.DueCount());
    }
}

public class ReviewHookTests
{
    [Fact]
    public void The_running_game_records_into_reviews_db_in_its_data_folder_and_closes_it_at_the_end()
    {
        var folder = Directory.CreateTempSubdirectory("vocabulo-reviews-game-").FullName;
        try
        {
            // A captured variable, so assigning it below moves the clock of the running game's
            // store without a restart.
            var clock = new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);
            using (var host = AppHost.Start(dataFolder: folder, services: new Vocabulo.Services.ServiceOverrides { ReviewClock = () => clock }))
            {
                var reviews = Vocabulo.Services.AppServices.Current.Reviews;
                Assert.True(reviews.Record(MG_GameManager.SceneState.WO, GameDifficulty.Hard, 3, won: false, stars: 0));
                clock = clock.AddDays(1);
                Assert.Equal(1, reviews.DueCount());
                Assert.Same(reviews, Vocabulo.Services.AppServices.Current.Reviews);
            }
            // Checked only after the host's disposal, which has to close the store; SQLite removes
            // the -wal file when the last connection closes cleanly.
            Assert.False(File.Exists(Path.Combine(folder, ReviewStore.FileName + "-wal"))); // closed: the journal is folded in
            using var again = ReviewStore.Open(folder, () => new DateTimeOffset(2026, 5, 2, 9, 0, 0, TimeSpan.Zero));
            Assert.Equal(1, again.DueCount());
            Assert.NotNull(again.Card("WO", GameDifficulty.Hard, 3));
        }
        finally { Directory.Delete(folder, true); }
    }
}
