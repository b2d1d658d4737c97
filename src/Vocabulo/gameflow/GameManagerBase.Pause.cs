using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The hold on a puzzle: the leave dialog, the pause card, the back and pause keys, the window going away.</summary>
public abstract partial class GameManagerBase
{
    private IEnumerator AfterLeaveDialog(GameAction action)
    {
        yield return new WaitUntil(() => !OnHold);
        _pendingChange = null;
        ChangeScene(action);
    }

    public void LoadLevelPicker()
    {
        if (action_ == GameAction.OpenLessonVictory)
        {
            LeaveToLevelPicker();
            return;
        }
        // a decided puzzle goes on to its result: the dialog would offer to drop what is already decided
        if (puzzleDecided) return;
        // from the pause card the time is held already, since the pause began
        if (PauseCard != null && PauseCard.ActiveSelf) PauseCard.SetActive(false);
        else lastTime = Time.Now;
        LeaveLesson?.SetActive(true);
        timerOn = false;
        RefreshCover();
    }

    public void ReturnToGame()
    {
        LeaveLesson?.SetActive(false);
        RefreshCover();
        ResumeTime();
    }

    /// <summary>The leave dialog or the pause card is up: the puzzle is covered and its time holds.</summary>
    public bool OnHold => (LeaveLesson?.ActiveSelf ?? false) || (PauseCard?.ActiveSelf ?? false);

    /// <summary>Pauses a running puzzle behind the pause card, as the leave dialog does, without offering to leave.</summary>
    public void PausePuzzle()
    {
        if (!PuzzleRunning || OnHold || PauseCard == null || (FadeInOut?.ActiveSelf ?? false)) return;
        lastTime = Time.Now;
        PauseCard.SetActive(true);
        timerOn = false;
        RefreshCover();
    }

    /// <summary>The pause card's "Resume": back to the puzzle with its time left unchanged.</summary>
    public void ResumePuzzle()
    {
        if (!(PauseCard?.ActiveSelf ?? false)) return;
        PauseCard.SetActive(false);
        RefreshCover();
        ResumeTime();
    }

    /// <summary>Restarts the time of a puzzle that was held, moving its start later by the time it was held.</summary>
    private void ResumeTime()
    {
        if (OnHold) return;
        if ((action_ == GameAction.StartLesson || action_ == GameAction.OpenGame) && !puzzleDecided && TimerStarted)
        {
            timerOn = true;
            startTime += Time.Now - lastTime;
        }
    }

    /// <summary>Whether P is a letter of the game's own (typed letters play), so that only the Pause key pauses.</summary>
    protected virtual bool TypesLetters => false;

    /// <summary>What the pause card says, naming the game's pause key.</summary>
    public string PausedBody => TypesLetters ? GameScenes.PausedBodyTyping : GameScenes.PausedBody;

    public void LeaveToLevelPicker()
    {
        LeaveLesson?.SetActive(false);
        RefreshCover();
        StopRoutine(_pendingChange);
        _pendingChange = null;
        timerOn = false;
        puzzleDecided = true;
        _puzzleSetUp = false;
        StopPuzzle();
        if (gameTimer != null) gameTimer.size = 1;
        AudioManager.Instance?.StopMusic(true);
        MG_GameManager.Play(m => m.clickInterfazClip);
        ChangeScene(GameAction.OpenLevelPicker);
    }

    private void OnBackKey()
    {
        if (FadeInOut != null && FadeInOut.ActiveSelf) return;
        if (EmptyLesson != null && EmptyLesson.ActiveSelf) { CloseEmptyLesson(); return; }
        if (PauseCard != null && PauseCard.ActiveSelf) { ResumePuzzle(); return; }
        if (LeaveLesson != null && LeaveLesson.ActiveSelf) { ReturnToGame(); return; }
        if (Menu != null && Menu.ActiveSelf) { ReturnToMain(); return; }
        if (Game != null && Game.ActiveSelf && !(GameVictory?.ActiveSelf ?? false) && !(LessonDefeat?.ActiveSelf ?? false)) LoadLevelPicker();
        else if (LessonVictory != null && LessonVictory.ActiveSelf) LoadLevelPicker();
    }

    protected override void LateUpdate() => RefreshCover();

    /// <summary>Hides the puzzle while its time is held; also run at once where the hold changes, frames or not.</summary>
    private void RefreshCover()
    {
        if (gameCover != null) gameCover.alpha = OnHold ? 0 : 1;
    }

    private void OnPauseKey()
    {
        if (PauseCard != null && PauseCard.ActiveSelf) ResumePuzzle();
        else PausePuzzle();
    }

    /// <summary>Losing the focus during a puzzle opens the leave dialog, which pauses the time.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseWhileAway();
    }

    /// <summary>
    /// A puzzle that is set up and not decided (its options may still be dealt, the fade may still cover it)
    /// goes behind the leave dialog.
    /// </summary>
    private void PauseWhileAway()
    {
        if (PuzzleRunning && !OnHold) LoadLevelPicker();
    }

    /// <summary>A puzzle is set up, not decided, and no result screen is over it.</summary>
    public bool PuzzleRunning =>
        _puzzleSetUp && !puzzleDecided && (Game?.ActiveSelf ?? true)
        && !(GameVictory?.ActiveSelf ?? false) && !(LessonVictory?.ActiveSelf ?? false) && !(LessonDefeat?.ActiveSelf ?? false)
        && action_ is GameAction.StartLesson or GameAction.OpenGame;
}
