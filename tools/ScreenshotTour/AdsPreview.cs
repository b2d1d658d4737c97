/*
 * Boots the game on a throwaway data folder and photographs the test ad overlay with hand-made
 * ads. Run starts the window host and attaches a PrevDriver, whose coroutine waits for the main
 * menu, hands a FakeBanner and then three FakeShow objects straight to TestAdOverlay.Screen, saves
 * a PNG of each state and quits. The full-screen ads go one at a time: the coroutine closes one
 * before it presents the next.
 */
using System.Collections;
using Kestrova;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;
using Vocabulo.Platform;

static class AdsPreview
{
    public static void Run(string output)
    {
        var data = Path.Combine(Path.GetTempPath(), "vocabulo-adprev-" + Guid.NewGuid().ToString("N"));
        RaylibBackend? backend = null;
        var game = VocabuloGame.Create(new GameOptions { DataFolder = data, Country = "US" });
        var tour = game.AfterBoot(() =>
        {
            var driver = new SceneObject("D");
            driver.KeepAcrossScenes();
            // backend is still null when this lambda is created. The factory given to
            // DesktopHost.Run fills it in, so it may only be read here, once the boot is over.
            driver.AddComponent<PrevDriver>().Setup(backend!, output);
        });
        DesktopHost.Run(b => { backend = b; return tour; }, new DesktopOptions { Audio = false });
    }
}

sealed class FakeShow(TestAdFormat f, float d) : TestAdShow
{
    /// <summary>
    /// The countdown lives here: Tick lowers it and stops at 0, and the reward counts as given only
    /// from that point on.
    /// </summary>
    public float Left = d;
    public bool Closed;
    public override string Network => "AdMob";
    public override TestAdFormat Format => f;
    public override string Unit => "desktop-test/interstitial/normal-cpm";
    public override float Duration { get; } = d;
    public override float Remaining => Left;
    public override bool RewardGiven => Left <= 0 && GivesReward;
    public override bool IsClosed => Closed;
    public override void Tick(float s) => Left = MathF.Max(0, Left - s);
    public override void Close() => Closed = true;
    public override void Click() { }
}

sealed class FakeBanner : TestBanner
{
    public override string Network => "AdMob";
    public override string Unit => "u";
    public override string SizeName => "ADAPTIVE";
    public override bool AtTop => false;
    public override bool Visible => true;
    public override bool Collapsible => false;
    public override void Click() { }
}

sealed class PrevDriver : Component
{
    private RaylibBackend _backend = null!;
    private string _out = "";
    public void Setup(RaylibBackend backend, string output) { _backend = backend; _out = output; }
    protected override void Start() => StartRoutine(Tour());
    private IEnumerator Shot(string name)
    {
        // The picture is requested here and two frames go by before the caller moves on, so the
        // screen has to stay as it is until this coroutine ends.
        _backend.RequestScreenshot(Path.Combine(_out, name + ".png"));
        yield return null;
        yield return null;
    }
    private IEnumerator Tour()
    {
        while (Scenes.Active != "MainMenu") yield return null;
        yield return new WaitSeconds(3f);
        TestAdOverlay.Screen.BannerChanged(new FakeBanner());
        yield return new WaitSeconds(1f);
        yield return Shot("banner");
        var s = new FakeShow(TestAdFormat.Interstitial, 5);
        TestAdOverlay.Screen.Present(s);
        yield return new WaitSeconds(1.2f);
        yield return Shot("inter");
        s.Close();
        var r = new FakeShow(TestAdFormat.Rewarded, 15);
        TestAdOverlay.Screen.Present(r);
        yield return new WaitSeconds(4f);
        yield return Shot("rewarded");
        // With the 4 s before the last shot this makes 16 s, just past the 15 s of the rewarded
        // ad, so its countdown is over in the next picture.
        yield return new WaitSeconds(12f);
        yield return Shot("rewarded-done");
        r.Close();
        var a = new FakeShow(TestAdFormat.AppOpen, 5);
        TestAdOverlay.Screen.Present(a);
        yield return new WaitSeconds(1f);
        yield return Shot("appopen");
        Runtime.Current!.Quit();
    }
}
