using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The puzzle's time: its start and its penalties, and the frame that reads the clock and the keys.</summary>
public abstract partial class GameManagerBase
{
    /// <summary>Whether the puzzle's time began (the options may still be dealt).</summary>
    protected bool TimerStarted = false;

    /// <summary>Begins the puzzle's time.</summary>
    protected void StartTimer()
    {
        if (puzzleDecided) return;
        startTime = Time.Now;
        timeTakenOff = 0;
        // the whole time again: a puzzle won before the next frame reads the clock is rated on this start, not an earlier one
        timeUsed = 1;
        if (gameTimer != null) gameTimer.size = 1;
        TimerStarts++;
        TimerStarted = true;
        // set up while the window is away: the puzzle waits behind the leave dialog
        if (Runtime.Current is { Paused: true }) PauseWhileAway();
        // the leave dialog is open: the time begins when the player goes back to the puzzle
        if (OnHold) { lastTime = startTime; return; }
        timerOn = true;
    }

    /// <summary>Seconds taken off the running puzzle's time as penalties.</summary>
    public float timeTakenOff;

    /// <summary>Takes seconds off the running puzzle's time (a penalty): its bar and its rating both count them.</summary>
    protected void TakeTimeOff(float seconds)
    {
        startTime -= seconds;
        timeTakenOff += seconds;
    }

    /// <summary>Called when the time runs out, before the puzzle is lost.</summary>
    protected virtual void OnTimeUp() { }

    /// <summary>False for a puzzle whose time only counts towards the stars: it is never lost by the time.</summary>
    protected virtual bool TimeRunsOut => true;

    protected override void Update()
    {
        // a puzzle set up while the window is away pauses as soon as it is on
        if (Runtime.Current is { Paused: true }) PauseWhileAway();
        // a full-screen ad is over the game: the puzzle's time holds while it is up
        if (Kestrova.AdsManager.IsFullScreenAdShowing)
        {
            if (timerOn) startTime += Time.DeltaTime;
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) OnBackKey();
        else if (Input.GetKeyDown(Key.Pause) || (!TypesLetters && Input.GetKeyDown(Key.P))) OnPauseKey();
        else if (Input.GetKeyDown(Key.Enter) && (PauseCard?.ActiveSelf ?? false)) ResumePuzzle();
        if (!timerOn) return;
        if (VocabuloGame.DevMode && Input.GetKeyDown(Key.E)) Win();
        if (gameTimer != null)
        {
            gameTimer.size = 1 - (Time.Now - startTime) / totalTime;
            timeUsed = gameTimer.size;
            if (gameTimer.fill != null) gameTimer.fill.color = timeUsed <= 0.3f ? Theme.Warning : accent;
        }
        else
        {
            timeUsed = Mathf.Clamp01(1 - (Time.Now - startTime) / totalTime);
        }

        if (timeUsed <= 0.3f && pocoTiempoSound)
        {
            pocoTiempoSound = false;
            MG_GameManager.Play(m => m.pocoTiempoClip);
        }
        if (TimeRunsOut && timeUsed <= 0 && timerOn)
        {
            MG_GameManager.Play(m => m.finTiempoClip);
            OnTimeUp();
            Lose();
        }
    }
}
