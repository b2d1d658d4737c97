using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Learning;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The screens of the scene: the changes behind the fade, the level picker's and the results' buttons, the empty-lesson notice.</summary>
public abstract partial class GameManagerBase
{
    public void ChangeScene(GameAction action)
    {
        // nothing goes on behind the leave dialog: the change waits for the player's answer
        if (OnHold && action is not (GameAction.OpenLevelPicker or GameAction.OpenMainMenu))
        {
            StopRoutine(_pendingChange);
            _pendingChange = StartRoutine(AfterLeaveDialog(action));
            return;
        }
        action_ = action;
        if (FadeInOut == null) { ChangeLayerFromFade(); return; }
        FadeInOut.SetActive(true);
        FadeInOut.GetComponent<Animator>()?.Play("Fade");
    }

    public void ChangeLayerFromFade()
    {
        switch (action_)
        {
            case GameAction.StartLesson:
                LessonsStarted++;
                Summary.Clear();
                Show(game: true);
                // a level whose list has no entries has no lesson, however the game draws its puzzles
                if (TotalFor(difficulty_) == 0)
                {
                    ShowEmptyLesson();
                    break;
                }
                StartLesson();
                break;
            case GameAction.OpenGame:
                if (_review != null)
                {
                    // the next card plays in its own game's scene
                    if (ReviewLesson.Current?.Item is { } next) Scenes.Load(MG_GameManager.SceneName(next.PlayedIn));
                    else ShowReviewComplete();
                    break;
                }
                Show(game: true);
                OpenGame();
                break;
            case GameAction.OpenGameVictory:
                ResultsThisPuzzle++;
                stars = _decidedStars >= 0 ? _decidedStars : StarsFor(timeUsed);
                FillGameResult(stars);
                Show(game: true, gameVictory: true);
                break;
            case GameAction.OpenGameDefeat:
                ResultsThisPuzzle++;
                FillGameResult(0);
                Show(game: true, gameVictory: true);
                break;
            case GameAction.OpenLessonVictory:
                if (_review != null)
                {
                    // a card passed over on its own board (a line that cannot be laid out) moves the review on
                    if (ReviewLesson.Current is { Finished: false } review && review.Item == _review) NextReviewStep();
                    else ShowReviewComplete();
                    break;
                }
                if (LessonEntries.Count == 0 && LessonAdds == 0)
                {
                    ShowEmptyLesson();
                    break;
                }
                ResultsThisPuzzle++;
                _lsv?.ShowSummary(Summary);
                BookLesson();
                LessonsBooked++;
                Show(lessonVictory: true);
                break;
            case GameAction.OpenFailedLesson:
                ResultsThisPuzzle++;
                _lsd?.InitializeFinalScreen(difficulty_.DisplayName(), LessonNumber(difficulty_), 0, leftList.Count, lessonList.Count);
                _lsd?.ShowSummary(Summary);
                Show(lessonDefeat: true, game: GameVisibleOnFailedLesson);
                break;
            case GameAction.OpenLevelPicker:
                if (_review != null)
                {
                    // leaving a review goes back to the main menu; the cards judged so far are recorded
                    ReviewLesson.End();
                    Scenes.Load("MainMenu");
                    break;
                }
                Show(menu: true);
                break;
            case GameAction.OpenMainMenu:
                Scenes.Load("MainMenu");
                break;
        }
    }

    protected virtual bool GameVisibleOnFailedLesson => false;

    private void Show(bool menu = false, bool game = false, bool gameVictory = false, bool lessonVictory = false, bool lessonDefeat = false)
    {
        GameVictory?.SetActive(gameVictory);
        LessonVictory?.SetActive(lessonVictory);
        LessonDefeat?.SetActive(lessonDefeat);
        Menu?.SetActive(menu);
        Game?.SetActive(game);
    }

    private void FillGameResult(int starCount)
    {
        var current = repesca ? leftList : lessonList;
        float seconds = totalTime - timeUsed * totalTime;
        var review = _review != null ? ReviewLesson.Current : null;
        _gsv?.InitializeGameScreen(difficulty_.DisplayName(), LessonNumber(difficulty_), ResultWord(), seconds,
            review?.Position ?? ResultCounter, review?.Count ?? ResultTotal(current), starCount);
    }

    protected virtual int ResultCounter => puzzleCounter;
    protected virtual int ResultTotal(List<int> current) => current.Count;

    protected virtual int StarsFor(float timeLeft) => timeLeft >= 0.7f ? 3 : timeLeft >= 0.4f ? 2 : 1;

    public void LoadLevel(int i)
    {
        MG_GameManager.Play(m => m.clickJuegoClip);
        if (i >= 0 && i <= 2) difficulty_ = (GameDifficulty)(i + 8);
        OnLevelChosen();
        ChangeScene(GameAction.StartLesson);
    }

    protected virtual void OnLevelChosen() { }

    /// <summary>
    /// A lesson with nothing to play (its list has no entries): nothing is booked, and the level picker
    /// comes back with a notice that says so.
    /// </summary>
    protected void ShowEmptyLesson()
    {
        _puzzleSetUp = false;
        puzzleDecided = true;
        timerOn = false;
        StopPuzzle();
        // a list with entries none of which the lesson could show (lines that cannot be laid out) says so
        bool unplayable = TotalFor(difficulty_) > 0;
        Log.Warning($"{Descriptor.MenuTitle} {difficulty_.DisplayName()}: "
            + (unplayable ? "no entry drawn for the lesson can be shown" : "the list has no entries") + ", so there is no lesson to play; nothing is saved");
        action_ = GameAction.OpenLevelPicker;
        Show(menu: true);
        if (EmptyLesson?.Find("Card/Body")?.GetComponent<TextLabel>() is { } body)
        {
            body.text = unplayable
                ? GameScenes.UnplayableLessonBody(Descriptor.MenuTitle, difficulty_.DisplayName())
                : GameScenes.EmptyLessonBody(Descriptor.MenuTitle, difficulty_.DisplayName());
        }

        EmptyLesson?.SetActive(true);
    }

    /// <summary>The empty-lesson notice's button.</summary>
    public void CloseEmptyLesson()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        EmptyLesson?.SetActive(false);
    }

    public virtual void OpenGame()
    {
        Game?.SetActive(true);
        InitGame();
    }

    public void ContinueLesson()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        AdsManager.Instance.ShowInterstitialAd();
        ChangeScene(GameAction.OpenGame);
        AfterContinueRequest();
    }

    protected virtual void AfterContinueRequest() { }

    public void PressNextLevelButton()
    {
        if (!HasPressNextLevelButton) { ContinueLesson(); return; }
        BeforePressNextLevel();
        ChangeScene(GameAction.OpenGame);
    }

    protected virtual void BeforePressNextLevel() { }

    public void StartNextLesson()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        AdsManager.Instance.ShowInterstitialAd();
        ChangeScene(GameAction.StartLesson);
        AfterContinueRequest();
    }

    /// <summary>Stops whatever the puzzle still runs (dealing, end routines) when it is abandoned.</summary>
    protected virtual void StopPuzzle()
    {
        StopRoutine(_endRoutine);
    }

    public void ReturnToMain()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        ChangeScene(GameAction.OpenMainMenu);
    }
}
