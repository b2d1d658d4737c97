using System.Text;
using System.Text.Json;

namespace Vocabulo.Engine;

/// <summary>
/// 32-bit integers under any string key, kept as one JSON object in the data folder.
/// Saving is atomic; an unreadable file is set aside and what could be read of it is kept.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public string FilePath { get; }
    public int SaveCount { get; private set; }
    /// <summary>Where an unreadable file was moved, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyDictionary<string, int> All => _values;

    /// <summary>Writes the store out: a temporary file, flushed, then renamed over the old one.</summary>
    public void Save()
    {
        if (!_dirty && File.Exists(FilePath)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values) w.WriteNumber(k, v);
                    w.WriteEndObject();
                }
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, true);
            _dirty = false;
            SaveCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read preferences {FilePath}: {e.Message}; starting fresh");
            return;
        }
        if (TryRead(bytes, _values, out var problem)) return;

        // Keep what could be read, set the broken file aside, and start from that.
        var stamp = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n; // never over an earlier one
        try { File.Move(FilePath, aside, false); SetAsidePath = aside; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not move: " + e.Message + ")"; }
        Log.Error($"Preferences file {FilePath} is unreadable ({problem}); set aside as {aside}, kept {_values.Count} value(s), starting fresh for the rest");
        _dirty = true;
    }

    /// <summary>Reads a JSON object of integers; on a fault keeps the pairs read before it.</summary>
    internal static bool TryRead(byte[] bytes, Dictionary<string, int> into, out string problem)
    {
        problem = "";
        ReadOnlySpan<byte> data = bytes;
        if (data.StartsWith(Encoding.UTF8.Preamble)) data = data[Encoding.UTF8.Preamble.Length..];
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = data.Length == 0 ? "empty file" : "not a JSON object";
                return false;
            }
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    if (reader.Read()) { problem = "extra content after the object"; return false; }
                    return true;
                }
                if (reader.TokenType != JsonTokenType.PropertyName) { problem = "unexpected content"; return false; }
                var key = reader.GetString()!;
                if (!reader.Read()) { problem = "truncated"; return false; }
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v)) into[key] = v;
                else if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                // other values are not integers: ignored
            }
            problem = "truncated";
            return false;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message.Split('.')[0];
            return false;
        }
        catch (InvalidOperationException)
        {
            problem = "a name that is not text (not UTF-8, or a broken \\u escape)"; // the reader checks the structure, not the text of names
            return false;
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _values) sb.Append(k).Append('=').Append(v).Append(' ');
        return sb.ToString();
    }
}
