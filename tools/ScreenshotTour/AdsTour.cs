using System.Collections;
using System.Text.Json;
using Kestrova;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;
using Vocabulo.Platform;

/// <summary>
/// Shoots the ads in a third, prepared run on the desktop test ad network (loads answer after 1 s, none
/// fails): a player in Spain past the no-ads phase answers the consent form, sees the banner on the main
/// menu, an app-open ad on coming back to the window, an interstitial between two Use of English puzzles and a
/// Hangman rewarded ad counting down; then, in a start with --dev, the ad log panel. It times the frames while a full-screen ad is up
/// and while the banner loads and shows (ads-frame-work.txt).
/// </summary>
static class AdsTour
{
    public static void Run(string output)
    {
        var data = Path.Combine(Path.GetTempPath(), "vocabulo-ads-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int>
        {
            [AdsManager.PLAYED_TIME_PPKEY] = 1000,
            [Vocabulo.Services.GDPR.PP_GDPR_SHOWN] = 1,
            ["DE_SCORE"] = 27,
            ["US_SCORE"] = 18,
        }));
        RaylibBackend? backend = null;
        var game = VocabuloGame.Create(new GameOptions { DataFolder = data, Country = "ES", TestAdNetwork = true, AdsLatency = 1, AdsFailRate = 0 });
        var tour = game.AfterBoot(() =>
        {
            var driver = new SceneObject("AdsTourDriver");
            driver.KeepAcrossScenes();
            driver.AddComponent<AdsTourDriver>().Setup(backend!, output);
        });
        DesktopHost.Run(b => { backend = b; return tour; }, TourWindow.Options());
        try { Directory.Delete(data, true); } catch (IOException) { }
        DebugPanel(output);
    }

    /// <summary>A start with --dev: the ad log panel from the first line, once the ads are up and the banner is in.</summary>
    private static void DebugPanel(string output)
    {
        var data = Path.Combine(Path.GetTempPath(), "vocabulo-ads-log-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int>
        {
            [AdsManager.PLAYED_TIME_PPKEY] = 1000,
            [Vocabulo.Services.GDPR.PP_GDPR_SHOWN] = 1,
        }));
        File.WriteAllText(Path.Combine(data, DesktopConsentSdk.FileName), """{ "consent": true, "country": "ES" }""");
        RaylibBackend? backend = null;
        var game = VocabuloGame.Create(new GameOptions
        {
            DataFolder = data,
            Country = "ES",
            TestAdNetwork = true,
            AdsLatency = 1,
            AdsFailRate = 0,
            AdsDebugger = true,
        });
        var tour = game.AfterBoot(() =>
        {
            var driver = new SceneObject("AdsLogTourDriver");
            driver.KeepAcrossScenes();
            driver.AddComponent<AdsLogTourDriver>().Setup(backend!, output);
        });
        DesktopHost.Run(b => { backend = b; return tour; }, TourWindow.Options());
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

sealed class AdsLogTourDriver : TourDriverBase
{
    protected override IEnumerator Tour()
    {
        while (Scenes.Active != "MainMenu") yield return null;
        float end = Time.Now + 20;
        while (!(TestAdOverlay.Current?.Strip.Visible ?? false) && Time.Now < end) yield return null;
        yield return new WaitSeconds(2.5f);
        yield return Shot("ads-debug-panel");
        Runtime.Current!.Quit();
    }
}

sealed class AdsTourDriver : TourDriverBase
{
    private string _phase = "other", _lastPhase = "other";
    private readonly Dictionary<string, List<(double Ms, long Bytes)>> _frames = new();
    private long _allocated = GC.GetAllocatedBytesForCurrentThread();

