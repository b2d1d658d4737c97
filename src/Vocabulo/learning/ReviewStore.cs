using System.Globalization;
using Microsoft.Data.Sqlite;
using Vocabulo.Engine;

namespace Vocabulo.Learning;

/// <summary>A review card: an item once missed, with its memory state and the local day it is due.</summary>
public sealed record ReviewCard(string Game, GameDifficulty Level, int Entry, double Stability, double Difficulty,
    int IntervalDays, int LastDay, int DueDay, int Reviews, int Lapses);

/// <summary>Items practised on one local day in one game.</summary>
public readonly record struct DayCount(DateOnly Day, string Game, int Items);

/// <summary>Reviews and those won in one game and level.</summary>
public readonly record struct LevelAccuracy(string Game, GameDifficulty Level, int Reviews, int Won)
{
    public double Rate => Reviews == 0 ? 0 : (double)Won / Reviews;
}

/// <summary>Review cards by state: due today or before, mature (an interval of 21 days or more) and the others, learning.</summary>
public readonly record struct CardCounts(int Learning, int Due, int Mature)
{
    public int Total => Learning + Due + Mature;
}

/// <summary>An item and how often it was missed.</summary>
public readonly record struct MissedItem(string Game, GameDifficulty Level, int Entry, int Misses);

/// <summary>What the progress page shows.</summary>
public sealed record ProgressFigures(IReadOnlyList<DayCount> PerDay, IReadOnlyList<LevelAccuracy> Accuracy, int Streak,
    CardCounts Cards, IReadOnlyList<MissedItem> MostMissed);

/// <summary>
/// The history of judged puzzles and the review cards, in <c>reviews.db</c> in the data folder (SQLite, WAL). Each
/// result is one transaction: its review and its card's update are written together and synced before the call
/// returns, so a result on screen is never lost. Days are local calendar days (<see cref="DateOnly.DayNumber"/>).
/// A damaged file is set aside and a fresh one started; a file of a newer schema is read, never written.
/// </summary>
public sealed class ReviewStore : IDisposable
{
    public const string FileName = "reviews.db";
    public const int SchemaVersion = 1;
    /// <summary>Cards with an interval of this many days or more are mature.</summary>
    public const int MatureDays = 21;

    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private readonly Func<DateTimeOffset> _clock;
    private readonly Fsrs _fsrs;
    private SqliteConnection? _db;
    private SqliteCommand? _dueCount;

    public string FilePath { get; }
    /// <summary>The file could not be written (a newer schema, or it could not be opened): nothing is recorded.</summary>
    public bool ReadOnly { get; private set; }
    /// <summary>Where a damaged file was moved, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    private ReviewStore(string folder, Func<DateTimeOffset> clock, Fsrs fsrs)
    {
        FilePath = Path.Combine(folder, FileName);
        _clock = clock;
        _fsrs = fsrs;
    }

    /// <summary>Opens (or makes) the store in <paramref name="folder"/>; the clock gives the local time with its offset.</summary>
    public static ReviewStore Open(string folder, Func<DateTimeOffset>? clock = null, Fsrs? scheduler = null)
    {
        var store = new ReviewStore(folder, clock ?? (() => DateTimeOffset.Now), scheduler ?? new Fsrs());
        store.OpenFile();
        return store;
    }

    public static Grade GradeFor(bool won, int stars) =>
        !won ? Grade.Again : stars >= 3 ? Grade.Easy : stars == 2 ? Grade.Good : Grade.Hard;

    /// <summary>The local day of the clock.</summary>
    public int Today => DayOf(_clock());

    private static int DayOf(DateTimeOffset t) => DateOnly.FromDateTime(t.DateTime).DayNumber;

    // ---- opening

    private string ConnectionString(SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = mode, Pooling = false }.ToString();

