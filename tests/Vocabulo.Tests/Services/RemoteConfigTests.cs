/*
 * Tests how remote configuration is fetched, checked, kept on disk and used by the game, with real
 * HTTP over the loopback address. LoopbackServer plays the remote side and sends a scripted reply,
 * which may be broken, oversized, redirecting or endless. Most tests build a LocalRemoteConfig
 * over a temporary folder with Remote and run it through Fetch, which turns the callback into a
 * result to assert on; the last ones start the game or parse its command line. A rule runs through
 * them: a failed fetch logs one line and leaves the last activated values in memory and on disk.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Services;

namespace Vocabulo.Tests.Services;

/// <summary>A tiny HTTP server on the loopback address that answers every request with one scripted reply.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Counts accepted connections, even one that closes before sending a full request. Connections
    /// are accepted on worker threads, hence the interlocked increment.
    /// </summary>
    public int Requests;

    /// <param name="reply">Writes the whole reply (status line, headers and body) to the connection; may also never answer.</param>
    public LoopbackServer(Func<Stream, CancellationToken, Task> reply)
    {
        // Listening starts before the constructor returns, so Url can read the real port at once
        // and an early client waits in the queue until the loop accepts it.
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) when (_stop.IsCancellationRequested) { return; }
                Interlocked.Increment(ref Requests);
                // Each connection gets its own task, so a reply that never ends does not keep the
                // loop from accepting the next one.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buf = new byte[4096];
                        var head = new StringBuilder();
                        // The request is read up to the blank line that ends its headers. The
                        // search covers all the text so far because that blank line may be split
                        // between two reads.
                        while (!head.ToString().Contains("\r\n\r\n"))
                        {
                            int n = await stream.ReadAsync(buf, _stop.Token);
                            // Zero bytes means the client closed before finishing its request, so
                            // there is nobody to answer.
                            if (n == 0) return;
                            head.Append(Encoding.ASCII.GetString(buf, 0, n));
                        }
                        // A client that refuses a reply may hang up in the middle of it; the
                        // IOException this causes here is an expected end.
                        try { await reply(stream, _stop.Token); }
                        catch (Exception) when (_stop.IsCancellationRequested) { }
                        catch (IOException) { }
                    }
                });
            }
        });
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/remote-config.json";

    public static LoopbackServer Serving(string body, int status = 200) => new(async (s, ct) =>
    {
        // Content-Length counts UTF-8 bytes, not characters, so the body is encoded before the
        // headers are written.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(bytes, ct);
    });

    public void Dispose()
    {
        // Cancelling comes first so that an accept broken off by the shutdown finds the stop flag
        // set and ends the loop quietly.
        _stop.Cancel();
        _listener.Stop();
    }
}

[Collection(AloneCollection.Name)] // LogCapture hears every thread's lines
public class RemoteConfigTests
{
    private const string Kept = """{ "AdSettings": "kept" }""";

    private static FetchResult Fetch(LocalRemoteConfig remote)
    {
        FetchResult? result = null;
        // Starting with the caller's own thread id makes the later check fail unless the callback
        // really ran on another thread.
        int thread = Environment.CurrentManagedThreadId, on = thread;
        // The thread id is stored before the result, because the waiting test goes on as soon as
        // it sees a result.
        remote.FetchAndActivate(r => { on = Environment.CurrentManagedThreadId; result = r; });
        Eventually.True(() => result != null, "the fetch", 10);
        Assert.NotEqual(thread, on); // completed on a worker thread
        return result!.Value;
    }

    /// <summary>
    /// Check is the application's own validation, so the tests that refuse AdSettings exercise the
    /// rule the game uses. The resources path supplies the shipped default for addresses that are
    /// plain file names.
    /// </summary>
    private static LocalRemoteConfig Remote(string folder, string address, double timeout = 5, int maxBytes = LocalRemoteConfig.DefaultMaxBytes) =>
        new(address, folder, Path.Combine(AppHost.ResourcesFolder, "remote-config.json"), TimeSpan.FromSeconds(timeout), maxBytes)
        {
            Check = AppServices.RemoteValuesProblem,
        };

    [Fact]
    public void AGoodFetch_ActivatesTheValues_AndKeepsThemForARunWhoseFetchFails()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            using (var server = LoopbackServer.Serving("""{ "AdSettings": "{\"TimeNoAds\":50}", "Level": 3, "Nested": {"a": [1]}, "Gone": null }"""))
            {
                var remote = Remote(folder, server.Url);
                // Before the first fetch a missing key reads as empty text; the shipped default is
                // not loaded in advance.
                Assert.Equal("", remote.GetString("AdSettings"));
                Assert.True(Fetch(remote).IsCompletedSuccessfully);
                Assert.Equal("{\"TimeNoAds\":50}", remote.GetString("AdSettings"));
                Assert.Equal("3", remote.GetString("Level")); // values are text
                // A nested value keeps its source text, including the space after the colon, while
                // a null value leaves its key out altogether.
                Assert.Equal("{\"a\": [1]}", remote.GetString("Nested"));
                Assert.False(remote.All.ContainsKey("Gone"));
            }
            // the next run: nobody answers, the kept values serve
            var next = Remote(folder, "http://127.0.0.1:9/none.json", timeout: 2);
            // A new object over the same folder has the values before any fetch, so they come from
            // the file the first one saved.
            Assert.Equal("{\"TimeNoAds\":50}", next.GetString("AdSettings"));
            Assert.True(Fetch(next).IsFaulted);
            Assert.Equal("{\"TimeNoAds\":50}", next.GetString("AdSettings"));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    /// <summary>
    /// The first string picks the server in the test's switch and the second must appear in the
    /// error. A name without its own arm falls to the server that never answers and would time out.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { "not json", "not valid JSON" },
        { "array", "not an object" },
        { "server error", "answered 500" },
        { "50 MB", "larger than" },
        { "too long, no length", "larger than" },
        { "timeout", "timed out after 0.5 s" },
        { "redirect to a file", "the fetch failed" },
        { "redirect to ftp", "the fetch failed" },
        { "AdSettings not JSON", "its AdSettings cannot be used (not JSON" },
        { "AdSettings an array", "its AdSettings cannot be used (the document is a JSON array" },
        { "AdSettings a wrong type", "its AdSettings cannot be used" },
    };

    /// <summary>
    /// The redirect itself is valid HTTP; what the fetch has to refuse is the target's scheme.
    /// </summary>
    private static LoopbackServer Redirecting(string location) => new(async (s, ct) =>
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct));

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void ABadReply_FailsTheFetch_WithOneLine_AndKeepsTheLastValues(string reply, string reason)
    {
        var folder = AppHost.NewDataFolder();
        // The kept file has to exist before the LocalRemoteConfig is made, since its values are
        // expected to be in use already when the fetch fails.
        File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.ActiveFileName), Kept);
        using var log = new LogCapture();
        // The "50 MB" server only announces 52428800 bytes and sends a single one, so the refusal
        // has to come from the header.
        using var server = reply switch
        {
            "not json" => LoopbackServer.Serving("{ \"AdSettings\": "),
            "array" => LoopbackServer.Serving("[1, 2]"),
            "server error" => LoopbackServer.Serving("{}", 500),
            "redirect to a file" => Redirecting("file:///etc/passwd"),
            "redirect to ftp" => Redirecting("ftp://127.0.0.1/remote-config.json"),
            "AdSettings not JSON" => LoopbackServer.Serving("""{ "AdSettings": "{\"TimeNoAds\":", "Other": "x" }"""),
            "AdSettings an array" => LoopbackServer.Serving("""{ "AdSettings": "[1]" }"""),
            "AdSettings a wrong type" => LoopbackServer.Serving("""{ "AdSettings": "{\"TimeNoAds\":\"soon\"}" }"""),
            "50 MB" => new LoopbackServer(async (s, ct) => await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 52428800\r\n\r\n{"u8.ToArray(), ct)),
            "too long, no length" => new LoopbackServer(async (s, ct) =>
            {
                // Without a Content-Length the size shows only while reading: 64 blocks of 1024
                // bytes make 65536, four times the 16384 allowed, so the fetch has to stop
                // partway.
                await s.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), ct);
                for (int i = 0; i < 64; i++) await s.WriteAsync(new byte[1024], ct);
            }),
            _ => new LoopbackServer(async (_, ct) => await Task.Delay(Timeout.Infinite, ct)),
        };
        try
        {
            // The half second is the figure expected in the timeout message, and it keeps the
            // silent server from slowing the test.
            var remote = Remote(folder, server.Url, timeout: 0.5, maxBytes: 16 * 1024);
            var result = Fetch(remote);
            Assert.True(result.IsFaulted);
            Assert.Contains(reason, result.Message);
            Assert.Equal("kept", remote.GetString("AdSettings"));
            // The file must match to the character, so a refused reply may not even rewrite it.
            Assert.Equal(Kept, File.ReadAllText(Path.Combine(folder, LocalRemoteConfig.ActiveFileName)));
            var line = Assert.Single(log.Lines());
            Assert.Contains(reason, line);
            Assert.Contains("the last activated values stay in use", line);
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/remote.json", "scheme \"ftp\" is not http, https or file")]
    [InlineData("javascript:alert(1)", "scheme \"javascript\"")]
    [InlineData("http://", "not a valid URL")]
    [InlineData("htp :// config.test/rc.json", "not a valid URL")]
    [InlineData("/no/such/remote-config.json", "does not exist")]
    public void AnAddressThatCannotBeFetched_FailsWithOneLine(string address, string reason)
    {
        var folder = AppHost.NewDataFolder();
        using var log = new LogCapture();
        try
        {
            var result = Fetch(Remote(folder, address));
            Assert.True(result.IsFaulted);
            Assert.Contains(reason, Assert.Single(log.Lines()));
            // With nothing kept beforehand, a failed fetch must not create the values file.
            Assert.False(File.Exists(Path.Combine(folder, LocalRemoteConfig.ActiveFileName)));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void TheShippedAddress_ReadsTheDataFoldersFile_ElseTheShippedDefault()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            // A plain file name is looked for in the data folder first and then among the shipped
            // resources. The folder is still empty here, so the default is what gets activated.
            var remote = Remote(folder, "remote-config.json");
            Assert.True(Fetch(remote).IsCompletedSuccessfully);
            Assert.Equal("{\"TimeNoAds\":100,\"TimeHighCPM\":100,\"TimeMediumCPM\":100,\"RAM_Limit_GB\":2,\"LowEndTimeNoAds\":200,\"LowEndTimeHighCPM\":200," +
                "\"LowEndTimeMediumCPM\":200,\"TimeBetweenFullScreenAds\":30,\"ActionWithANR\":0,\"NativeAdOrder\":-1}", remote.GetString("AdSettings"));

            // The same object fetches again and now finds the folder's file, so the lookup is made
            // on each fetch and not remembered from the first.
            File.WriteAllText(Path.Combine(folder, "remote-config.json"), """{ "AdSettings": "{\"TimeNoAds\":5}" }""");
            Assert.True(Fetch(remote).IsCompletedSuccessfully);
            Assert.Equal("{\"TimeNoAds\":5}", remote.GetString("AdSettings"));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void KeptValuesThatCannotBeRead_AreSetAside_WithOneLine()
    {
        var folder = AppHost.NewDataFolder();
        using var log = new LogCapture();
        try
        {
            File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.ActiveFileName), "{ broken");
            var remote = Remote(folder, "remote-config.json");
            // Unreadable kept values count as none: construction does not throw, and the damaged
            // file gets a new name with ".broken-" in it.
            Assert.Empty(remote.All);
            Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("set aside as"));
            Assert.Single(Directory.GetFiles(folder, LocalRemoteConfig.ActiveFileName + ".broken-*"));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void TheGame_FetchesFromTheCommandLinesAddress_OnceReady()
    {
        using var server = LoopbackServer.Serving("""{ "AdSettings": "{\"TimeNoAds\":7}" }""");
        using var host = AppHost.Start(remoteConfig: server.Url);
        var fm = FirebaseManager.Instance!;
        Eventually.True(() => fm.isRemoteReady_, "the remote values");
        Assert.Equal("{\"TimeNoAds\":7}", RemoteConfigManager.Instance!.GetString("AdSettings"));
        // Reaching the ready state takes a single request; a second fetch during start-up would
        // show here.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void TheGame_KeepsTheLastGoodAdSettings_WhenTheFetchedOnesDoNotParse()
    {
        const string good = """{ "AdSettings": "{\"TimeNoAds\":7}" }""";
        using var server = LoopbackServer.Serving("""{ "AdSettings": "{\"TimeNoAds\":" }""");
        // The capture is set up before the host so that a refusal logged early in the start is not
        // missed.
        using var log = new LogCapture(); // the fetch ends on a worker thread
        using var host = AppHost.Start(remoteConfig: server.Url,
            prepare: f => File.WriteAllText(Path.Combine(f, LocalRemoteConfig.ActiveFileName), good));
        // The capture also hears the rest of the game, so only lines naming this server's address
        // are counted; its port sets it apart.
        List<string> Mine() => log.Lines().Where(l => l.Contains(server.Url, StringComparison.Ordinal)).ToList();
        Eventually.True(() => Mine().Count > 0, "the refused fetch", 10);
        // Running on after the refusal gives a second log line, or a wrong replacement of the
        // values, the chance to appear before the checks.
        host.Run(1);
        Assert.Contains("its AdSettings cannot be used", Assert.Single(Mine()));
        Assert.Equal("{\"TimeNoAds\":7}", RemoteConfigManager.Instance!.GetString("AdSettings"));
        Assert.Equal(good, File.ReadAllText(Path.Combine(host.DataFolder, LocalRemoteConfig.ActiveFileName)));
    }

    /// <summary>
    /// An address is taken as given, whether a URL or a file name, and options after it are still
    /// accepted. With the option last and no value there is an error message and no address.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--remote-config", "https://config.test/rc.json" }, "https://config.test/rc.json", null)]
    [InlineData(new[] { "--remote-config", "rc.json", "--dev" }, "rc.json", null)]
    [InlineData(new[] { "--remote-config" }, null, "--remote-config needs an http(s) address or a file")]
    public void TheCommandLine_TakesARemoteConfigurationAddress(string[] args, string? address, string? error)
    {
        var (line, message) = CommandLine.Parse(args);
        Assert.Equal(address, line?.RemoteConfig);
        Assert.Equal(error, message);
    }
}
