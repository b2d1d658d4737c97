using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo;

/// <summary>
/// Developer option (--dev --autoplay SEED): plays by itself as a restless player, from a seed. Every few frames it
/// taps one of the buttons a player could tap (the topmost at its centre), now and then presses Escape or E or loses
/// and regains the focus when the host allows it. A full-screen ad it watches as a player would: it waits for a locked
/// close, closes a rewarded ad early now and then or watches it out, and taps the ad's body once in a while; a
/// consent form it answers. It never opens a web page. With a journal it writes a line to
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
    private Platform.TestAdShow? _ad;
    private bool _adEarly;
    private float _adEarlyAfter;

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
        if (Kestrova.AdsManager.IsFullScreenAdShowing)
        {
            WatchAd();
            return;
        }
        int roll = _rng.Next(100);
        if (headless != null && roll < 2) { headless.PendingKeys.Add(Key.Escape); return; }
        if (headless != null && roll < 3) { headless.PendingFocusLost = true; _focusLost = true; return; }
        if (headless != null && roll < 8) { headless.PendingKeys.Add(Key.E); return; }
        TapSomething();
    }

    /// <summary>One look at the full-screen ad on the screen: wait, close it when it may (a rewarded one early, by plan), or tap it.</summary>
    private void WatchAd()
    {
        var layer = Kestrova.TestAdOverlay.Current;
        if (layer?.Showing is not { IsClosed: false } show) return;
        if (!ReferenceEquals(show, _ad))
        {
            // a plan for this ad: most rewarded ads are watched to the end, some closed after a few seconds
            _ad = show;
            _adEarly = show.GivesReward && _rng.Next(3) == 0;
            _adEarlyAfter = (float)_rng.NextDouble() * MathF.Max(0.5f, show.Duration - 0.5f);
        }
        if (_rng.Next(25) == 0) { layer.ClickShowing(); return; }
        bool close = show.CountdownDone || (_adEarly && show.Duration - show.Remaining >= _adEarlyAfter);
        if (!close || !Kestrova.TestAdOverlay.CanClose(show)) return; // a locked close: wait for the countdown
        var card = layer.gameObject.Find(Kestrova.TestAdOverlay.CardName);
        _buttons.Clear();
        card?.GetComponentsInChildren(_buttons);
        foreach (var b in _buttons)
        {
            if (b.gameObject.Name == "CloseButton" && b.IsActiveAndEnabled && b.interactable)
            {
                b.Click();
                return;
            }
        }
    }

    private void TapSomething()
    {
        var rt = Runtime.Current;
        var canvas = rt?.Find("Canvas");
        if (rt == null || canvas == null) return;
        _buttons.Clear();
        _candidates.Clear();
        canvas.GetComponentsInChildren(_buttons);
        // the layers over the scene: the banner strip and the consent form
        rt.Find(Kestrova.TestAdOverlay.ObjectName)?.GetComponentsInChildren(_buttons);
        rt.Find(Kestrova.ConsentFormDialog.ObjectName)?.GetComponentsInChildren(_buttons);
        int total = 0;
        foreach (var b in _buttons)
        {
            if (!b.IsActiveAndEnabled || !b.interactable || !Visible(b.gameObject)) continue;
            // it plays on until its frames are done: the quit controls would end the run
            if (b.gameObject.Name is "QuitButton" or "Quit") continue;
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
            || n.Contains("Home", StringComparison.Ordinal) || n == "Strip")
        {
            return 1;
        }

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