    private void OpenFile()
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                OpenWritable();
                return;
            }
            catch (SqliteException e) when (IsDamage(e) && attempt == 0)
            {
                Close();
                if (!SetAside(e.Message)) break;
            }
            catch (SqliteException e)
            {
                Close();
                Log.Error($"Review history {FilePath} cannot be opened ({e.Message}); reviews of this run are not recorded");
                break;
            }
        }
        ReadOnly = true;
    }

    private void OpenWritable()
    {
        _db = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
        _db.Open();
        int version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            Close();
            _db = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
            _db.Open();
            ReadOnly = true;
            Log.Warning($"Review history {FilePath} has schema version {version}, newer than this game's {SchemaVersion}; it is opened read-only and this run's reviews are not recorded");
            return;
        }
        var check = Convert.ToString(Scalar("PRAGMA quick_check(1)"), CultureInfo.InvariantCulture);
        if (check != "ok") throw new SqliteException($"integrity check: {check}", SqliteCorrupt);
        Execute("PRAGMA journal_mode=WAL");
        // every commit reaches the disk before the result is shown
        Execute("PRAGMA synchronous=FULL");
        Execute("PRAGMA busy_timeout=2000");
        if (version < SchemaVersion) CreateSchema();
    }

    private void CreateSchema()
    {
        using var tx = _db!.BeginTransaction();
        Execute("""
            CREATE TABLE IF NOT EXISTS reviews (
                id INTEGER PRIMARY KEY,
                game TEXT NOT NULL,
                level INTEGER NOT NULL,
                entry INTEGER NOT NULL,
                at INTEGER NOT NULL,      -- unix milliseconds
                day INTEGER NOT NULL,     -- local day number
                grade INTEGER NOT NULL    -- 1 Again, 2 Hard, 3 Good, 4 Easy
            );
            CREATE INDEX IF NOT EXISTS reviews_by_day ON reviews (day, game, level, grade);
            CREATE INDEX IF NOT EXISTS reviews_by_item ON reviews (game, level, entry);
            CREATE TABLE IF NOT EXISTS cards (
                game TEXT NOT NULL,
                level INTEGER NOT NULL,
                entry INTEGER NOT NULL,
                stability REAL NOT NULL,
                difficulty REAL NOT NULL,
                interval INTEGER NOT NULL,
                last_day INTEGER NOT NULL,
                due_day INTEGER NOT NULL,
                reps INTEGER NOT NULL,
                lapses INTEGER NOT NULL,
                since INTEGER NOT NULL,   -- the review that made the card
                PRIMARY KEY (game, level, entry)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS cards_by_due ON cards (due_day);
            CREATE INDEX IF NOT EXISTS cards_by_lapses ON cards (lapses);
            CREATE TABLE IF NOT EXISTS days (day INTEGER PRIMARY KEY);
            """, tx);
        Execute($"PRAGMA user_version={SchemaVersion}", tx);
        tx.Commit();
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves the damaged file (and its journal files) aside under a new name; one line says so.</summary>
    private bool SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.broken-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.broken-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Review history {FilePath} is damaged ({problem}) and could not be set aside ({e.Message}); reviews of this run are not recorded");
            return false;
        }
        SetAsidePath = aside;
        Log.Error($"Review history {FilePath} is damaged ({problem}); set aside as {aside}, starting a fresh one");
        return true;
    }

    private void Close()
    {
        _dueCount?.Dispose();
        _dueCount = null;
        _db?.Dispose();
        _db = null;
    }

    public void Dispose() => Close();

    // ---- recording

    /// <summary>
    /// Records one judged puzzle: its review and, for an item missed now or before, its card, in one transaction
    /// that is on disk when this returns. False (with one line) when nothing could be written.
    /// </summary>
    public bool Record(string game, GameDifficulty level, int entry, bool won, int stars) =>
        RecordPuzzle([(game, level, entry, won, stars)]);

    /// <summary>
    /// Records one judged puzzle that holds several items (a word search grid): their reviews and cards in one
    /// transaction, on disk when this returns. Items that name no entry are left out with one line each.
    /// </summary>
    public bool RecordPuzzle(IReadOnlyList<(string Game, GameDifficulty Level, int Entry, bool Won, int Stars)> items)
    {
        var at = _clock();
        var results = new List<Result>(items.Count);
        foreach (var (game, level, entry, won, stars) in items)
        {
            if (string.IsNullOrWhiteSpace(game) || entry < 0 || !Enum.IsDefined(level))
                Log.Warning($"Review not recorded: no item \"{game}\" {level} entry {entry}");
            else results.Add(new Result(game, level, entry, GradeFor(won, stars), at));
        }
        if (results.Count == 0 || ReadOnly || _db == null) return false;
        string game0 = results[0].Game, what = results.Count == 1 ? $"{game0} {results[0].Level} entry {results[0].Entry}" : $"{results.Count} {game0} items";
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var tx = _db.BeginTransaction(deferred: false);
                foreach (var item in results) Write(item, tx);
                tx.Commit();
                return true;
            }
            catch (SqliteException e) when (IsDamage(e) && attempt == 0)
            {
                Close();
                if (!SetAside(e.Message)) { ReadOnly = true; return false; }
                OpenFile();
                if (ReadOnly || _db == null) return false;
            }
            catch (SqliteException e)
            {
                Log.Error($"Review of {what} not recorded: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Records one judged puzzle of a game (see the other overload).</summary>
    public bool Record(MG_GameManager.SceneState game, GameDifficulty level, int entry, bool won, int stars) =>
        Record(game.ToString(), level, entry, won, stars);

    internal readonly record struct Result(string Game, GameDifficulty Level, int Entry, Grade Grade, DateTimeOffset At);

    /// <summary>Many results in one transaction (filling a history for measurements).</summary>
    internal void RecordAll(IEnumerable<Result> results)
    {
        using var tx = _db!.BeginTransaction(deferred: false);
        foreach (var r in results) Write(r, tx);
        tx.Commit();
    }

    private void Write(Result r, SqliteTransaction tx)
    {
        int today = DayOf(r.At);
        long id;
        using (var insert = Command("INSERT INTO reviews (game, level, entry, at, day, grade) VALUES ($g, $l, $e, $at, $day, $grade) RETURNING id", tx))
        {
            Key(insert, r.Game, r.Level, r.Entry);
            insert.Parameters.AddWithValue("$at", r.At.ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("$day", today);
            insert.Parameters.AddWithValue("$grade", (int)r.Grade);
            id = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        using (var day = Command("INSERT OR IGNORE INTO days (day) VALUES ($day)", tx))
        {
            day.Parameters.AddWithValue("$day", today);
            day.ExecuteNonQuery();
        }

        var card = ReadCard(r.Game, r.Level, r.Entry, tx);
        if (card == null && r.Grade != Grade.Again) return; // known at the first try: not a card
        CardMemory memory;
        int reviewDay;
        if (card == null)
        {
            memory = _fsrs.First(r.Grade);
            reviewDay = today;
        }
        else
        {
            // a clock set back counts as the day of the last review: the card's days never run backwards
            reviewDay = Math.Max(today, card.LastDay);
            memory = _fsrs.Next(new CardMemory(card.Stability, card.Difficulty, card.IntervalDays), reviewDay - card.LastDay, r.Grade);
        }
        using var upsert = Command("""
            INSERT INTO cards (game, level, entry, stability, difficulty, interval, last_day, due_day, reps, lapses, since)
            VALUES ($g, $l, $e, $s, $d, $i, $last, $due, 1, $lapse, $id)
            ON CONFLICT (game, level, entry) DO UPDATE SET stability = $s, difficulty = $d, interval = $i,
                last_day = $last, due_day = $due, reps = reps + 1, lapses = lapses + $lapse
            """, tx);
        Key(upsert, r.Game, r.Level, r.Entry);
        upsert.Parameters.AddWithValue("$s", memory.Stability);
        upsert.Parameters.AddWithValue("$d", memory.Difficulty);
        upsert.Parameters.AddWithValue("$i", memory.IntervalDays);
        upsert.Parameters.AddWithValue("$last", reviewDay);
        upsert.Parameters.AddWithValue("$due", reviewDay + memory.IntervalDays);
        upsert.Parameters.AddWithValue("$lapse", r.Grade == Grade.Again ? 1 : 0);
        upsert.Parameters.AddWithValue("$id", id);
        upsert.ExecuteNonQuery();
    }

    /// <summary>
    /// Drops the cards whose entry is past the end of its list (a list got shorter), one line each. Lists not named
    /// in <paramref name="lengths"/> are left alone. Returns the number dropped.
    /// </summary>
    public int DropMissingEntries(IReadOnlyDictionary<(string Game, GameDifficulty Level), int> lengths)
    {
        if (ReadOnly || _db == null) return 0;
        var gone = new List<(string Game, GameDifficulty Level, int Entry, int Length)>();
        try
        {
            using var tx = _db.BeginTransaction(deferred: false);
            foreach (var ((game, level), length) in lengths)
            {
                using (var find = Command("SELECT entry FROM cards WHERE game = $g AND level = $l AND entry >= $n ORDER BY entry", tx))
                {
                    List(find, game, level, length);
                    using var reader = find.ExecuteReader();
                    while (reader.Read()) gone.Add((game, level, reader.GetInt32(0), length));
                }
                using var delete = Command("DELETE FROM cards WHERE game = $g AND level = $l AND entry >= $n", tx);
                List(delete, game, level, length);
                delete.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            Log.Error($"Review cards of shortened lists not dropped: {e.Message}");
            return 0;
        }
        foreach (var c in gone)
            Log.Warning($"Review card {c.Game} {c.Level} entry {c.Entry} dropped: the list has {c.Length} entries now");
        return gone.Count;
    }

    // ---- reading

    /// <summary>The number of cards due today or before (0 when the history cannot be read).</summary>
    public int DueCount()
    {
        if (_db == null) return 0;
        try
        {
            _dueCount ??= Command("SELECT COUNT(*) FROM cards WHERE due_day <= $today");
            _dueCount.Parameters.Clear();
            _dueCount.Parameters.AddWithValue("$today", Today);
            return Convert.ToInt32(_dueCount.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        catch (SqliteException e) { return Failed(e, 0); }
    }

    /// <summary>Whether any card exists (cards stay cards once made, unless their list entry went away).</summary>
    public bool HasCards()
    {
        if (_db == null) return false;
        try { return Convert.ToInt64(Scalar("SELECT EXISTS (SELECT 1 FROM cards)"), CultureInfo.InvariantCulture) != 0; }
        catch (SqliteException e) { return Failed(e, false); }
    }

    /// <summary>The first local day a card is due on, or null when there is no card.</summary>
    public int? NextDueDay()
    {
        if (_db == null) return null;
        try { return Scalar("SELECT MIN(due_day) FROM cards") is long day ? (int)day : null; }
        catch (SqliteException e) { return Failed<int?>(e, null); }
    }

    /// <summary>Up to <paramref name="max"/> cards due today or before, the most overdue first.</summary>
    public IReadOnlyList<ReviewCard> DueCards(int max)
    {
        if (_db == null || max <= 0) return [];
        try
        {
            using var cmd = Command($"SELECT {CardColumns} FROM cards WHERE due_day <= $today ORDER BY due_day, last_day, game, level, entry LIMIT $max");
            cmd.Parameters.AddWithValue("$today", Today);
            cmd.Parameters.AddWithValue("$max", max);
            return ReadCards(cmd);
        }
        catch (SqliteException e) { return Failed<IReadOnlyList<ReviewCard>>(e, []); }
    }

    /// <summary>The card of an item, or null when the item is not a card.</summary>
    public ReviewCard? Card(string game, GameDifficulty level, int entry)
    {
        if (_db == null) return null;
        try { return ReadCard(game, level, entry, null); }
        catch (SqliteException e) { return Failed<ReviewCard?>(e, null); }
    }

    /// <summary>The number of reviews recorded.</summary>
    public int ReviewCount()
    {
        if (_db == null) return 0;
        try { return Convert.ToInt32(Scalar("SELECT COUNT(*) FROM reviews"), CultureInfo.InvariantCulture); }
        catch (SqliteException e) { return Failed(e, 0); }
    }

    /// <summary>Every item with at least one review.</summary>
    public IReadOnlySet<(string Game, GameDifficulty Level, int Entry)> ReviewedItems()
    {
        var items = new HashSet<(string, GameDifficulty, int)>();
        if (_db == null) return items;
        try
        {
            using var cmd = Command("SELECT DISTINCT game, level, entry FROM reviews");
            using var r = cmd.ExecuteReader();
            while (r.Read()) items.Add((r.GetString(0), (GameDifficulty)r.GetInt32(1), r.GetInt32(2)));
        }
        catch (SqliteException e) { return Failed<IReadOnlySet<(string, GameDifficulty, int)>>(e, items); }
        return items;
    }

    /// <summary>The progress page's figures over the last <paramref name="days"/> days, today included.</summary>
    public ProgressFigures Progress(int days = 30, int mostMissed = 10)
    {
        var empty = new ProgressFigures([], [], 0, default, []);
        if (_db == null) return empty;
        int today = Today, from = today - Math.Max(1, days) + 1;
        try
        {
            using var tx = _db.BeginTransaction(deferred: true);
            var perDay = new List<DayCount>();
            using (var cmd = Command("SELECT day, game, COUNT(*) FROM reviews WHERE day BETWEEN $from AND $today GROUP BY day, game ORDER BY day, game", tx))
            {
                Range(cmd, from, today);
                using var r = cmd.ExecuteReader();
                while (r.Read()) perDay.Add(new DayCount(DateOnly.FromDayNumber(r.GetInt32(0)), r.GetString(1), r.GetInt32(2)));
            }
            var accuracy = new List<LevelAccuracy>();
            using (var cmd = Command("SELECT game, level, COUNT(*), SUM(grade > 1) FROM reviews WHERE day BETWEEN $from AND $today GROUP BY game, level ORDER BY game, level", tx))
            {
                Range(cmd, from, today);
                using var r = cmd.ExecuteReader();
                while (r.Read()) accuracy.Add(new LevelAccuracy(r.GetString(0), (GameDifficulty)r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
            }
            int streak = 0;
            using (var cmd = Command("SELECT day FROM days WHERE day <= $today ORDER BY day DESC", tx))
            {
                cmd.Parameters.AddWithValue("$today", today);
                using var r = cmd.ExecuteReader();
                // a streak still stands on a day not yet played when the day before was
                int expected = today;
                while (r.Read())
                {
                    int day = r.GetInt32(0);
                    if (day == expected) { streak++; expected--; }
                    else if (streak == 0 && day == today - 1) { streak = 1; expected = day - 1; }
                    else
                    {
                        break;
                    }
                }
            }
            CardCounts cards;
            using (var cmd = Command($"""
                SELECT COUNT(*) FILTER (WHERE due_day <= $today),
                       COUNT(*) FILTER (WHERE due_day > $today AND interval >= {MatureDays}),
                       COUNT(*) FILTER (WHERE due_day > $today AND interval < {MatureDays})
                FROM cards
                """, tx))
            {
                cmd.Parameters.AddWithValue("$today", today);
                using var r = cmd.ExecuteReader();
                r.Read();
                cards = new CardCounts(Learning: r.GetInt32(2), Due: r.GetInt32(0), Mature: r.GetInt32(1));
            }
            var missed = new List<MissedItem>();
            using (var cmd = Command("SELECT game, level, entry, lapses FROM cards ORDER BY lapses DESC, last_day DESC, game, level, entry LIMIT $n", tx))
            {
                cmd.Parameters.AddWithValue("$n", Math.Max(0, mostMissed));
                using var r = cmd.ExecuteReader();
                while (r.Read()) missed.Add(new MissedItem(r.GetString(0), (GameDifficulty)r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
            }
            tx.Commit();
            return new ProgressFigures(perDay, accuracy, streak, cards, missed);
        }
        catch (SqliteException e) { return Failed(e, empty); }
    }

    /// <summary>
    /// Replays every card's reviews through the scheduler and lists the cards whose stored state differs from
    /// what their reviews give (a half-written result would show here). Empty when the history is whole.
    /// </summary>
    public IReadOnlyList<string> Check()
    {
        var problems = new List<string>();
        if (_db == null) return ["the history is not open"];
        using var tx = _db.BeginTransaction(deferred: true);
        var cards = new Dictionary<(string, int, int), (ReviewCard Card, long Since)>();
        using (var cmd = Command($"SELECT {CardColumns}, since FROM cards", tx))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var c = new ReviewCard(r.GetString(0), (GameDifficulty)r.GetInt32(1), r.GetInt32(2), r.GetDouble(3), r.GetDouble(4),
                    r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9));
                cards[(c.Game, (int)c.Level, c.Entry)] = (c, r.GetInt64(10));
            }
        }

        var replayed = new Dictionary<(string, int, int), (CardMemory Memory, int LastDay, int Reps, int Lapses)>();
        using (var cmd = Command("SELECT game, level, entry, id, day, grade FROM reviews ORDER BY id", tx))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var key = (r.GetString(0), r.GetInt32(1), r.GetInt32(2));
                if (!cards.TryGetValue(key, out var card) || r.GetInt64(3) < card.Since) continue;
                int day = r.GetInt32(4);
                var grade = (Grade)r.GetInt32(5);
                int lapse = grade == Grade.Again ? 1 : 0;
                replayed[key] = replayed.TryGetValue(key, out var was)
                    ? (_fsrs.Next(was.Memory, Math.Max(day, was.LastDay) - was.LastDay, grade), Math.Max(day, was.LastDay), was.Reps + 1, was.Lapses + lapse)
                    : (_fsrs.First(grade), day, 1, lapse);
            }
        }

        tx.Commit();
        foreach (var (key, (c, _)) in cards)
        {
            string name = $"{c.Game} {c.Level} entry {c.Entry}";
            if (!replayed.TryGetValue(key, out var p)) { problems.Add($"{name}: a card without the review that made it"); continue; }
            var (m, last, reps, lapses) = p;
            if (reps != c.Reviews || lapses != c.Lapses || last != c.LastDay || m.IntervalDays != c.IntervalDays || last + m.IntervalDays != c.DueDay
                || Math.Abs(m.Stability - c.Stability) > 1e-9 || Math.Abs(m.Difficulty - c.Difficulty) > 1e-9)
            {
                problems.Add($"{name}: stored {c.Reviews} reviews, {c.Lapses} lapses, due day {c.DueDay}; its reviews give {reps}, {lapses}, {last + m.IntervalDays}");
            }
        }
        return problems;
    }

    // ---- helpers

    private const string CardColumns = "game, level, entry, stability, difficulty, interval, last_day, due_day, reps, lapses";

    private ReviewCard? ReadCard(string game, GameDifficulty level, int entry, SqliteTransaction? tx)
    {
        using var cmd = Command($"SELECT {CardColumns} FROM cards WHERE game = $g AND level = $l AND entry = $e", tx);
        Key(cmd, game, level, entry);
        var cards = ReadCards(cmd);
        return cards.Count == 0 ? null : cards[0];
    }

    private static List<ReviewCard> ReadCards(SqliteCommand cmd)
    {
        var list = new List<ReviewCard>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(new ReviewCard(r.GetString(0), (GameDifficulty)r.GetInt32(1), r.GetInt32(2), r.GetDouble(3), r.GetDouble(4),
                r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9)));
        }

        return list;
    }

    private bool _readFailureLogged;

    private T Failed<T>(SqliteException e, T fallback)
    {
        if (!_readFailureLogged) Log.Error($"Review history {FilePath} cannot be read: {e.Message}");
        _readFailureLogged = true;
        return fallback;
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    private static void Key(SqliteCommand cmd, string game, GameDifficulty level, int entry)
    {
        cmd.Parameters.AddWithValue("$g", game);
        cmd.Parameters.AddWithValue("$l", (int)level);
        cmd.Parameters.AddWithValue("$e", entry);
    }

    private static void List(SqliteCommand cmd, string game, GameDifficulty level, int length)
    {
        cmd.Parameters.AddWithValue("$g", game);
        cmd.Parameters.AddWithValue("$l", (int)level);
        cmd.Parameters.AddWithValue("$n", length);
    }

    private static void Range(SqliteCommand cmd, int from, int today)
    {
        cmd.Parameters.AddWithValue("$from", from);
        cmd.Parameters.AddWithValue("$today", today);
    }

    private object? Scalar(string sql)
    {
        using var cmd = Command(sql);
        return cmd.ExecuteScalar();
    }

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = Command(sql, tx);
        cmd.ExecuteNonQuery();
    }
}
