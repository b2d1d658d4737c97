using System.Text;
using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>How a fetch-and-activate ended.</summary>
public enum FetchStatus { Completed, Faulted, Canceled }

/// <summary>The completion of a fetch-and-activate: its status and, when it failed, why.</summary>
public readonly record struct FetchResult(FetchStatus Status, string Message = "")
{
    public bool IsCompletedSuccessfully => Status == FetchStatus.Completed;
    public bool IsFaulted => Status == FetchStatus.Faulted;
    public bool IsCanceled => Status == FetchStatus.Canceled;
}

/// <summary>The remote configuration: fetch-and-activate on a worker thread, and the activated values by key.</summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches the configuration and activates it; completes once, on a worker thread.</summary>
    void FetchAndActivate(Action<FetchResult> done);

    /// <summary>The activated text of a key; "" when the key has no value.</summary>
    string GetString(string key);

    /// <summary>Every activated key and its text.</summary>
    IReadOnlyDictionary<string, string> All { get; }
}

/// <summary>A configuration document or address that cannot be used.</summary>
public sealed class RemoteConfigException(string message) : Exception(message);

/// <summary>
/// Desktop remote configuration. The address is an http(s) address, fetched with a timeout, or a file
/// (a relative path is in the data folder; when that file does not exist the default shipped in the
/// resources is read instead). The document is a JSON object of keys and text values. The values of the
/// last successful fetch are kept in the data folder, so a run whose fetch fails still has them.
/// Values are only ever handed out as text.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string ActiveFileName = "remote-config-active.json";
    public const int DefaultMaxBytes = 2 * 1024 * 1024;

    private readonly string _address;
    private readonly string _dataFolder;
    private readonly string? _shippedDefault;
    private readonly TimeSpan _timeout;
    private readonly int _maxBytes;
    private readonly object _gate = new();
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);

    public string ActivePath { get; }

    /// <summary>
    /// Checks fetched values before they are activated: the reason they cannot be used, or null. Values it
    /// refuses fail the fetch, and the last activated values stay in use.
    /// </summary>
    public Func<IReadOnlyDictionary<string, string>, string?>? Check { get; init; }

    public LocalRemoteConfig(string address, string dataFolder, string? shippedDefault, TimeSpan timeout, int maxBytes = DefaultMaxBytes)
    {
        _address = address.Trim();
        _dataFolder = dataFolder;
        _shippedDefault = shippedDefault;
        _timeout = timeout;
        _maxBytes = maxBytes;
        ActivePath = Path.Combine(dataFolder, ActiveFileName);
    }

    private bool _loaded;

    /// <summary>The kept values, read when first needed.</summary>
    private Dictionary<string, string> Active
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                LoadActive();
            }
            return _active;
        }
    }

    public IReadOnlyDictionary<string, string> All { get { lock (_gate) return Active; } }

    public string GetString(string key)
    {
        lock (_gate) return Active.TryGetValue(key, out var v) ? v : "";
    }

    public void FetchAndActivate(Action<FetchResult> done)
    {
        Task.Run(async () =>
        {
            FetchResult result;
            try
            {
                var bytes = await ReadSource().ConfigureAwait(false);
                var values = Parse(bytes);
                if (Check?.Invoke(values) is { } problem) throw new RemoteConfigException(problem);
                lock (_gate)
                {
                    _loaded = true;
                    _active = values;
                }
                SaveActive(values);
                result = new FetchResult(FetchStatus.Completed);
            }
            catch (RemoteConfigException e)
            {
                Log.Warning($"Remote configuration from {_address}: {e.Message}; the last activated values stay in use");
                result = new FetchResult(FetchStatus.Faulted, e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // whatever else goes wrong on the way still ends the fetch, with one line
                var message = $"the fetch failed ({e.GetType().Name}: {e.Message})";
                Log.Warning($"Remote configuration from {_address}: {message}; the last activated values stay in use");
                result = new FetchResult(FetchStatus.Faulted, message);
            }
            LocalAnalytics.Safely(() => done(result));
        });
    }

    internal enum SourceKind { Web, File }

    /// <summary>What the address names: a web address or a file; anything else is refused.</summary>
    internal static (SourceKind Kind, string Target) Resolve(string address, string dataFolder)
    {
        if (address.Length == 0) throw new RemoteConfigException("no address is set");
        if (!HasScheme(address) && address.Contains("://", StringComparison.Ordinal)) throw new RemoteConfigException("the address is not a valid URL");
        if (!HasScheme(address)) return (SourceKind.File, Path.IsPathRooted(address) ? address : Path.Combine(dataFolder, address));
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new RemoteConfigException("the address is not a valid URL");
        if (uri.Scheme is "http" or "https")
        {
            if (uri.Host.Length == 0) throw new RemoteConfigException("the address names no host");
            return (SourceKind.Web, uri.AbsoluteUri);
        }
        if (uri.IsFile) return (SourceKind.File, uri.LocalPath);
        throw new RemoteConfigException($"the address scheme \"{uri.Scheme}\" is not http, https or file");
    }

    /// <summary>Whether the address starts with a URL scheme ("https:", "file:"); a drive letter is not one.</summary>
    public static bool HasScheme(string address)
    {
        int colon = address.IndexOf(':');
        return colon > 1 && char.IsAsciiLetter(address[0]) && address[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
    }

    private async Task<byte[]> ReadSource()
    {
        var (kind, target) = Resolve(_address, _dataFolder);
        if (kind == SourceKind.Web) return await WebSource.Get(target, _timeout, _maxBytes).ConfigureAwait(false);
        var path = target;
        bool relative = !HasScheme(_address) && !Path.IsPathRooted(_address);
        if (!File.Exists(path) && relative && _shippedDefault != null)
        {
            Log.Info($"Remote configuration: no {path}; reading the shipped default");
            path = _shippedDefault;
        }
        var bytes = StoredFile.Read(path, out var problem, _maxBytes);
        if (problem != null) throw new RemoteConfigException($"the file {path} cannot be read ({problem})");
        return bytes ?? throw new RemoteConfigException($"the file {path} does not exist");
    }

    /// <summary>A JSON object of keys and values; a value that is not text is kept as its JSON text, null is skipped.</summary>
    public static Dictionary<string, string> Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigException($"the document is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
            if (reader.Read()) throw new RemoteConfigException("the document has content after its object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Null: break;
                    default: values[p.Name] = p.Value.GetRawText(); break;
                }
            }
            return values;
        }
        catch (JsonException e)
        {
            throw new RemoteConfigException("the document is not valid JSON (" + e.Message.Split('.')[0] + ")");
        }
        catch (InvalidOperationException e)
        {
            // a \u escape of half a surrogate pair passes the reader but cannot become text
            throw new RemoteConfigException("the document holds text that is not valid (" + e.Message.Split('.')[0] + ")");
        }
    }

    private void LoadActive()
    {
        var bytes = StoredFile.Read(ActivePath, out var problem, _maxBytes);
        if (problem != null)
        {
            // a pipe, a device, a folder or an oversized file: left where it is, and replaced at the next activation
            Log.Error($"Remote configuration: the kept values in {ActivePath} cannot be read ({problem}); starting from the defaults");
            return;
        }
        if (bytes == null) return;
        try
        {
            _active = Parse(bytes);
        }
        catch (RemoteConfigException e)
        {
            string aside;
            try { aside = StoredFile.SetAside(ActivePath); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(left in place)"; }
            Log.Error($"Remote configuration: the kept values in {ActivePath} cannot be read ({e.Message}); set aside as {aside}");
        }
    }

    private void SaveActive(Dictionary<string, string> values)
    {
        try
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in values) w.WriteString(k, v);
                w.WriteEndObject();
            }
            StoredFile.Write(ActivePath, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote configuration: could not keep the activated values in {ActivePath} ({e.Message})");
        }
    }
}

/// <summary>An http(s) GET with a timeout and a size limit (kept apart so that file sources never load the HTTP stack).</summary>
internal static class WebSource
{
    public static async Task<byte[]> Get(string url, TimeSpan timeout, int maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new RemoteConfigException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new RemoteConfigException($"the document is larger than {maxBytes / 1024} KB");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var into = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (into.Length + n > maxBytes) throw new RemoteConfigException($"the document is larger than {maxBytes / 1024} KB");
                into.Write(buffer, 0, n);
            }
            return into.ToArray();
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new RemoteConfigException($"the fetch timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            throw new RemoteConfigException("the fetch failed (" + e.Message + ")");
        }
        catch (IOException e)
        {
            throw new RemoteConfigException("the fetch failed (" + e.Message + ")");
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or NotSupportedException)
        {
            // e.g. a redirect to an address that is not http(s)
            throw new RemoteConfigException("the fetch failed (" + e.Message + ")");
        }
    }
}
