/*
 * Runs a lesson as up to two passes over lists of entry numbers: lessonList first, then, with
 * repesca set, leftList, which holds the entries lost in the first pass. puzzleCounter is the
 * zero-based place in the list of the current pass. Win or Lose decides a puzzle and starts a
 * routine that, after a delay, calls LoadVictory or LoadDefeat; these advance the counter and ask
 * ChangeScene for the next screen. A review card plays as a one-entry lesson whose outcome goes to
 * NextReviewStep instead.
 */
using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Learning;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>A lesson's passes: its puzzles set up, won, lost or dropped, and the counter on the top bar.</summary>
public abstract partial class GameManagerBase
{
    public virtual void StartLesson()
    {
        // The list, counter and repesca are reset before UpdateCounterLabel and InitGame, which
        // would otherwise work from the previous lesson's pass.
        leftList.Clear();
        puzzleCounter = 0;
        lessonList = _review != null ? new List<int> { _review.Card.Entry } : DrawLesson();
        repesca = false;
        UpdateCounterLabel();
        if (LessonIsEmpty)
        {
            ShowEmptyLesson();
            return;
        }
        StartLessonEnd();
    }

    /// <summary>Whether the lesson just drawn has no puzzle to play.</summary>
    protected virtual bool LessonIsEmpty => lessonList.Count == 0;

    protected virtual void StartLessonEnd() => InitGame();

    /// <summary>The common first steps of a puzzle set-up.</summary>
    protected void ResetPuzzle()
    {
        var m = MG_GameManager.Instance;
        if (m != null) AudioManager.Instance?.PlayMusic(m.juegosMusic, 1);
        pocoTiempoSound = true;
        stars = 3;
        timerOn = false;
        TimerStarted = false;
        puzzleDecided = false;
        _puzzleSetUp = true;
        DecisionsThisPuzzle = 0;
        ResultsThisPuzzle = 0;
        // Below zero means no win has fixed the stars yet; the victory screen then rates timeUsed
        // itself.
        _decidedStars = -1;
        PuzzlesSetUp++;
        // the new puzzle's full time: a tap judged before the first reading is rated on it
        timeUsed = 1;
        if (gameTimer != null) gameTimer.size = 1;
        zonaDeCelebracion?.SetActive(false);
        UpdateCounterLabel();
    }

    /// <summary>
    /// Leaves the current puzzle out of the lesson unplayed (it cannot be shown): it is neither counted nor booked,
    /// and the next puzzle takes its place, or the pass ends.
    /// </summary>
    protected void DropCurrentPuzzle()
    {
        var list = repesca ? leftList : lessonList;
        // Removal moves the next entry into the same place, so the counter stays: dropping 3 from
        // 7, 3, 9 at counter 1 leaves 7, 9 and plays 9 next.
        if (puzzleCounter >= 0 && puzzleCounter < list.Count) list.RemoveAt(puzzleCounter);
        if (puzzleCounter < list.Count)
        {
            InitGame();
            return;
        }
        if (!repesca && leftList.Count > 0)
        {
            puzzleCounter = 0;
            repesca = true;
            ChangeScene(GameAction.OpenFailedLesson);
        }
        else
        {
            // Dropping a review's only entry also ends here, and ChangeLayerFromFade then moves
            // the review on.
            ChangeScene(GameAction.OpenLessonVictory);
        }
    }

    /// <summary>The entry of the current puzzle.</summary>
    protected int CurrentEntry()
    {
        var list = repesca ? leftList : lessonList;
        // RecordReview skips a negative entry, so a counter outside the list records nothing.
        return puzzleCounter >= 0 && puzzleCounter < list.Count ? list[puzzleCounter] : -1;
    }

