/*
 * Drives the running game through a Word order lesson as a coroutine: each step taps chips or
 * clicks buttons, then polls the game manager's state before moving on. WordOrderTap reads the
 * next expected word from that manager and clicks either a matching chip or a wrong one. Alongside
 * it, a probe component labels notable frames in its Update and hands them to RecordFrame, which
 * groups them by label in _frames. The probe has to exist before the first level loads, and the
 * figures are printed once the walk is over.
 */
using System.Collections;
using Vocabulo;
using Vocabulo.Engine;

// The Word order part of the tour: level picker, a fresh puzzle, one half played with mistakes, the puzzle
// result, a loss with the answer shown, then the rest of the lesson for the frame figures.
sealed partial class TourDriver
{
    /// <summary>
    /// Until gives up after 20 seconds without an error, so reaching a line does not prove that the
    /// wait before it succeeded. Click does throw when its path is not found.
    /// </summary>
    private IEnumerator WordOrderTour()
    {
        if (Scenes.Active != "MainMenu")
        {
            GameManagerBase.Current?.ReturnToMain();
            yield return Until(() => Scenes.Active == "MainMenu");
            yield return Wait(1.5f);
        }
        MG_GameManager.Instance!.LoadGameSceneFromFade((int)MG_GameManager.SceneState.WO);
        yield return Until(() => Scenes.Active == "WO_Game");
        yield return Wait(1.2f);
        yield return Shot("wo-levels");

        var m = WO_GameManager.Instance!;
        // Attached before LoadLevel so that the probe's Update can see the first set-up begin.
        var probe = new SceneObject("WordOrderFrameProbe");
        probe.AddComponent<WordOrderFrameProbe>().record = RecordFrame;
        m.LoadLevel(0);

        // puzzle 1: a fresh puzzle, then half played with two mistakes, then won
        yield return Until(() => m.AcceptsTaps);
        _phase = "wo puzzle, steady";
        yield return Wait(1.5f);
        // Switched back before the shot, which keeps the screenshot's frames out of the steady
        // label.
        _phase = "other";
        yield return Shot("wo-puzzle");
        int half = Math.Max(1, m.sentenceToOrder.Length / 2);
        for (int i = 0; i < half; i++)
        {
            // With seven words half is 3, so wrong taps come before the second and third right
            // ones. With four or five words half is 2, both conditions meet at i = 1 and only one
            // wrong tap is made here.
            if (i == 1 || i == half - 1) { WordOrderTap(m, right: false); yield return Wait(0.45f); }
            WordOrderTap(m, right: true);
            yield return Wait(i == half - 1 ? 0.05f : 0.4f);
        }
        WordOrderTap(m, right: false);
        yield return Wait(0.12f);
        yield return Shot("wo-half");
        yield return Wait(0.6f);
        while (m.wordsLeft > 0)
        {
            WordOrderTap(m, right: true);
            yield return Wait(0.3f);
        }
        yield return Until(() => m.GameVictory!.ActiveSelf);
        yield return Wait(1.6f);
        yield return Shot("wo-result");
        Click("Canvas/GameVictory/Card/ContinueButton");

        // puzzle 2: a few words placed, then the time runs out
        yield return Until(() => m.AcceptsTaps);
        yield return Wait(0.6f);
        // Leaves at least one word unplaced, so these taps cannot complete the sentence: three
        // words give two taps.
        for (int i = 0; i < Math.Min(3, m.sentenceToOrder.Length - 1); i++)
        {
            WordOrderTap(m, right: true);
            yield return Wait(0.35f);
        }
        WordOrderTap(m, right: false);
        yield return Wait(1f);
        // Moving the start back by the whole allowance uses up the time at once; the game then
        // decides the loss itself.
        m.startTime -= m.totalTime;
        yield return Until(() => m.PuzzleDecided);
        yield return Wait(0.5f);
        yield return Shot("wo-loss");
        // The GameVictory panel carries the result of a lost puzzle too, so the same Continue
        // button serves both outcomes.
        yield return Until(() => m.GameVictory!.ActiveSelf);
        yield return Wait(1.6f);
        yield return Shot("wo-loss-result");

        // the rest of the lesson, solved briskly
        while (true)
        {
            // Continue can lead to another puzzle or to either end of the lesson, so the wait
            // accepts all three.
            Click("Canvas/GameVictory/Card/ContinueButton");
            yield return Until(() => m.AcceptsTaps || m.LessonVictory!.ActiveSelf || m.LessonDefeat!.ActiveSelf);
            if (m.LessonDefeat!.ActiveSelf)
            {
                yield return Until(() => Scenes.Find("Canvas/LessonDefeat/Card/ContinueButton") is { ActiveInHierarchy: true });
                yield return Wait(0.5f);
                Click("Canvas/LessonDefeat/Card/ContinueButton");
                yield return Until(() => m.AcceptsTaps || m.LessonVictory!.ActiveSelf);
            }
            if (m.LessonVictory!.ActiveSelf) break;
            yield return Wait(0.4f);
            // PuzzleDecided also ends the loop when the puzzle is settled with words still left.
            while (m.wordsLeft > 0 && !m.PuzzleDecided)
            {
                WordOrderTap(m, right: true);
                yield return Wait(0.25f);
            }
            yield return Until(() => m.GameVictory!.ActiveSelf || m.LessonVictory!.ActiveSelf || m.LessonDefeat!.ActiveSelf);
            if (m.LessonVictory!.ActiveSelf) break;
            yield return Wait(1.2f);
            if (!m.GameVictory!.ActiveSelf) continue;
        }
        yield return Wait(3.2f);
        yield return Shot("wo-lesson-victory");

        // the level picker with the lesson booked, then a long Advanced sentence over several rows
        Click("Canvas/LessonVictory/Card/pantalla2/LevelsButton");
        // The menu can be active while the fade still covers it, so both are checked before the
        // shot.
        yield return Until(() => m.Menu!.ActiveSelf && !m.FadeInOut!.ActiveSelf);
        yield return Wait(1f);
        yield return Shot("wo-levels-progress");
        m.LoadLevel(2);
        yield return Until(() => m.AcceptsTaps);
        yield return Wait(0.8f);
        for (int i = 0; i < 4; i++)
        {
            WordOrderTap(m, right: true);
            yield return Wait(0.35f);
        }
        yield return Wait(0.8f);
        yield return Shot("wo-advanced");
        m.LoadLevelPicker();
        yield return Wait(0.4f);
        m.LeaveToLevelPicker();
        yield return Wait(1f);
        SceneObject.Destroy(probe);
        foreach (var (phase, list) in _frames)
        {
            if (!phase.StartsWith("wo")) continue;
            // Sorted ascending, so the figures are read by index: 200 frames give index 100 for
            // the median and 198 for the 99th percentile. Up to 100 frames, the 99th percentile is
            // the worst frame.
            var ms = list.Select(f => f.Ms).Order().ToList();
            Console.WriteLine($"{phase}: {ms.Count} frames, median {ms[ms.Count / 2]:0.00} ms, 99th percentile {ms[(int)(ms.Count * 0.99)]:0.00} ms, worst {ms[^1]:0.00} ms");
        }
    }

