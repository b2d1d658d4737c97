using System.Globalization;
using System.Text.Json;

namespace Vocabulo.Engine.Raylib;

/// <summary>The worst frame of a scene switch: the frame that built the scene and the ones that follow it.</summary>
public sealed record SwitchStats(string Name, double WorstWorkMs);

/// <summary>What the frame timer measured over its window of recent frames (the first frame is start-up, not counted).</summary>
/// <param name="Frames">Frames measured: the last ones, at most the timer's capacity.</param>
/// <param name="FirstFrameSeconds">From the process' start to the end of the first drawn frame.</param>
/// <param name="Switches">Every scene switch of the run, in order (at most the timer's list of them).</param>
/// <param name="ScenesShown">When each scene's first frame reached the window, in seconds from the process' start (first time only).</param>
public sealed record FrameStats(int Frames, double MedianWorkMs, double WorstWorkMs, long MedianAllocatedBytes, double FirstFrameSeconds,
    IReadOnlyList<SwitchStats> Switches, IReadOnlyDictionary<string, double>? ScenesShown = null)
{
    public override string ToString()
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"frames {Frames}: work median {MedianWorkMs:0.00} ms, worst {WorstWorkMs:0.00} ms; allocated median {MedianAllocatedBytes} B/frame; first frame {FirstFrameSeconds:0.000} s after start");
        if (Switches.Count == 0) return text;
        return text + Environment.NewLine + "scene switches, worst frame: " +
            string.Join(", ", Switches.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Name} {s.WorstWorkMs:0.00} ms")));
    }

    public void WriteJson(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("frames", Frames);
        json.WriteNumber("medianWorkMs", Math.Round(MedianWorkMs, 3));
        json.WriteNumber("worstWorkMs", Math.Round(WorstWorkMs, 3));
        json.WriteNumber("medianAllocatedBytes", MedianAllocatedBytes);
        json.WriteNumber("firstFrameSeconds", Math.Round(FirstFrameSeconds, 4));
        json.WriteStartArray("switches");
        foreach (var sw in Switches)
        {
            json.WriteStartObject();
            json.WriteString("name", sw.Name);
            json.WriteNumber("worstWorkMs", Math.Round(sw.WorstWorkMs, 3));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartObject("scenesShownSeconds");
        foreach (var (scene, seconds) in ScenesShown ?? new Dictionary<string, double>()) json.WriteNumber(scene, Math.Round(seconds, 4));
        json.WriteEndObject();
        json.WriteEndObject();
    }
}

/// <summary>The app's work and allocations of the last frames, kept without allocating.</summary>
public sealed class FrameTimer
{
    private readonly double[] _work;
    private readonly long[] _allocated;
    private readonly double[] _scratchWork;
    private readonly long[] _scratchAllocated;
    private int _next;
    private readonly List<SwitchStats> _switches = new();
    private int _switchFramesLeft;

    /// <summary>Frames of a scene switch: the one that builds the scene and a second of frames after it.</summary>
    public const int SwitchFrames = 60;
    private const int MaxSwitches = 256;

    public FrameTimer(int capacity = 600)
    {
        _work = new double[capacity];
        _allocated = new long[capacity];
        _scratchWork = new double[capacity];
        _scratchAllocated = new long[capacity];
    }

    public int Count { get; private set; }
    public double LastWorkMs { get; private set; }
    public long LastAllocatedBytes { get; private set; }

    /// <summary>The next frame added is the one that built a new scene: it and the following ones form a switch.</summary>
    public void BeginSwitch(string name)
    {
        if (_switches.Count == MaxSwitches) _switches.RemoveAt(0);
        _switches.Add(new SwitchStats(name, 0));
        _switchFramesLeft = SwitchFrames;
    }

    public IReadOnlyList<SwitchStats> Switches => _switches;

    private readonly Dictionary<string, double> _shown = new();

    /// <summary>A scene's first frame reached the window, this many seconds after the start (its first time only).</summary>
    public void SceneShown(string scene, double seconds) => _shown.TryAdd(scene, seconds);

    public void Add(double workMs, long allocatedBytes)
    {
        if (_switchFramesLeft > 0)
        {
            _switchFramesLeft--;
            var last = _switches[^1];
            if (workMs > last.WorstWorkMs) _switches[^1] = last with { WorstWorkMs = workMs };
        }
        _work[_next] = workMs;
        _allocated[_next] = allocatedBytes;
        _next = (_next + 1) % _work.Length;
        if (Count < _work.Length) Count++;
        LastWorkMs = workMs;
        LastAllocatedBytes = allocatedBytes;
    }

    public double MedianWorkMs => Median(_work, _scratchWork);
    public long MedianAllocatedBytes => Median(_allocated, _scratchAllocated);

    public double WorstWorkMs
    {
        get
        {
            double worst = 0;
            for (int i = 0; i < Count; i++) worst = Math.Max(worst, _work[i]);
            return worst;
        }
    }

    private T Median<T>(T[] values, T[] scratch) where T : struct
    {
        if (Count == 0) return default;
        Array.Copy(values, scratch, Count);
        Array.Sort(scratch, 0, Count);
        return scratch[Count / 2];
    }

    public FrameStats Stats(double firstFrameSeconds) => new(Count, MedianWorkMs, WorstWorkMs, MedianAllocatedBytes, firstFrameSeconds, _switches.ToArray(), new Dictionary<string, double>(_shown));
}
