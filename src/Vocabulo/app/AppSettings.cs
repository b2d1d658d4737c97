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

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public string this[string key] => Get(key);

    public string PublisherName => Get("publisherName", "Vocabulo");
    public string DictionaryBaseUrl => Get("dictionaryBaseUrl", "https://www.wordreference.com");

    /// <summary>The most a settings file may hold.</summary>
    public const int MaxFileBytes = 1 * StoredFile.MB;

    public static AppSettings Load(string resourcesFolder, string dataFolder)
    {
        var s = new AppSettings();
        var shipped = Path.Combine(resourcesFolder, "settings.json");
        if (File.Exists(shipped)) s.Merge(shipped, required: true);
        var local = Path.Combine(dataFolder, "settings.json");
        s.Merge(local, required: false);
        return s;
    }

    private void Merge(string path, bool required)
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
            Log.Error($"Settings file {path} cannot be used ({reason}); using the shipped settings");
        }
    }
}
