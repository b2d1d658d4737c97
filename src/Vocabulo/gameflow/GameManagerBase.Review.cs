using Vocabulo.Engine;
using Vocabulo.Learning;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>A review card played as a one-puzzle lesson, and the judged puzzles recorded in the review history.</summary>
public abstract partial class GameManagerBase
{
    /// <summary>The review card this scene plays as a one-puzzle lesson, in a review lesson.</summary>
    private ReviewItem? _review;

    /// <summary>The scene plays a card of a review lesson: nothing is booked, the card is updated.</summary>
    public bool InReview => _review != null;

    /// <summary>A review card: straight to its puzzle at its level, past the level picker.</summary>
    private void StartReview(ReviewItem item)
    {
        _review = item;
        difficulty_ = item.Card.Level;
        OnLevelChosen();
        action_ = GameAction.StartLesson;
        LessonsStarted++;
        Show(game: true);
        // leaving a review keeps the cards answered so far: the dialog says so
        if (LeaveLesson?.Find("Card/Title")?.GetComponent<TextLabel>() is { } leaveTitle) leaveTitle.text = ReviewLesson.LeaveTitle;
        if (LeaveLesson?.Find("Card/Body")?.GetComponent<TextLabel>() is { } leaveBody) leaveBody.text = ReviewLesson.LeaveBody;
        if (item.Card.Entry >= TotalFor(difficulty_))
        {
            Log.Warning($"Review card {item.Card.Game} {item.Card.Level} entry {item.Card.Entry} is past the end of its list; passed over");
            puzzleDecided = true;
            NextReviewStep();
            return;
        }
        StartLesson();
    }

    /// <summary>After a review card's puzzle (or one that could not be shown): its result, the next card's scene, or the end.</summary>
    private void NextReviewStep()
    {
        var lesson = ReviewLesson.Current;
        bool? won = _review?.Won;
        // the text as read: a filled gap's markup and its spacing are no part of it
        if (lesson?.Item == _review) lesson?.Advance(string.Join(' ', RichText.Strip(ResultWord()).Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        if (lesson == null || lesson.Finished) ChangeScene(GameAction.OpenLessonVictory);
        else if (won == null) ChangeScene(GameAction.OpenGame);
        else ChangeScene(won.Value ? GameAction.OpenGameVictory : GameAction.OpenGameDefeat);
    }

    /// <summary>
    /// Records the judged puzzle in the review history, on disk before anything of its result shows: the current
    /// entry in a lesson, the card in a review lesson.
    /// </summary>
    protected virtual void RecordReview(bool won, int starCount)
    {
        if (_review != null)
        {
            ReviewLesson.Current?.Record(won, starCount);
            return;
        }
        int entry = CurrentEntry();
        if (entry >= 0) ReviewLesson.Store?.Record(GameCode, difficulty_, entry, won, starCount);
    }

    /// <summary>The review lesson's last card is done: its result card, over the puzzle screen.</summary>
    private void ShowReviewComplete()
    {
        Show();
        if (ReviewLesson.Current is { } review && Game?.Parent is { } canvas)
            ReviewCompleteScreen.Show(canvas, review, Theme.Review, ReturnToMain);
    }
}
