using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Running;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Services;

// What an analytics event costs the main thread: the game runs headless with the desktop analytics
// service (analytics.jsonl written by its own thread) and the main thread logs 10 000 events per operation.
// Usage: dotnet run -c Release --project tools/ServicesBench
BenchmarkRunner.Run<AnalyticsEventBench>(args: args);

// few, fixed invocations: every event becomes a line on disk, so the file stays near 100 MB
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 16)]
public class AnalyticsEventBench
{
    public const int Events = 10_000;
    private HeadlessHost _host = null!;
    private FirebaseManager _manager = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        _folder = Path.Combine(Path.GetTempPath(), "vocabulo-bench-" + Guid.NewGuid().ToString("N"));
        _host = HeadlessHost.Start(VocabuloGame.Create(new GameOptions { DataFolder = _folder, Country = "US" }));
        _host.RunUntil(() => FirebaseManager.Instance != null, 10);
        _host.Step(2); // its start asks for readiness
        _manager = FirebaseManager.Instance!;
        SpinWait.SpinUntil(() => _manager.IsFireBaseReady(), TimeSpan.FromSeconds(10));
        if (!_manager.IsFireBaseReady()) throw new InvalidOperationException("analytics never became ready");
    }

    [Benchmark(OperationsPerInvoke = Events, Description = "FirebaseEvent (ready, written to analytics.jsonl)")]
    public void SimpleEvent()
    {
        for (int i = 0; i < Events; i++) _manager.FirebaseEvent("lesson_end", "game", "DE");
    }

    [Benchmark(OperationsPerInvoke = Events, Description = "FirebaseEventMultiParam (two parameters)")]
    public void ButtonTap()
    {
        for (int i = 0; i < Events; i++) _manager.FirebaseEventMultiParam("button_tap", [("button_name", "Play"), ("button_screen_name", "MainMenu")]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
