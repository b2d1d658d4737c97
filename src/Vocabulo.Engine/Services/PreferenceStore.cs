using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Vocabulo.Engine;

/// <summary>
/// 32-bit integers under any string key, kept as one JSON object in the data folder.
/// Saving is atomic; what could be read of a broken file is written in its place (a copy of it is kept); a file that exists but
/// cannot be read is never replaced; values that are not 32-bit integers are kept as they are.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    /// <summary>Values the store does not understand, as their JSON text: written back untouched.</summary>
    private readonly Dictionary<string, string> _foreign = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _saveFailing;
    private Batch? _batch;
    private bool _holding, _heldSave;

    public string FilePath { get; }
    public int SaveCount { get; private set; }
    /// <summary>Where a broken file was moved, if it was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Set when the file exists but could not be read: it is left as it is and nothing is saved over it.</summary>
    public string? ReadProblem { get; private set; }
    /// <summary>Keys whose values are not 32-bit integers; they are kept through saves until set.</summary>
    public IReadOnlyCollection<string> ForeignKeys => _foreign.Keys;

    /// <summary>The bytes of a save, before they are written.</summary>
    public event Action<ReadOnlyMemory<byte>>? Writing;

    /// <summary>Asked before each write; false skips it (the data folder is not this game's to write now).</summary>
    public Func<bool>? BeforeSave { get; set; }
    /// <summary>The bytes of a save, once they are in place under <see cref="FilePath"/>.</summary>
    public event Action<ReadOnlyMemory<byte>>? Written;

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _batch?.Remember(key, this);
        _values[key] = value;
        _foreign.Remove(key);
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!_values.ContainsKey(key) && !_foreign.ContainsKey(key)) return;
        _batch?.Remember(key, this);
        _values.Remove(key);
        _foreign.Remove(key);
        _dirty = true;
    }

    public void DeleteAll()
    {
        foreach (var k in _values.Keys.Concat(_foreign.Keys).ToList()) _batch?.Remember(k, this);
        _values.Clear();
        _foreign.Clear();
        _dirty = true;
    }

    public IReadOnlyDictionary<string, int> All => _values;

    /// <summary>
    /// Gathers the changes and saves until <see cref="Batch.Commit"/> into one write. Disposed without a commit,
    /// the batch puts back every value it changed, so that no later save writes half of it.
    /// </summary>
    public Batch BeginBatch()
    {
        if (_batch != null) return new Batch(null);
        _batch = new Batch(this);
        return _batch;
    }

    /// <summary>Writes the store out: a temporary file, flushed, then renamed over the old one.</summary>
    public void Save()
    {
        if (_batch != null) { _batch.SaveWanted = true; return; }
        if (_holding) { _heldSave = true; return; }
        if (ReadProblem != null) return; // the file could not be read: never replace it
        if (!_dirty && File.Exists(FilePath)) return;
        if (BeforeSave != null && !BeforeSave()) return;
        var bytes = Serialize();
        Writing?.Invoke(bytes);
        try
        {
            StoredFile.Write(FilePath, bytes.Span);
            _dirty = false;
            SaveCount++;
            if (_saveFailing) Log.Info($"Preferences saved to {FilePath} again");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // one line while the saves keep failing, not one per save
            if (!_saveFailing) Log.Error($"Could not save preferences to {FilePath}: {e.Message} (the progress of this run is kept in memory; further failures are not logged)");
            _saveFailing = true;
            return;
        }
        Written?.Invoke(bytes);
    }

    /// <summary>
    /// Saves asked for from now on wait for <see cref="ReleaseSaves"/> and are then made as one write: the first
    /// frames of a start save several times, each with a flush to the disk, and none of them needs to be on the disk
    /// before the first second is over.
    /// </summary>
    public void HoldSaves() => _holding = true;

    public bool SavesHeld => _holding;

    /// <summary>Ends <see cref="HoldSaves"/>: the saves asked for meanwhile are made now, as one.</summary>
    public void ReleaseSaves()
    {
        if (!_holding) return;
        _holding = false;
        if (!_heldSave) return;
        _heldSave = false;
        Save();
    }

    /// <summary>A save that cannot wait for <see cref="ReleaseSaves"/> (what a kill would lose): written now, with the held ones.</summary>
    public void SaveNow()
    {
        _holding = false;
        _heldSave = false;
        Save();
    }

    /// <summary>The most a preferences file may hold: thousands of used-word flags take a few hundred KB.</summary>
    public const int MaxFileBytes = 8 * StoredFile.MB;

    private ReadOnlyMemory<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values) w.WriteNumber(k, v);
            foreach (var (k, raw) in _foreign)
            {
                w.WritePropertyName(k);
                w.WriteRawValue(raw);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenMemory;
    }

    private void Load()
    {
        RemoveStaleTemp();
        var bytes = StoredFile.Read(FilePath, out var readProblem, MaxFileBytes);
        if (readProblem != null)
        {
            ReadProblem = readProblem;
            Log.Error($"Preferences file {FilePath} exists but cannot be read ({readProblem}); it is left as it is and this run's progress will not be saved over it");
            return;
        }
        if (bytes == null) return;
        bool ok = TryRead(bytes, _values, _foreign, out var problem);
        if (_foreign.Count > 0)
        {
            const int shown = 10;
            var list = string.Join(", ", _foreign.Take(shown).Select(p => $"{p.Key} = {Abbreviate(p.Value)}"));
            if (_foreign.Count > shown) list += $" and {_foreign.Count - shown} more";
            Log.Warning($"Preferences file {FilePath}: {_foreign.Count} value(s) are not 32-bit integers; kept as they are and not used: {list}");
        }
        if (ok) return;

        // Keep a copy of the broken file, then put what could be read of it in its place: at every moment the
        // folder holds a preferences file with those values (the broken one, read the same way again, or the new one).
        string aside;
        try { aside = StoredFile.KeepCopy(FilePath, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // what could not be read stays where it is: nothing is saved over it
            ReadProblem = problem;
            Log.Error($"Preferences file {FilePath} is unreadable ({problem}) and could not be set aside ({e.Message}); kept {_values.Count + _foreign.Count} value(s), and this run's progress will not be saved over it");
            return;
        }
        SetAsidePath = aside;
        _dirty = true;
        string written = "";
        try
        {
            StoredFile.Write(FilePath, Serialize().Span);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            written = $"; the values could not be written yet ({e.Message}), the next save writes them";
        }
        Log.Error($"Preferences file {FilePath} is unreadable ({problem}); set aside as {aside}, kept {_values.Count + _foreign.Count} value(s), starting fresh for the rest{written}");
    }

    /// <summary>A temporary file left by a save that was cut short: the file itself holds the last whole save.</summary>
    private void RemoveStaleTemp()
    {
        try
        {
            if (StoredFile.RemoveStaleTemp(FilePath)) Log.Info($"Removed {StoredFile.TempPath(FilePath)}, left by a save that did not finish");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {StoredFile.TempPath(FilePath)}: {e.Message}");
        }
    }

    private static string Abbreviate(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    /// <summary>Reads a JSON object: 32-bit integers into one map, any other value as its JSON text into the other.</summary>
    internal static bool TryRead(byte[] bytes, Dictionary<string, int> into, Dictionary<string, string> foreign, out string problem)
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
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v))
                {
                    into[key] = v;
                    foreign.Remove(key);
                    continue;
                }
                using (var value = JsonDocument.ParseValue(ref reader)) foreign[key] = Compact(value.RootElement);
                into.Remove(key);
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

    /// <summary>The value as plain JSON (comments and trailing commas of the file dropped), so that it writes back as it reads.</summary>
    private static string Compact(JsonElement value)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer)) value.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _values) sb.Append(k).Append('=').Append(v).Append(' ');
        return sb.ToString();
    }

    /// <summary>Changes saved as one write on <see cref="Commit"/>, or put back on dispose without it.</summary>
    public sealed class Batch : IDisposable
    {
        private readonly PreferenceStore? _store;
        private readonly Dictionary<string, (bool HadInt, int Int, string? Raw)> _before = new(StringComparer.Ordinal);
        private bool _done;
        internal bool SaveWanted;

        internal Batch(PreferenceStore? store) => _store = store;

        internal void Remember(string key, PreferenceStore s)
        {
            if (_before.ContainsKey(key)) return;
            bool hadInt = s._values.TryGetValue(key, out var old);
            s._foreign.TryGetValue(key, out var raw);
            _before[key] = (hadInt, old, raw);
        }

        /// <summary>Ends the batch and makes the one write its saves asked for.</summary>
        public void Commit()
        {
            if (_store == null || _done) return;
            _done = true;
            _store._batch = null;
            if (SaveWanted) _store.Save();
        }

        public void Dispose()
        {
            if (_store == null || _done) return;
            _done = true;
            _store._batch = null;
            foreach (var (key, (hadInt, value, raw)) in _before)
            {
                _store._values.Remove(key);
                _store._foreign.Remove(key);
                if (hadInt) _store._values[key] = value;
                else if (raw != null) _store._foreign[key] = raw;
            }
        }
    }
}
