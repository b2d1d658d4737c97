using System.Collections;
using Vocabulo;
using Vocabulo.Engine;

// The Hangman part of the tour: level picker, a fresh puzzle, one half played, a result, a loss.
sealed partial class TourDriver
{
    private static void Press(HG_LetterButton key) => key.button!.Click();

    private static IEnumerable<HG_LetterButton> Keys(HG_GameManager m, bool inWord) =>
        m.keys.Where(k => !k.isUsed && m.wordToGuess!.word_.Contains(k.letter[0]) == inWord);

    private IEnumerator HangmanTour()
    {
        if (Scenes.Active != "MainMenu")
        {
            Scenes.Load("MainMenu");
            yield return Until(() => Scenes.Active == "MainMenu");
            yield return Wait(1.5f);
        }
        MG_GameManager.Instance!.LoadGameSceneFromFade((int)MG_GameManager.SceneState.HG);
        yield return Until(() => Scenes.Active == "HG_Game");
        yield return Wait(1.2f);
        yield return Shot("hg-levels");

        var m = HG_GameManager.Instance!;
        // the set-up: the fade, the slots built, the first letter given
        _phase = "hg puzzle, set-up";
        m.LoadLevel(0);
        yield return Until(() => m.timerOn);
        yield return Wait(0.5f);
        _phase = "other";
        yield return Wait(0.4f);
        _phase = "hg puzzle, steady";
        yield return Wait(1.5f);
        _phase = "other";
        yield return Shot("hg-puzzle");

        // some wrong keys and some right ones, a part drawn at each mistake
        _phase = "hg puzzle, keys pressed";
        foreach (var right in new[] { false, true, false, false, true, false })
        {
            // a short word keeps its last letter hidden
            var key = Keys(m, right).FirstOrDefault();
            if (key != null && (!right || Keys(m, true).Count() > 1)) Press(key);
            yield return Wait(0.45f);
        }
        _phase = "other";
        yield return Wait(0.3f);
        yield return Shot("hg-half");

        while (!m.PuzzleDecided && Keys(m, true).FirstOrDefault() is { } k)
        {
            Press(k);
            yield return Wait(0.25f);
        }
        yield return Until(() => m.GameVictory!.ActiveSelf);
        _phase = "hg puzzle result animation";
        yield return Wait(1.6f);
        _phase = "other";
        yield return Shot("hg-result");
        _phase = "hg puzzle, set-up";
        Click("Canvas/GameVictory/Card/ContinueButton");

        // the next word is lost: the answer shows in the slots
        yield return Until(() => m.timerOn && !m.GameVictory!.ActiveSelf);
        yield return Wait(0.5f);
        _phase = "other";
        yield return Wait(0.4f);
        while (!m.PuzzleDecided && Keys(m, false).FirstOrDefault() is { } w)
        {
            Press(w);
            if (!m.PuzzleDecided) yield return Wait(0.3f);
        }
        // the answer shows until the fade to the result
        yield return Wait(0.4f);
        yield return Shot("hg-loss");
        yield return Until(() => m.GameVictory!.ActiveSelf);
        yield return Wait(1.6f);
    }
}