    /// <summary>
    /// Makes at most one tap, and none when the sentence is complete or no chip qualifies.
    /// </summary>
    private static void WordOrderTap(WO_GameManager m, bool right)
    {
        if (m.targetWordToGuess >= m.sentenceToOrder.Length) return;
        string next = m.sentenceToOrder[m.targetWordToGuess];
        var zone = m.zonaButtonsPalabras!;
        for (int r = 0; r < zone.ChildCount; r++)
        {
            for (int c = 0; c < zone.GetChild(r).ChildCount; c++)
            {
                // Chips are compared by text, so with a repeated word either copy counts as right
                // and neither is picked as wrong.
                if (zone.GetChild(r).GetChild(c).GetComponent<WO_WordButtonScript>() is { Placed: false } b && (b.wordScritp!.st == next) == right)
                {
                    b.ClickWord();
                    return;
                }
            }
        }
    }

    private void RecordFrame(string phase, double ms, long bytes)
    {
        if (!_frames.TryGetValue(phase, out var list)) _frames[phase] = list = new();
        list.Add((ms, bytes));
    }
}

/// <summary>Files each frame of a Word order puzzle under what it did: the set-up's layout frame or chips in flight.</summary>
sealed class WordOrderFrameProbe : Component
{
    public Action<string, double, long>? record;
    private long _allocated = GC.GetAllocatedBytesForCurrentThread();
    /// <summary>
    /// State left by the previous Update, which describes the frame that LastFrameWorkMs measures.
    /// </summary>
    private bool _settingUp, _flying;
    /// <summary>
    /// Counts finished set-ups, so the first puzzle's frames get labels of their own.
    /// </summary>
    private int _setUps;

    protected override void Update()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        var m = WO_GameManager.Instance;
        double ms = Runtime.Current!.LastFrameWorkMs;
        // the last frame laid the puzzle out when the set-up was running before it and is done after it
        if (m != null && _settingUp && !m.SettingUp && m.AcceptsTaps)
            record?.Invoke(_setUps++ == 0 ? "wo first puzzle, set-up frame" : "wo puzzle, set-up frame", ms, now - _allocated);
        else if (m != null && !_settingUp && m.SettingUp)
            record?.Invoke(_setUps == 0 ? "wo first puzzle, set-up start frame" : "wo puzzle, set-up start frame", ms, now - _allocated);
        else if (_flying) record?.Invoke("wo puzzle, chips flying", ms, now - _allocated);
        // Updated only after the comparisons above, which need the old values to detect a set-up
        // starting or ending.
        _settingUp = m?.SettingUp ?? false;
        _flying = m != null && AnyFlying(m);
        // Read again here so that what recording itself allocates is left out of the next frame's
        // figure. The counter is per thread, so both readings must come from the same one.
        _allocated = GC.GetAllocatedBytesForCurrentThread();
    }

    private static bool AnyFlying(WO_GameManager m)
    {
        var zone = m.zonaButtonsPalabras;
        if (zone == null) return false;
        for (int r = 0; r < zone.ChildCount; r++)
        {
            for (int c = 0; c < zone.GetChild(r).ChildCount; c++)
                if (zone.GetChild(r).GetChild(c).GetComponent<WO_WordButtonScript>() is { Flying: true }) return true;
        }

        return false;
    }
}
