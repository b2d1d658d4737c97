/*
 * Prepares a player with old mistakes, then plays the review lesson made from them. Run writes the
 * scores and the missed items into a temp data folder before the game is created, so they are
 * there when it starts. The driver's Tour coroutine opens the review from the main menu, settles
 * each card by calling Win or Lose directly, and quits after shooting the result.
 */
using System.Collections;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;
using Vocabulo.Learning;

/// <summary>
/// Shoots the review lesson in a prepared run: a history with items of four games missed on earlier days, so that
/// the main menu's Review card has cards due; then the first card's puzzle and the review's result card.
/// </summary>
static class ReviewTour
{
    public static void Run(string output)
    {
        var data = Path.Combine(Path.GetTempPath(), "vocabulo-review-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "DE_SCORE": 27, "US_SCORE": 18, "HG_SCORE": 12, "WS_SCORE": 30, "WO_SCORE": 9 }""");
        // One missed Easy item for each game code, dated 1 to 4 days back.
        foreach (var (code, entry, days) in new[] { ("DE", 12, 4), ("US", 5, 3), ("WS", 7, 2), ("WO", 3, 2), ("HG", 20, 1) })
        {
            // The clock is set back by days, so the miss is recorded in the past. Each store is
            // disposed before the next one opens the same folder.
            using var store = ReviewStore.Open(data, () => DateTimeOffset.Now.AddDays(-days));
            store.Record(code, GameDifficulty.Easy, entry, won: false, stars: 0);
        }
        RaylibBackend? backend = null;
        var game = VocabuloGame.Create(new GameOptions { DataFolder = data });
        var tour = game.AfterBoot(() =>
        {
            var driver = new SceneObject("ReviewTourDriver");
            driver.KeepAcrossScenes();
            driver.AddComponent<ReviewTourDriver>().Setup(backend!, output);
        });
        DesktopHost.Run(b => { backend = b; return tour; }, TourWindow.Options());
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

sealed class ReviewTourDriver : TourDriverBase
{
    protected override IEnumerator Tour()
    {
        yield return Until(() => Scenes.Active == "MainMenu");
        yield return new WaitSeconds(2.9f);
        yield return Shot("review-card");
        Click("Canvas/MainMenu/" + ReviewMenuCard.CardName);
        // Has no end condition of its own; the break at the last card ends it.
        for (int card = 0; ; card++)
        {
            yield return Until(() => GameManagerBase.Current is { timerOn: true, InReview: true });
            yield return new WaitSeconds(card == 0 ? 2.5f : 0.5f);
            if (card == 0) yield return Shot("review-lesson");
            var m = GameManagerBase.Current!;
            // a missed card and remembered ones, for the result
            if (card == 2) m.Lose(); else m.Win();
            // Position counts from zero: with five cards the last is 4, and 4 + 1 >= 5 leaves the
            // loop. The last card's Continue button is not pressed; the result screen is awaited
            // instead.
            if (ReviewLesson.Current is { } lesson && lesson.Position + 1 >= lesson.Count) break;
            // The same card is awaited after a loss as after a win.
            yield return Until(() => Scenes.Find("Canvas/GameVictory/Card/ContinueButton") is { ActiveInHierarchy: true });
            yield return new WaitSeconds(0.4f);
            Click("Canvas/GameVictory/Card/ContinueButton");
        }
        yield return Until(() => Scenes.Find("Canvas/" + ReviewCompleteScreen.ObjectName) is { ActiveSelf: true });
        yield return new WaitSeconds(1.2f);
        yield return Shot("review-complete");
        Runtime.Current!.Quit();
    }
}
