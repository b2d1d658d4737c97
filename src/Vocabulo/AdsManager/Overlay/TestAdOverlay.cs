using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Platform;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

/// <summary>
/// The layer the desktop test ad network draws its ads on: one object kept across scenes and drawn over
/// everything. A full-screen ad covers the whole canvas and takes every tap and key until it is closed; its
/// countdown runs on the frame time (not while the window is away). The banner is a strip at the bottom or
/// top (<see cref="BannerStrip"/>). The layer is made when the game boots, so that its update runs before any
/// scene's and the keys it keeps from the game never reach them.
/// </summary>
public sealed partial class TestAdOverlay : Component
{
    public const string ObjectName = "TestAds";
    public const string CardName = "FullScreenAd";

    private static TestAdOverlay? Layer { get => CurrentSlot.Value; set => CurrentSlot.Value = value; }
    private static readonly RuntimeValue<TestAdOverlay?> CurrentSlot = new();

    /// <summary>The live layer, or null.</summary>
    public static TestAdOverlay? Current => Layer is { IsDestroyed: false } o ? o : null;

    /// <summary>What the network is given as its screen: it reaches whichever layer is live when it is called.</summary>
    public static ITestAdScreen Screen { get; } = new LayerScreen();

    /// <summary>A full-screen ad is on the screen: the game under it holds its time and gets no input.</summary>
    public static bool FullScreenAdUp => Current is { _shows.Count: > 0 };

    /// <summary>The full-screen ad on the screen, or null.</summary>
    public TestAdShow? Showing => _shows.Count > 0 ? _shows[^1] : null;

    /// <summary>The banner strip of the layer.</summary>
    public BannerStrip Strip { get; private set; } = null!;

    // the last one is on the screen; the others wait for it to close
    private readonly List<TestAdShow> _shows = new();
    private AdView? _view;

    /// <summary>Makes the layer (once per engine).</summary>
    public static TestAdOverlay Install()
    {
        if (Current is { } live) return live;
        var root = new SceneObject(ObjectName);
        root.RectTransform.Fill();
        root.KeepAcrossScenes();
        var layer = root.AddComponent<TestAdOverlay>();
        var strip = Vocabulo.Presentation.Ui.Fill(root, BannerStrip.ObjectName);
        layer.Strip = strip.AddComponent<BannerStrip>();
        return layer;
    }

    protected override void Awake() => Layer ??= this;

    protected override void OnDestroy()
    {
        if (Layer == this) Layer = null;
    }

    /// <summary>A full-screen ad starts showing.</summary>
    public void Present(TestAdShow show)
    {
        if (show.IsClosed)
        {
            EngineLog.Warning($"Test ads: the {Describe(show)} ad was closed before it could be drawn; nothing to show");
            return;
        }
        if (_shows.Contains(show)) return;
        Prune();
        if (Showing is { } up)
            EngineLog.Warning($"Test ads: the {Describe(show)} ad asked to show while the {Describe(up)} ad is up; it waits for that one to close");
        _shows.Insert(_shows.Count == 0 ? 0 : _shows.Count - 1, show);
        if (_shows.Count == 1) ShowTop();
    }

    /// <summary>Closes the ad on the screen as its close button does (when the button may be used).</summary>
    public void CloseShowing()
    {
        if (Showing is { } show && CanClose(show)) CloseByPlayer(show);
    }

    /// <summary>Clicks the ad on the screen as a tap on its body does.</summary>
    public void ClickShowing()
    {
        if (Showing is { IsClosed: false } show) ClickByPlayer(show);
    }

    /// <summary>An interstitial or app-open ad may be closed once its countdown ran out; a rewarded one at any time.</summary>
    public static bool CanClose(TestAdShow show) => show.GivesReward || show.CountdownDone;

    protected override void Update()
    {
        if (_shows.Count == 0) return;
        var input = Runtime.Current?.Input;
        if (input != null)
        {
            // the back key closes the ad once it may be closed; nothing the player types reaches the game
            if (input.KeysPressed.Contains(Key.Escape) && Showing is { } top && top.CountdownDone) CloseByPlayer(top);
            input.KeysPressed.Clear();
            input.CharsTyped.Clear();
        }
        Prune();
        if (Showing is { } show && !(Runtime.Current?.Paused ?? false))
        {
            float dt = Time.DeltaTime;
            if (dt > 0 && !show.IsClosed) show.Tick(dt);
            Prune();
        }
        _view?.Refresh();
    }

    // a scene loaded under the layer adds its roots after it: the layer stays the last root, drawn on top
    protected override void LateUpdate() => gameObject.SetAsLastSibling();

    private void Prune()
    {
        var before = Showing;
        _shows.RemoveAll(s => s.IsClosed);
        if (Showing == before) return;
        RemoveView();
        if (Showing != null) ShowTop();
    }

    private void ShowTop()
    {
        RemoveView();
        if (Showing is { } show) _view = AdView.Build(this, show);
    }

    private void RemoveView()
    {
        if (_view == null) return;
        SceneObject.DestroyImmediate(_view.Root);
        _view = null;
    }

    internal void CloseByPlayer(TestAdShow show)
    {
        if (show.IsClosed) return;
        MG_GameManager.Play(m => m.clickInterfazClip);
        show.Close();
        Prune();
    }

    internal void ClickByPlayer(TestAdShow show)
    {
        if (show.IsClosed) return;
        MG_GameManager.Play(m => m.clickInterfazClip);
        show.Click();
        _view?.Clicked();
    }

    /// <summary>"AdMob interstitial" and the like, for log lines.</summary>
    public static string Describe(TestAdShow show) => show.Network + " " + FormatName(show.Format).ToLowerInvariant();

    /// <summary>The format as the ad's label names it.</summary>
    public static string FormatName(TestAdFormat format) => format switch
    {
        TestAdFormat.Interstitial => "Interstitial",
        TestAdFormat.Rewarded => "Rewarded",
        TestAdFormat.RewardedInterstitial => "Rewarded interstitial",
        TestAdFormat.AppOpen => "App open",
        _ => "Banner",
    };

    /// <summary>What the rewarded ad gives in the scene under it.</summary>
    public static string RewardText(string scene) => Vocabulo.Games.OfScene(scene)?.RewardText ?? "your reward";

    private sealed class LayerScreen : ITestAdScreen
    {
        public void Present(TestAdShow show)
        {
            if (Current is { } layer) layer.Present(show);
            else EngineLog.Warning($"Test ads: no ad layer to draw the {Describe(show)} ad on");
        }

        public void BannerChanged(TestBanner? banner) => Current?.Strip.Show(banner);
    }
}
