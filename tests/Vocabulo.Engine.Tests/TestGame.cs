global using System.Numerics;
global using Vocabulo.Engine.Testing;

namespace Vocabulo.Engine.Tests;

/// <summary>Boots tiny games headless: scenes as builders, data and resources in a temporary folder.</summary>
internal static class TestGame
{
    static TestGame() => Log.EchoToStandardError = false;

    /// <summary>A game whose first scene is "Main", built by <paramref name="main"/>.</summary>
    public static HeadlessHost Start(Action main, Dictionary<string, Action>? otherScenes = null,
        Action<string>? prepareData = null, string? dataFolder = null)
    {
        var scenes = new Dictionary<string, Action>(otherScenes ?? new()) { ["Main"] = main };
        return HeadlessHost.Start(folder =>
        {
            var resources = Path.Combine(folder, "resources");
            Directory.CreateDirectory(resources);
            prepareData?.Invoke(folder);
            return new GameDefinition { FirstScene = "Main", Scenes = scenes, DataFolder = folder, ResourcesFolder = resources };
        }, dataFolder: dataFolder);
    }

    public static HeadlessHost Empty() => Start(() => { });

    /// <summary>An object with an image at a canvas rectangle (top-left corner at x, y).</summary>
    public static SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.RectTransform.TopLeft(x, y, w, h);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>Presses the pointer at each point in turn (one frame each), then releases at the last.</summary>
    public static void Press(HeadlessHost host, params Vector2[] points)
    {
        host.Backend.PointerDown = true;
        foreach (var p in points)
        {
            host.Backend.Pointer = p;
            host.Step();
        }
        host.Backend.PointerDown = false;
        host.Step();
    }
}

/// <summary>Writes its lifecycle calls to a journal shared on the test's thread.</summary>
internal class Probe : Component
{
    [ThreadStatic] private static List<string>? _journal;
    public static List<string> Journal => _journal ??= new();
    public static void Reset() => Journal.Clear();

    /// <summary>Calls without Update and LateUpdate, which repeat every frame.</summary>
    public static List<string> Events => Journal.Where(e => !e.EndsWith(".Update") && !e.EndsWith(".LateUpdate")).ToList();

    public Action<Probe>? onAwake;

    protected void Note(string what) => Journal.Add($"{name}.{what}");
    protected override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
