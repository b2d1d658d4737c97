using System.Text.Json;

namespace Vocabulo.Platform;

/// <summary>
/// Leaderboards and achievements kept in the data folder: the best score per leaderboard and the
/// progress per achievement. Reports complete at once; their outcome is passed to the callback.
/// </summary>
public sealed class LocalGamesService
{
    private readonly string _path;
    private readonly Dictionary<string, long> _scores = new();
    private readonly Dictionary<string, double> _achievements = new();
    private readonly Dictionary<string, DateTime> _scoreDates = new();
    private readonly object _gate = new();

    public LocalGamesService(string dataFolder)
    {
        _path = Path.Combine(dataFolder, "games-service.json");
        Load();
    }

    public IReadOnlyDictionary<string, long> Scores { get { lock (_gate) return new Dictionary<string, long>(_scores); } }
    public IReadOnlyDictionary<string, double> Achievements { get { lock (_gate) return new Dictionary<string, double>(_achievements); } }
    /// <summary>When each leaderboard's best score was reported (UTC).</summary>
    public IReadOnlyDictionary<string, DateTime> ScoreDates { get { lock (_gate) return new Dictionary<string, DateTime>(_scoreDates); } }
    /// <summary>Every report in order, as "score id value" or "achievement id progress".</summary>
    public List<string> Reports { get; } = new();

    public void ReportScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        lock (_gate)
        {
            Reports.Add($"score {leaderboardId} {score}");
            if (!_scores.TryGetValue(leaderboardId, out var best) || score > best)
            {
                _scores[leaderboardId] = score;
                _scoreDates[leaderboardId] = DateTime.UtcNow;
            }
        }
        done?.Invoke(Save());
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? done = null)
    {
        lock (_gate)
        {
            Reports.Add($"achievement {achievementId} {progress:0.0}");
            if (!_achievements.TryGetValue(achievementId, out var old) || progress > old) _achievements[achievementId] = progress;
        }
        done?.Invoke(Save());
    }

    private sealed class Doc
    {
        public Dictionary<string, long> Scores { get; set; } = new();
        public Dictionary<string, double> Achievements { get; set; } = new();
        public Dictionary<string, DateTime>? ScoreDates { get; set; }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var doc = JsonSerializer.Deserialize<Doc>(File.ReadAllText(_path));
            if (doc == null) return;
            foreach (var (k, v) in doc.Scores ?? new()) _scores[k] = v;
            // 1e999 reads as infinity, which no save can write
            foreach (var (k, v) in doc.Achievements ?? new())
                if (double.IsFinite(v)) _achievements[k] = v;
            if (doc.ScoreDates != null) foreach (var (k, v) in doc.ScoreDates) _scoreDates[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // the games service is optional: an unreadable record starts over, play goes on
            try { File.Move(_path, _path + ".broken", true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private bool Save()
    {
        try
        {
            string json;
            lock (_gate) json = JsonSerializer.Serialize(new Doc { Scores = new(_scores), Achievements = new(_achievements), ScoreDates = new(_scoreDates) });
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, _path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
