using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>
/// Leaderboards and achievements kept in the data folder: the best score per leaderboard and the
/// progress per achievement. Every report is saved at once (atomically, like the preferences) and its
/// outcome is passed to the callback. The service never throws at its callers: a damaged file is set
/// aside, a file that cannot be read is left alone, and a failed save is logged.
/// </summary>
public sealed class LocalGamesService
{
    public const string FileName = "games-service.json";

    private readonly Dictionary<string, long> _scores = new();
    private readonly Dictionary<string, double> _achievements = new();
    /// <summary>
    /// Written together with _scores on a new best but loaded from its own JSON member, so a loaded
    /// score may have no date here.
    /// </summary>
    private readonly Dictionary<string, DateTime> _scoreDates = new();
    /// <summary>Top-level members of the file this version does not know, written back as they were.</summary>
    private readonly Dictionary<string, string> _other = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the dictionaries and is held only for short in-memory work, so readers do not wait
    /// for the disk.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Lets one save at a time use the temporary file. The snapshot is taken inside this lock, so a
    /// later save cannot write older state over newer.
    /// </summary>
    private readonly object _saveGate = new();
    private bool _saveFailing;

    public LocalGamesService(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        try { Load(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Error($"Games service file {FilePath} could not be loaded ({e.Message}); scores start empty");
        }
    }

    public string FilePath { get; }
    /// <summary>Where a damaged file was moved, if it was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Set when the file exists but cannot be read: it is left alone and nothing is saved over it.</summary>
    public string? ReadProblem { get; private set; }
    /// <summary>Saves that reached the disk.</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, long> Scores { get { lock (_gate) return new Dictionary<string, long>(_scores); } }
    public IReadOnlyDictionary<string, double> Achievements { get { lock (_gate) return new Dictionary<string, double>(_achievements); } }
    /// <summary>When each leaderboard's best score was reported (UTC).</summary>
    public IReadOnlyDictionary<string, DateTime> ScoreDates { get { lock (_gate) return new Dictionary<string, DateTime>(_scoreDates); } }
    /// <summary>The most a games service file may hold.</summary>
    public const int MaxFileBytes = 1 * StoredFile.MB;
    /// <summary>How many of the latest reports <see cref="Reports"/> keeps.</summary>
    public const int ReportsKept = 64;

    private readonly Queue<string> _reports = new();

    /// <summary>The latest reports in order (at most <see cref="ReportsKept"/>), as "score id value" or "achievement id progress".</summary>
    public IReadOnlyList<string> Reports { get { lock (_gate) return _reports.ToArray(); } }

    private void Remember(string report)
    {
        if (_reports.Count == ReportsKept) _reports.Dequeue();
        _reports.Enqueue(report);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        lock (_gate)
        {
            Remember($"score {leaderboardId} {score}");
            if (!_scores.TryGetValue(leaderboardId, out var best) || score > best)
            {
                _scores[leaderboardId] = score;
                _scoreDates[leaderboardId] = DateTime.UtcNow;
            }
        }
        bool saved = Save();
        done?.Invoke(saved);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? done = null)
    {
        lock (_gate)
        {
            Remember($"achievement {achievementId} {progress:0.0}");
            if (!_achievements.TryGetValue(achievementId, out var old) || progress > old) _achievements[achievementId] = progress;
        }
        bool saved = Save();
        done?.Invoke(saved);
    }

    private void Load()
    {
        try { StoredFile.RemoveStaleTemp(FilePath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var bytes = StoredFile.Read(FilePath, out var readProblem, MaxFileBytes);
        if (readProblem != null)
        {
            ReadProblem = readProblem;
            Log.Error($"Games service file {FilePath} exists but cannot be read ({readProblem}); it is left as it is and scores of this run are not saved over it");
            return;
        }
        if (bytes == null) return;

        var problem = Read(bytes);
        if (problem == null) return;
        string aside;
        try { aside = StoredFile.SetAside(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadProblem = problem; // left where it is, and not saved over
            Log.Error($"Games service file {FilePath} is damaged ({problem}) and could not be set aside ({e.Message}); scores of this run are not saved over it");
            return;
        }
        SetAsidePath = aside;
        Log.Error($"Games service file {FilePath} is damaged ({problem}); set aside as {aside}, kept {_scores.Count} score(s) and {_achievements.Count} achievement(s)");
    }

    /// <summary>Reads what it can of the document; the first problem found, or null.</summary>
    private string? Read(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { return "not valid JSON: " + e.Message.Split('.')[0]; }
        using (doc)
        {
            try { return ReadRoot(doc.RootElement); }
            catch (InvalidOperationException) { return "a name that is not text"; } // a name that is not UTF-8, or half a surrogate pair
        }
    }

    private string? ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
        string? problem = null;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "Scores":
                    problem ??= ReadMap(member.Value, "Scores", (k, v) =>
                    {
                        if (!v.TryGetInt64(out var s)) return false;
                        _scores[k] = s;
                        return true;
                    });
                    break;
                case "Achievements":
                    problem ??= ReadMap(member.Value, "Achievements", (k, v) =>
                    {
                        if (!v.TryGetDouble(out var p) || !double.IsFinite(p)) return false;
                        _achievements[k] = p;
                        return true;
                    });
                    break;
                case "ScoreDates":
                    if (member.Value.ValueKind != JsonValueKind.Object) { problem ??= "\"ScoreDates\" is not an object"; break; }
                    foreach (var p in member.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.TryGetDateTime(out var date)) _scoreDates[p.Name] = date.ToUniversalTime();
                        else problem ??= $"\"ScoreDates\" has the value {p.Value.GetRawText()} for \"{p.Name}\"";
                    }
                    break;
                default:
                    _other[member.Name] = Compact(member.Value); // the file's comments and trailing commas would not write back
                    break;
            }
        }
        return problem;
    }

    private static string? ReadMap(JsonElement map, string name, Func<string, JsonElement, bool> add)
    {
        if (map.ValueKind != JsonValueKind.Object) return $"\"{name}\" is {map.ValueKind.ToString().ToLowerInvariant()}, not an object";
        string? problem = null;
        foreach (var p in map.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !add(p.Name, p.Value))
                problem ??= $"\"{name}\" has the value {p.Value.GetRawText()} for \"{p.Name}\"";
        }

        return problem;
    }

    private bool Save()
    {
        if (ReadProblem != null) return false;
        lock (_saveGate)
        {
            try
            {
                byte[] json;
                lock (_gate) json = Serialize();
                StoredFile.Write(FilePath, json);
                SaveCount++;
                _saveFailing = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or InvalidOperationException)
            {
                if (!_saveFailing) Log.Error($"Could not save the games service file {FilePath}: {e.Message} (play goes on; further failures are not logged)");
                _saveFailing = true;
                return false;
            }
        }
    }

    /// <summary>The value as plain JSON, as it is written back.</summary>
    private static string Compact(JsonElement value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer)) value.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The caller must hold _gate, because a change to a dictionary while it is enumerated would
    /// throw.
    /// </summary>
    private byte[] Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into the buffer, so the buffer is read only
        // after this block.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("Scores");
            foreach (var (k, v) in _scores) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("Achievements");
            foreach (var (k, v) in _achievements) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("ScoreDates");
            foreach (var (k, v) in _scoreDates) w.WriteString(k, v);
            w.WriteEndObject();
            foreach (var (k, raw) in _other)
            {
                w.WritePropertyName(k);
                w.WriteRawValue(raw);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
