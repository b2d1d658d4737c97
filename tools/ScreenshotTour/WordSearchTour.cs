using System.Collections;
using Vocabulo;
using Vocabulo.Engine;

// The Word search part of the tour: the level picker, an Advanced lesson of three 10 x 10 grids played by lines.
sealed partial class TourDriver
{
    private IEnumerator WordSearchSection()
    {
        if (Scenes.Active != "MainMenu")
        {
            GameManagerBase.Current?.ReturnToMain();
            yield return Until(() => Scenes.Active == "MainMenu");
            yield return Wait(1.5f);
        }
        MG_GameManager.Instance!.LoadGameSceneFromFade(2);
        yield return Until(() => Scenes.Active == "WS_Game");
        yield return Wait(1.2f);
        yield return Shot("ws-levels");

        var ws = WS_GameManager.Instance!;
        ws.LoadLevel(2);
        for (int puzzle = 0; puzzle < 3; puzzle++)
        {
            yield return Until(() => ws.WSG != null && ws.Appearing);
            // the figures come from the second and third grids, when the code of a puzzle has run once
            bool measured = puzzle > 0;
            if (measured) _phase = "ws cascade (" + ws.WSG!.GRID_SIZE * ws.WSG.GRID_SIZE + " tiles)";
            if (puzzle == 0 && Extra) { yield return Wait(0.6f); yield return Shot("ws-x-cascade"); }
            yield return Until(() => !ws.Appearing);
            _phase = "other";
            yield return Wait(0.9f);
            if (puzzle == 0) yield return Shot("ws-grid");
            if (puzzle == 0 && Extra) { ws.EarnRewarded(); yield return Wait(0.2f); yield return Shot("ws-x-clue"); yield return Wait(1.4f); }
            if (measured)
            {
                _phase = "ws puzzle, steady";
                yield return Wait(1f);
                _phase = "other";
            }
            // a line held and moved back and forth over the first word
            var first = ws.WSG!.wordList_[0];
            var cells = ws.WSG.CellsOf(first);
            ws.PressLetter(cells[0].row_, cells[0].col_);
            if (measured) _phase = "ws puzzle, a line being dragged";
            for (int k = 0; k < (measured ? 150 : 12); k++)
            {
                int reach = 1 + k / 6 % Math.Max(1, cells.Count - 2);
                if (k % 6 == 0) ws.Drag(cells[reach].row_, cells[reach].col_, false);
                yield return null;
            }
            _phase = "other";
            ws.Release(false);
            if (puzzle == 0)
            {
                ws.PressLetter(cells[0].row_, cells[0].col_);
                int show = Math.Max(1, cells.Count - 2);
                ws.Drag(cells[show].row_, cells[show].col_, false);
                yield return Wait(0.1f);
                yield return Shot("ws-dragging");
                ws.Release(false);
                yield return Find(ws, 0);
                yield return Wait(0.4f);
                yield return Find(ws, 1);
                yield return Wait(0.8f);
                yield return Shot("ws-two-found");
            }
            while (ws.wordsToGuess.Count > 0)
            {
                int next = ws.WSG.wordList_.FindIndex(w => ws.wordsToGuess.Contains(w.word_.word_));
                yield return Find(ws, next);
                if (ws.wordsToGuess.Count > 0) yield return Wait(0.3f);
            }
            // the win show: the "Win" triggers 0.4 s after the last word, then about a second of drift until the fade
            yield return Wait(0.4f);
            if (measured) _phase = "ws fly-away (" + ws.WSG.GRID_SIZE * ws.WSG.GRID_SIZE + " tiles)";
            if (puzzle == 0 && Extra) { yield return Wait(0.35f); yield return Shot("ws-x-flyaway"); }
            yield return Until(() => ws.FadeInOut!.ActiveSelf);
            _phase = "other";
            yield return Until(() => ws.GameVictory!.ActiveSelf || ws.LessonVictory!.ActiveSelf);
            if (ws.LessonVictory!.ActiveSelf) break;
            yield return Wait(1.6f);
            if (puzzle == 0) yield return Shot("ws-result");
            ws.PressNextLevelButton();
        }
        yield return Until(() => ws.LessonVictory!.ActiveSelf);
        yield return Wait(4.6f);
        yield return Shot("ws-lesson-victory");
    }

    /// <summary>Extra frames of the animations, for checking them by eye.</summary>
    private static bool Extra => Environment.GetEnvironmentVariable("VOCABULO_TOUR_EXTRA") == "1";

    /// <summary>Draws a line over a placed word, from its last letter on every other word, as a player would.</summary>
    private static IEnumerator Find(WS_GameManager ws, int index)
    {
        var cells = ws.WSG!.CellsOf(ws.WSG.wordList_[index]);
        if (index % 2 == 1) cells.Reverse();
        ws.PressLetter(cells[0].row_, cells[0].col_);
        for (int k = 1; k < cells.Count; k++)
        {
            yield return null;
            yield return null;
            ws.Drag(cells[k].row_, cells[k].col_, false);
        }
        yield return null;
        ws.Release(false);
    }
}