    protected override void Update()
    {
        // the engine reports the work of the frame before this one
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (!_frames.TryGetValue(_lastPhase, out var list)) _frames[_lastPhase] = list = new();
        list.Add((Runtime.Current!.LastFrameWorkMs, now - _allocated));
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Environment.GetEnvironmentVariable("VOCABULO_TOUR_SLOW") != null && Runtime.Current!.LastFrameWorkMs > 2 && _lastPhase != "other")
            Console.WriteLine($"slow frame {Time.FrameCount - 1} ({_lastPhase}, {list.Count} into it): {Runtime.Current!.LastFrameWorkMs:0.00} ms");
        _lastPhase = _phase;
    }

    // the frames of a shot are not timed: reading the window back is not the app's work
    private new IEnumerator Shot(string name)
    {
        var phase = _phase;
        _phase = "other";
        yield return base.Shot(name);
        _phase = phase;
    }

    private static IEnumerator Must(Func<bool> c, float timeout = 20, string what = "")
    {
        float end = Time.Now + timeout;
        while (!c() && Time.Now < end) yield return null;
        if (!c()) throw new InvalidOperationException("ads tour: timed out waiting for " + what);
    }

    private static new void Click(string path) =>
        (Scenes.Find(path) ?? throw new InvalidOperationException("ads tour: no " + path)).GetComponent<Button>()!.Click();

    private static TestAdOverlay Layer => TestAdOverlay.Current!;

    protected override IEnumerator Tour()
    {
        yield return Must(() => Scenes.Active == "MainMenu");
        yield return Must(() => Scenes.Find(ConsentFormDialog.ObjectName + "/Card") != null);
        yield return new WaitSeconds(0.6f);
        yield return Shot("ads-consent");
        // timed once the background compilation is through, as in the ReadyToRun player builds
        yield return Must(() => Precompiler.Done, 120, "the precompiler");
        // the banner's frames: from its request until a while after it shows
        Action<string, AdLogContext> requested = (line, _) => { if (line == "Requesting banner...") _phase = "banner loading and shown"; };
        AdsManager.OnLogSent += requested;
        Click(ConsentFormDialog.ObjectName + "/Card/ConsentButton");
        yield return Must(() => Layer.Strip.Visible);
        yield return new WaitSeconds(2.5f);
        _phase = "other";
        AdsManager.OnLogSent -= requested;
        yield return Shot("ads-banner");

        // away from the window and back, twice: the first return after the start never shows one
        var m = AdsManager.Instance;
        yield return Must(() => m.IsAppOpenAdLoaded());
        for (int i = 0; i < 2; i++)
        {
            Runtime.Current!.SetPaused(true);
            yield return null;
            Runtime.Current!.SetPaused(false);
            yield return null;
        }
        yield return Must(() => TestAdOverlay.FullScreenAdUp);
        _phase = "full-screen test ad up";
        yield return new WaitSeconds(1.5f);
        yield return Shot("ads-app-open");
        yield return Must(() => Layer.Showing?.CountdownDone ?? true);
        _phase = "other";
        Layer.CloseShowing();

        // an interstitial between two Use of English puzzles
        MG_GameManager.Instance!.LoadGameSceneFromFade(0);
        yield return Must(() => Scenes.Active == "US_Game", what: "Use of English");
        yield return new WaitSeconds(1f);
        var de = US_GameManager.Instance!;
        de.LoadLevel(0);
        yield return Must(() => de.AcceptsTaps, what: "the first puzzle");
        yield return Must(() => m.WillInterstitialBeShown(), what: "an interstitial to show");
        Answer(de);
        yield return Must(() => de.GameVictory!.ActiveSelf);
        yield return new WaitSeconds(1.6f);
        Click("Canvas/GameVictory/Card/ContinueButton");
        yield return Must(() => TestAdOverlay.FullScreenAdUp);
        _phase = "full-screen test ad up";
        yield return new WaitSeconds(1.5f);
        yield return Shot("ads-interstitial");
        yield return Must(() => Layer.Showing?.CountdownDone ?? true);
        _phase = "other";
        Layer.CloseShowing();
        yield return new WaitSeconds(0.5f);

        // a rewarded ad for a Hangman letter
        de.ReturnToMain();
        yield return Must(() => Scenes.Active == "MainMenu");
        yield return new WaitSeconds(1f);
        MG_GameManager.Instance!.LoadGameSceneFromFade(3);
        yield return Must(() => Scenes.Active == "HG_Game");
        yield return new WaitSeconds(1f);
        var hg = HG_GameManager.Instance!;
        hg.LoadLevel(1);
        yield return Must(() => hg.timerOn);
        yield return new WaitSeconds(1.2f);
        yield return Must(() => m.IsRewardedAdLoaded());
        Click("Canvas/Game/RewardedClueButton");
        yield return Must(() => TestAdOverlay.FullScreenAdUp);
        _phase = "full-screen test ad up";
        yield return new WaitSeconds(5.5f);
        yield return Shot("ads-rewarded");
        yield return Must(() => Layer.Showing?.CountdownDone ?? true);
        _phase = "other";
        yield return new WaitSeconds(0.5f);
        Layer.CloseShowing();
        yield return new WaitSeconds(1f);

        if (!TourWindow.Sized) Report();
        Runtime.Current!.Quit();
    }

    private static void Answer(MultipleChoiceManager m)
    {
        var zone = m.optionsZona!;
        for (int k = 0; k < zone.ChildCount; k++)
        {
            if (zone.GetChild(k) is { ActiveSelf: true } c && c.GetComponent<OptionButton>() is { } b && b.st == m.answer)
            {
                b.CheckWord();
                return;
            }
        }
    }

    private void Report()
    {
        var path = Path.Combine(Out, "ads-frame-work.txt");
        using (var w = new StreamWriter(path))
        {
            w.WriteLine("phase\tframes\tmedian ms\tworst ms\tmedian bytes/frame");
            foreach (var (phase, list) in _frames)
            {
                if (phase == "other") continue;
                var ms = list.Select(f => f.Ms).Order().ToList();
                var bytes = list.Select(f => f.Bytes).Order().ToList();
                w.WriteLine($"{phase}\t{ms.Count}\t{ms[ms.Count / 2]:0.00}\t{ms[^1]:0.00}\t{bytes[bytes.Count / 2]}");
            }
        }
        Console.WriteLine(File.ReadAllText(path));
    }
}
