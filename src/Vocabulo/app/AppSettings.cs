using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>A settings document that cannot be used.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// Identifiers, names and addresses the app uses: resources/settings.json, overridden key by key
/// by a settings.json in the data folder.
/// </summary>
public sealed class AppSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    /// <summary>The reading on a worker (<see cref="Start"/>), until the first value is asked for.</summary>
    private Task<List<string>>? _reading;
    private readonly object _gate = new();

    public string Get(string key, string fallback = "")
    {
        if (_reading != null) Finish();
        return _values.TryGetValue(key, out var v) ? v : fallback;
    }

    public string this[string key] => Get(key);

    public string PublisherName => Get("publisherName", "Vocabulo");
    public string DictionaryBaseUrl => Get("dictionaryBaseUrl", "https://www.wordreference.com");

    /// <summary>The most a settings file may hold.</summary>
    public const int MaxFileBytes = 1 * StoredFile.MB;

    public static AppSettings Load(string resourcesFolder, string dataFolder)
    {
        var s = new AppSettings();
        foreach (var line in s.Read(resourcesFolder, dataFolder)) Log.Error(line);
        return s;
    }

    /// <summary>
    /// Reads the settings on a worker: the first value asked for waits for them (the reading's first use of the JSON
    /// reader costs tens of milliseconds, which the window's opening hides). What the reading has to say is logged, and
    /// a shipped file that cannot be used thrown, on the thread that asks first, as <see cref="Load"/> would.
    /// </summary>
    public static AppSettings Start(string resourcesFolder, string dataFolder)
    {
        var s = new AppSettings();
        s._reading = Task.Run(() => s.Read(resourcesFolder, dataFolder));
        return s;
    }

    /// <summary>Waits for a reading started by <see cref="Start"/>; its log lines are written once, here.</summary>
    public void Finish()
    {
        lock (_gate)
        {
            if (_reading is not { } reading) return;
            List<string> lines;
            try { lines = reading.GetAwaiter().GetResult(); }
            finally { _reading = null; }
            foreach (var line in lines) Log.Error(line);
        }
    }

    /// <summary>The shipped file, then the player's over it; the lines to log come back.</summary>
    private List<string> Read(string resourcesFolder, string dataFolder)
    {
        var lines = new List<string>();
        var shipped = Path.Combine(resourcesFolder, "settings.json");
        if (File.Exists(shipped)) Merge(shipped, required: true, lines);
        var local = Path.Combine(dataFolder, "settings.json");
        Merge(local, required: false, lines);
        return lines;
    }

    private void Merge(string path, bool required, List<string> log)
    {
        try
        {
            var bytes = StoredFile.Read(path, out var problem, MaxFileBytes);
            if (problem != null) throw new IOException(problem);
            if (bytes == null)
            {
                if (required) throw new IOException("the file is gone");
                return; // no settings of the player's own
            }
            // the reader checks the structure, not the text of names and strings
            if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new JsonException("the file is not UTF-8 text");
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not a JSON object");
            // all of a file or none of it
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                read[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // the reader checks the structure; a broken \u escape in a name or text shows when it is read
            var reason = e is InvalidOperationException ? "a name or text with a broken \\u escape" : e.Message.Split(Environment.NewLine)[0];
            if (required) throw new SettingsException($"Settings file {path} cannot be used: {reason}");
            log.Add($"Settings file {path} cannot be used ({reason}); using the shipped settings");
        }
    }
}
