using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo;

/// <summary>
/// Developer option (--dev --autoplay SEED): plays by itself as a restless player, from a seed. Every few frames it
/// taps one of the buttons a player could tap (the topmost at its centre), now and then presses Escape or E or loses
/// and regains the focus when the host allows it. It never opens a web page. With a journal it writes a line to
/// standard output before and after each save of the preferences, with a hash of the bytes saved, so that the kill
/// test can tell what must be on the disk.
/// </summary>
public sealed class DevAutoplay : Component
{
    private Random _rng = new(1);
    private int _wait = 30;
    private readonly List<Button> _buttons = new();
    private readonly List<Button> _candidates = new();
    private bool _focusLost;

    public static void Attach(int seed, bool journal)
    {
        var o = new SceneObject("DevAutoplay");
        o.KeepAcrossScenes();
        o.AddComponent<DevAutoplay>()._rng = new Random(seed);
        Device.Info.UrlOpener = null; // record only
        if (!journal) return;
        var store = Runtime.Current!.Preferences;
        store.Writing += bytes => Console.Out.WriteLine("autoplay: saving " + Hash(bytes.Span));
        store.Written += bytes => Console.Out.WriteLine("autoplay: saved " + Hash(bytes.Span));
    }

    /// <summary>FNV-1a, 64 bits, as hexadecimal.</summary>
    public static string Hash(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes) { h ^= b; h *= 1099511628211UL; }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (--_wait > 0) return;
        _wait = _rng.Next(3, 40);
        var headless = Runtime.Current?.Backend as HeadlessBackend;
        if (_focusLost && headless != null)
        {
            headless.PendingFocusGained = true;
            _focusLost = false;
            return;
        }
        int roll = _rng.Next(100);
        if (headless != null && roll < 2) { headless.PendingKeys.Add(Key.Escape); return; }
        if (headless != null && roll < 3) { headless.PendingFocusLost = true; _focusLost = true; return; }
        if (headless != null && roll < 8) { headless.PendingKeys.Add(Key.E); return; }
        TapSomething();
    }

    private void TapSomething()
    {
        var rt = Runtime.Current;
        var canvas = rt?.Find("Canvas");
        if (rt == null || canvas == null) return;
        _buttons.Clear();
        _candidates.Clear();
        canvas.GetComponentsInChildren(_buttons);
        int total = 0;
        foreach (var b in _buttons)
        {
            if (!b.IsActiveAndEnabled || !b.interactable || !Visible(b.gameObject)) continue;
            var hit = rt.Events.Raycast(b.rectTransform.WorldCenter);
            if (hit == null || !Related(hit, b.gameObject)) continue;
            _candidates.Add(b);
            total += Weight(b);
        }
        if (total == 0) return;
        int pick = _rng.Next(total);
        foreach (var b in _candidates)
        {
            pick -= Weight(b);
            if (pick < 0) { b.Click(); return; }
        }
    }

    /// <summary>Ways out of a lesson are taken less often than ways on, so that lessons get finished.</summary>
    private static int Weight(Button b)
    {
        var n = b.gameObject.Name;
        if (n.Contains("Leave", StringComparison.Ordinal) || n.Contains("MainMenu", StringComparison.Ordinal)
            || n.Contains("Levels", StringComparison.Ordinal) || n.Contains("Back", StringComparison.Ordinal)
            || n.Contains("Home", StringComparison.Ordinal)) return 1;
        return 12;
    }

    private static bool Visible(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { alpha: <= 0.01f }) return false;
        return true;
    }

    private static bool Related(SceneObject hit, SceneObject target)
    {
        for (var o = hit; o != null; o = o.Parent) if (o == target) return true;
        for (var o = target; o != null; o = o.Parent) if (o == hit) return true;
        return false;
    }
}