    private void UpdateCounterLabel()
    {
        if (_review != null && ReviewLesson.Current is { } review)
        {
            if (levelLabel != null) levelLabel.text = ReviewLesson.Title + " · " + difficulty_.DisplayName();
            if (counterLabel != null) counterLabel.text = Math.Min(review.Position + 1, review.Count) + " / " + review.Count;
            return;
        }
        if (levelLabel != null) levelLabel.text = difficulty_.DisplayName() + (repesca ? " · review" : "");
        var list = repesca ? leftList : lessonList;
        if (counterLabel != null) counterLabel.text = Math.Min(puzzleCounter + 1, Math.Max(1, list.Count)) + " / " + list.Count;
    }

    public virtual void Win()
    {
        // The first outcome stands. LeaveToLevelPicker sets the same flag, so a late win or loss
        // on an abandoned puzzle is ignored too.
        if (puzzleDecided) return;
        puzzleDecided = true;
        Decided();
        // timeUsed is the share of time left: by the default rating 0.5 gives two stars, 0.7 or
        // more three. Fixing the stars now makes the result screen show what was recorded.
        _decidedStars = StarsFor(timeUsed);
        RecordReview(true, _decidedStars);
        NoteOutcome(won: true);
        AudioManager.Instance?.StopMusic(true);
        timerOn = false;
        // The handle lets StopPuzzle cancel the coming result when the player leaves during the
        // delay.
        _endRoutine = StartRoutine(WinRoutine());
    }

    public virtual void Lose()
    {
        if (puzzleDecided) return;
        puzzleDecided = true;
        Decided();
        RecordReview(false, 0);
        NoteOutcome(won: false);
        AudioManager.Instance?.StopMusic(true);
        zonaDeCelebracion?.SetActive(true);
        timerOn = false;
        OnLose();
        _endRoutine = StartRoutine(LoseRoutine());
    }

    /// <summary>
    /// Runs once the loss is recorded and before LoseRoutine starts.
    /// </summary>
    protected virtual void OnLose() { }

    protected virtual IEnumerator WinRoutine()
    {
        yield return null;
        zonaDeCelebracion?.SetActive(true);
        yield return new WaitSeconds(WinDelay);
        LoadVictory();
    }

    protected virtual IEnumerator LoseRoutine()
    {
        yield return new WaitSeconds(1f);
        LoadDefeat();
    }

    public virtual void LoadVictory()
    {
        if (_review != null) { NextReviewStep(); return; }
        puzzleCounter++;
        if (repesca)
        {
            // The last replayed puzzle skips its own result screen and goes straight to the
            // lesson's.
            ChangeScene(puzzleCounter < leftList.Count ? GameAction.OpenGameVictory : GameAction.OpenLessonVictory);
            return;
        }
        OnMainPassVictory();
        if (puzzleCounter < lessonList.Count)
        {
            ChangeScene(GameAction.OpenGameVictory);
        }
        else if (leftList.Count > 0)
        {
            puzzleCounter = 0;
            repesca = true;
            ChangeScene(GameAction.OpenFailedLesson);
        }
        else
        {
            ChangeScene(GameAction.OpenLessonVictory);
        }
    }

    /// <summary>
    /// Called after the counter has advanced, for first-pass wins only, not for replays or review
    /// cards.
    /// </summary>
    protected virtual void OnMainPassVictory() { }

    public virtual void LoadDefeat()
    {
        if (_review != null) { NextReviewStep(); return; }
        if (repesca)
        {
            // A second loss is not queued again, so a replay pass plays an entry once.
            puzzleCounter++;
            ChangeScene(puzzleCounter < leftList.Count ? GameAction.OpenGameDefeat : GameAction.OpenLessonVictory);
            return;
        }
        // Must come before the increment, while the counter still points at the lost entry.
        if (puzzleCounter >= 0 && puzzleCounter < lessonList.Count) leftList.Add(lessonList[puzzleCounter]);
        puzzleCounter++;
        if (puzzleCounter < lessonList.Count)
        {
            ChangeScene(GameAction.OpenGameDefeat);
        }
        else
        {
            // No check for an empty leftList is needed, as the loss was just added: losing 8 in 4,
            // 8 replays 8 alone from counter 0.
            puzzleCounter = 0;
            repesca = true;
            ChangeScene(GameAction.OpenFailedLesson);
        }
    }
}
