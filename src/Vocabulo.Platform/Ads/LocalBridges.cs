using System.Globalization;
using System.Text;
using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>
/// The device's native key-value store on the desktop: text values under text keys in one JSON object,
/// <c>shared-preferences.json</c> in the data folder. Every save writes the whole file atomically (a temporary
/// file, flushed, then renamed over the old one). A file that cannot be parsed is set aside under a new name with
/// one error line and the store starts empty; a file that exists but cannot be read is left alone and not saved
/// over. Nothing here throws at the caller.
/// </summary>
public sealed class LocalSharedPreferences : ISharedPreferencesBridge
{
    public const string FileName = "shared-preferences.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _loaded, _readOnly, _saveFailing;

    public LocalSharedPreferences(string dataFolder) => FilePath = Path.Combine(dataFolder, FileName);

    public string FilePath { get; }
    /// <summary>The most a shared-preferences file may hold.</summary>
    public const int MaxFileBytes = 1 * StoredFile.MB;

    /// <summary>Where a damaged file was moved, once one was.</summary>
    public string? SetAsidePath { get; private set; }

    public string GetString(string key, string defaultValue)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key ?? "", out var v) ? v : defaultValue;
        }
    }

    public void SaveString(string key, string value)
    {
        lock (_gate)
        {
            EnsureLoaded();
            _values[key ?? ""] = value ?? "";
            Save();
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var bytes = StoredFile.Read(FilePath, out var problem, MaxFileBytes);
        if (problem != null)
        {
            _readOnly = true;
            Log.Error($"Shared preferences file {FilePath} exists but cannot be read ({problem}); it is left as it is and not saved over in this run");
            return;
        }
        if (bytes == null) return;
        var broken = Parse(bytes);
        if (broken == null) return;
        _values.Clear();
        try
        {
            var aside = StoredFile.SetAside(FilePath);
            SetAsidePath = aside;
            Log.Error($"Shared preferences file {FilePath} is damaged ({broken}); set aside as {aside}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            Log.Error($"Shared preferences file {FilePath} is damaged ({broken}) and could not be set aside ({e.Message}); it is not saved over in this run");
        }
    }

    /// <summary>Fills the values from the document; the problem found, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return $"the value of \"{p.Name}\" is not text";
                _values[p.Name] = p.Value.GetString()!;
            }
            return null;
        }
        catch (JsonException e) { return "not valid JSON: " + e.Message.Split('.')[0]; }
        catch (InvalidOperationException) { return "a name that is not text"; }
    }

    private void Save()
    {
        if (_readOnly) return;
        try
        {
            StoredFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true }));
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing) Log.Error($"Could not save the shared preferences to {FilePath}: {e.Message}");
            _saveFailing = true;
        }
    }
}

/// <summary>
/// The Audience Network's data-processing options on the desktop: nothing is sent anywhere; the last options
/// set are kept in <c>data-processing-options.json</c> in the data folder and each call writes one log line.
/// </summary>
public sealed class LocalDataProcessingOptions(string dataFolder) : IDataProcessingOptions
{
    public const string FileName = "data-processing-options.json";

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    /// <summary>The options of the last call, with the country and state codes of the long form.</summary>
    public (IReadOnlyList<string> Options, int? Country, int? State)? Last { get; private set; }

    public void SetDataProcessingOptions(IReadOnlyList<string> options) => Record(options, null, null);

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state) => Record(options, country, state);

    private void Record(IReadOnlyList<string>? options, int? country, int? state)
    {
        var list = (options ?? []).Select(o => o ?? "").ToArray();
        Last = (list, country, state);
        var text = new StringBuilder("Data processing options set: [").Append(string.Join(", ", list)).Append(']');
        if (country != null) text.Append(CultureInfo.InvariantCulture, $", country {country}, state {state}");
        Log.Info(text.ToString());
        var doc = new Dictionary<string, object?>
        {
            ["options"] = list,
            ["country"] = country,
            ["state"] = state,
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
        try { StoredFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not record the data processing options in {FilePath}: {e.Message}");
        }
    }
}
