/*
 * Drives the app in a headless host by clicks, key presses and a few direct manager calls, and
 * stops at one screen after another to hand it to a visitor callback. Each part starts its own
 * host or ads fixture and disposes it at the end, so a part can run alone and leaves no open
 * dialog to the next. Within a part the steps depend on each other: a click only works on the
 * screen the previous steps left open. Waits on a scene, an object or a text come before the
 * visits, and a short settling run follows where a screen still moves.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using Vocabulo.Services;
using Vocabulo.Learning;
using Vocabulo.Tests.Ads;
using Vocabulo.Tests.Learning;
using Vocabulo.Tests.Reviews;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Presentation;

/// <summary>
/// Walks every screen a player meets, the way a player reaches it, and hands each one to a check once it has
/// settled: the menus and the quit dialog, each game's level picker, puzzle, leave dialog and results, the pause
/// card, the lesson results and their summaries, the review lesson, the progress page, the service screens and
/// dialogs, and the test ads.
/// </summary>
internal static class ScreenWalk
{
    /// <summary>
    /// Runs synchronously in the middle of the walk, so it should look at the host without moving
    /// it: the next click expects the same screen. The name identifies a screen across walks;
    /// TextSizeTests stores its findings under it in one walk and looks them up in the next, so
    /// names must stay the same from run to run and differ between screens.
    /// </summary>
    public delegate void Visit(string screen, HeadlessHost host);

    /// <summary>
    /// MenusAndGames plays them in this order in one host, each from the main menu and back to it.
    /// </summary>
    private static readonly SceneState[] Games = [SceneState.US, SceneState.DE, SceneState.WS, SceneState.HG, SceneState.WO];

    /// <summary>Every part of the walk; <paramref name="prefs"/> go into each start's preferences.</summary>
    public static void All(Visit visit, IReadOnlyDictionary<string, int>? prefs = null)
    {
        // The parts share nothing but the visitor and the preferences, and an exception in one
        // ends the whole walk.
        MenusAndGames(visit, prefs);
        Lessons(visit, prefs);
        Summaries(visit, prefs);
        Reviews(visit, prefs);
        Progress(visit, prefs);
        Services(visit, prefs);
        Privacy(visit, prefs);
        TestAds(visit, prefs);
    }

    /// <summary>
    /// Copies the caller's preferences, so the additions never reach the caller's dictionary; null
    /// counts as empty. The extra pairs are written last and win over an equal key: a text size of
    /// 150 plus the rate session gives a start with both.
    /// </summary>
    private static Dictionary<string, int> With(IReadOnlyDictionary<string, int>? prefs, params (string Key, int Value)[] more)
    {
        var d = prefs == null ? new Dictionary<string, int>() : new Dictionary<string, int>(prefs);
        foreach (var (k, v) in more) d[k] = v;
        return d;
    }

    /// <summary>
    /// Gives transitions time to finish, so that a visitor measuring positions does not catch a
    /// screen on its way in. Callers pass a longer or shorter time where the default does not suit
    /// the screen.
    /// </summary>
    private static void Settle(HeadlessHost host, float seconds = 0.8f) => host.Run(seconds);

    /// <summary>
    /// Needs a developer start, because every puzzle here is won with the E key. The settings, rate
    /// window and leaderboards are closed again one by one, as the games are opened from the main
    /// menu.
    /// </summary>
    public static void MenusAndGames(Visit visit, IReadOnlyDictionary<string, int>? prefs)
    {
        using var host = AppHost.Start(prefs: With(prefs), dev: true);
        visit("main menu", host);
        // Escape opens the quit dialog and a second Escape closes it, which leaves the menu free
        // for the settings button.
        host.PressKey(Key.Escape);
        Settle(host, 0.35f);
        visit("quit dialog", host);
        host.PressKey(Key.Escape);
        Settle(host);
        host.Click("Canvas/MainMenu/SettingsButton");
        Settle(host);
        visit("settings", host);
        host.Click("Canvas/Settings/Card/RateLink");
        Settle(host);
        visit("rate window", host);
        host.Click("Not now");
        Settle(host);
        // Dismissing the rate window may leave the settings card open or not. It is closed only
        // when still active, so both cases end on the main menu with the leaderboard button in
        // reach.
        if (host.Find("Canvas/Settings") is { ActiveSelf: true })
        {
            host.Click("Canvas/Settings/Card/Close");
            Settle(host);
        }
        host.Click("Canvas/MainMenu/LeaderboardButton");
        Settle(host);
        visit("leaderboards", host);
        host.Click("Canvas/Leaderboards/BackButton");
        Settle(host);
        foreach (var g in Games)
        {
            string name = MenuTitle(g);
            AppHost.GoToGame(host, g);
            visit(name + ": level picker", host);
            AppHost.StartLevel(host, 0);
            // The level starts behind a fade. Waiting it out first and then settling longer than
            // usual keeps a half-shown board from the visitor.
            AppHost.WaitFade(host);
            Settle(host, 1.5f);
            visit(name + ": puzzle", host);
            host.PressKey(Key.Escape);
            Settle(host, 0.6f);
            visit(name + ": leave dialog", host);
            // Closes the leave dialog through the manager and resumes the puzzle, which must be
            // running again for the pause card and the winning key below.
            GameManagerBase.Current!.ReturnToGame();
            Settle(host, 0.5f);
            // One game is enough for the pause card. P opens it and P closes it, so the second
            // press is needed before the puzzle can be won.
            if (g == SceneState.DE)
            {
                host.PressKey(Key.P);
                Settle(host, 0.5f);
                visit("pause card", host);
                host.PressKey(Key.P);
                Settle(host, 0.5f);
            }
            host.PressKey(Key.E);
            AppHost.WaitResult(host);
            visit(name + ": puzzle result", host);
            GameManagerBase.Current!.ReturnToMain();
            AppHost.WaitMainMenu(host);
        }
    }

    /// <summary>A lesson won in Definitions and in Use of English (nine puzzles won) and one failed in Use of English (nine answered wrong).</summary>
    public static void Lessons(Visit visit, IReadOnlyDictionary<string, int>? prefs)
    {
        using var host = AppHost.Start(prefs: With(prefs), dev: true);
        // Both lessons are won in the same host before the failed one starts, so that one replays
        // a level already won.
        foreach (var game in new[] { SceneState.DE, SceneState.US })
        {
            AppHost.GoToGame(host, game);
            AppHost.StartLevel(host, 0);
            // Wins puzzle after puzzle until the result that comes up is the lesson's own. The
            // count is left to the game, so a change of lesson length needs no change here.
            while (true)
            {
                host.PressKey(Key.E);
                if (AppHost.WaitResult(host) == "LessonVictory")
                {
                    break;
                }
                AppHost.Continue(host);
            }
            // The two results need different names, or the second would overwrite the first in a
            // visitor that stores by name.
            visit(game == SceneState.DE ? "lesson result" : "Use of English: lesson result", host);
            GameManagerBase.Current!.ReturnToMain();
            AppHost.WaitMainMenu(host);
        }

        AppHost.GoToGame(host, SceneState.US);
        AppHost.StartLevel(host, 0);
        // The lost-puzzle result comes up again after each wrong answer that does not end the
        // lesson; this flag lets only the first one be visited.
        bool lostShown = false;
        while (true)
        {
            AppHost.Tap(host, AppHost.DistractorButton(host));
            string shown = AppHost.WaitResult(host);
            if (shown == "LessonDefeat") break;
            if (!lostShown) { visit("Use of English: puzzle lost", host); lostShown = true; }
            AppHost.Continue(host);
        }
        visit("failed lesson", host);
    }

    /// <summary>The Definitions lesson with two misses: the failed lesson's summary, then the retry won with one still missed.</summary>
    public static void Summaries(Visit visit, IReadOnlyDictionary<string, int>? prefs)
    {
        using var host = AppHost.Start(prefs: With(prefs), dev: true);
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        // The two misses are what the retry has to ask again. Below, one is answered right and the
        // other wrong, which gives the second summary its one word still missed.
        LessonSummaryTests.PlayChoiceLesson(host, miss: [1, 4]);
        AppHost.WaitResult(host);
        Settle(host);
        visit("lesson summary: two missed", host);
        // Continue on the failed lesson's summary leads into the retry, whose first puzzle is
        // answered right away.
        AppHost.Continue(host);
        AppHost.Tap(host, AppHost.AnswerButton(host));
        AppHost.WaitResult(host);
        AppHost.Continue(host);
        AppHost.Tap(host, AppHost.DistractorButton(host));
        AppHost.WaitResult(host);
        Settle(host);
        visit("lesson summary: retried", host);
    }

    /// <summary>Two cards due: the main menu's Review card, a review puzzle and the review's result.</summary>
    public static void Reviews(Visit visit, IReadOnlyDictionary<string, int>? prefs)
    {
        var clock = new ReviewLessonTests.Clock();
        // The clock stays on its Monday. A missed item falls due the next day, so the DE card
        // missed three days before is two days overdue and the US card missed one day before is
        // due that day; hence the DE scene is awaited first.
        using var host = AppHost.Start(prefs: With(prefs), dev: true, services: clock.Services,
            prepare: ReviewLessonTests.Missed(("US", 4, 1), ("DE", 3, 3)));
        Settle(host);
        visit("main menu with reviews", host);
        host.Click(host.Get("Canvas/MainMenu/" + ReviewMenuCard.CardName));
        host.RunUntil(() => host.ActiveScene == SceneName(SceneState.DE), 5, "the review's first scene");
        AppHost.WaitFade(host);
        AppHost.WaitPuzzle(host);
        Settle(host, 1.5f);
        visit("review: puzzle", host);
        AppHost.Tap(host, AppHost.AnswerButton(host));
        AppHost.WaitResult(host);
        host.Click("Continue");
        // The second card belongs to another game, so Continue changes the scene; its name is
        // awaited before the puzzle in it.
        host.RunUntil(() => host.ActiveScene == SceneName(SceneState.US), 5, "the review's second scene");
        AppHost.WaitPuzzle(host);
        // Answering the last card leads to the review's result without another click on Continue,
        // whether or not the answer was right.
        AppHost.Tap(host, AppHost.DistractorButton(host));
        host.RunUntil(() => host.Find("Canvas/" + ReviewCompleteScreen.ObjectName) is { ActiveSelf: true }, 10, "the review's result");
        Settle(host, 1);
        visit("review complete", host);
    }

    /// <summary>The progress page of a new player, then of a small history.</summary>
    public static void Progress(Visit visit, IReadOnlyDictionary<string, int>? prefs)
    {
        // The first host is disposed before the second starts, since the static
        // AppServices.Current below must mean the second one's store.
        using (var host = AppHost.Start(prefs: With(prefs)))
        {
            ProgressPageTests.Open(host);
            Settle(host);
            visit("progress page: empty", host);
        }
        using (var host = AppHost.Start(prefs: With(prefs)))
        {
            // Recorded before the page opens, so the page is built from it. No review clock is
            // replaced here, so the history is laid around the real present.
            ProgressPageTests.RecordSmallHistory(AppServices.Current.Reviews, DateTimeOffset.Now);
            ProgressPageTests.Open(host);
            Settle(host);
            visit("progress page", host);
        }
    }

    /// <summary>The second run: the rating prompt at the main menu after a finished lesson.</summary>
    public static void Services(Visit visit, IReadOnlyDictionary<string, int>? prefs)
    {
        using var host = AppHost.Start(prefs: With(prefs, (Vocabulo.Services.RateController.PP_RateSession, 1)));
        // Stands in for a played lesson. It must come after the start and before the menu loads
        // again, where the prompt is awaited.
        Vocabulo.Services.RateController.NoteLessonFinished();
        host.Runtime.LoadScene("MainMenu");
        host.RunUntil(() => host.Find("Canvas/RatePrompt") is { ActiveSelf: true }, 10, "the rating prompt");
        Settle(host);
        visit("rating prompt", host);
    }

    /// <summary>A European player's first start: the privacy window, then the ad consent form.</summary>
    public static void Privacy(Visit visit, IReadOnlyDictionary<string, int>? prefs)
    {
        using var f = new AdsFixture { DesktopConsent = true, Country = "DE", PrivacyCountry = "DE" };
        // The fixture takes its preferences before Start, and the host is read only after the
        // startup has run.
        foreach (var (k, v) in With(prefs)) f.Prefs[k] = v;
        f.Start().RunStartup();
        var host = f.Host;
        host.RunUntil(() => host.Find("Canvas/GDPR/GDPRWindow") is { ActiveSelf: true }, 10, "the privacy window");
        Settle(host);
        visit("privacy window", host);
        // The consent form appears only once the privacy window is accepted, and is found by its
        // title.
        host.Click("Canvas/GDPR/GDPRWindow/Card/AcceptButton");
        host.RunUntil(() => host.FindByText(ConsentFormDialog.Title) != null, 10, "the consent form");
        Settle(host);
        visit("consent form", host);
    }

    /// <summary>The test ads: banner and native card on the menu, each full-screen ad over a puzzle.</summary>
    public static void TestAds(Visit visit, IReadOnlyDictionary<string, int>? prefs)
    {
        using var f = new AdsFixture { UseTestNetwork = true };
        foreach (var (k, v) in With(prefs, (AdsManager.PLAYED_TIME_PPKEY, 1000))) f.Prefs[k] = v;
        f.Start().RunStartup();
        var host = f.Host;
        AppHost.WaitMainMenu(host);
        // Overlay and card appear at their own pace, so each is awaited. While there is no overlay
        // yet, the comparison with true is false and the wait goes on.
        host.RunUntil(() => TestAdOverlay.Current?.Strip.Visible == true, 10, "the banner");
        host.RunUntil(() => host.FindByText(NativeAdDisplay.AdLabel) != null, 10, "the native ad card");
        Settle(host);
        visit("main menu with test ads", host);

        AppHost.GoToGame(host, SceneState.HG);
        AppHost.StartLevel(host, 2);
        // Each ad is presented straight on the overlay over a running puzzle, so no rule about
        // when an ad may show takes part.
        foreach (var format in new[] { TestAdFormat.Interstitial, TestAdFormat.Rewarded, TestAdFormat.RewardedInterstitial, TestAdFormat.AppOpen })
        {
            var show = new FakeShow(format, 5);
            TestAdOverlay.Screen.Present(show);
            Settle(host);
            visit("test ad: " + TestAdOverlay.FormatName(format), host);
            // Setting Left to zero and stepping once lets the overlay see the show run out before
            // it is closed; only then can the next format be presented.
            show.Left = 0;
            host.Step();
            TestAdOverlay.Current!.CloseShowing();
            Settle(host, 0.3f);
        }
    }
}
