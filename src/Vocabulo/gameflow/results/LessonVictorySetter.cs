using System.Collections;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Fills the lesson result screen and moves the difficulty's bar.</summary>
public sealed class LessonVictorySetter : Component
{
    public TextLabel? gameName, levelName, lessonNumber1, nextLessonNumber2, percentage;
    /// <summary>"Up next: Lesson", before the next lesson's number.</summary>
    public TextLabel? nextCaption;
    /// <summary>Shown instead of the next lesson when the lesson covers the level's last entries.</summary>
    public TextLabel? levelComplete;
    public Bar? unlockedScroll;
    public SceneObject? pantalla2;
    /// <summary>The lesson's time and right answers, its stars and its items.</summary>
    public TextLabel? lessonTime, rightCount;
    public List<SceneObject> lessonStars = new();
    public LessonSummaryView? summary;
    public int wordProggresSaved;
    public int totalSaved;
    public int wordScore;

    public void InitializeFinalScreen(string game, string difficulty, int lesson)
    {
        Services.RateController.NoteLessonFinished();
        ResultText.Set(gameName, game);
        ResultText.Set(lessonNumber1, ResultText.Number(lesson));
        ResultText.Set(nextLessonNumber2, ResultText.Number(lesson + 1));
        ResultText.Set(levelName, difficulty);
    }

    public const string LevelCompleteText = "Level complete!";

    /// <summary>The finished lesson's stars, time and items, the retry pass's outcomes included.</summary>
    public void ShowSummary(LessonSummary lesson)
    {
        int stars = lesson.Stars;
        for (int i = 0; i < lessonStars.Count; i++) lessonStars[i].SetActive(i < stars);
        ResultText.Set(lessonTime, LessonSummary.FormatTime(lesson.Seconds));
        ResultText.Set(rightCount, ResultText.Number(lesson.RightCount) + " / " + ResultText.Number(lesson.Items.Count));
        summary?.Show(lesson, retried: true);
    }

    public void SetFinalScrollbar(int wordProggress, int totalWordsNumber, int numberWordScore)
    {
        pantalla2?.SetActive(false);
        wordProggresSaved = wordProggress;
        totalSaved = totalWordsNumber;
        wordScore = numberWordScore;
        // a level whose every entry is played names no next lesson: its number no longer grows
        bool complete = totalWordsNumber > 0 && (long)wordProggress + numberWordScore >= totalWordsNumber;
        nextCaption?.gameObject.SetActive(!complete);
        nextLessonNumber2?.gameObject.SetActive(!complete);
        levelComplete?.gameObject.SetActive(complete);
        // the keyboard's first stop is "Next lesson", which comes in with the buttons after the bar
        summary?.SetFocusable(false);
        SetBar(wordProggress);
        ResultScreens.ShowScreen(gameObject);
        UpgradePercentage();
    }

    /// <summary>Starts the bar routine.</summary>
    public void UpgradePercentage() => StartRoutine(BarRoutine());

    /// <summary>The bar and its text at <paramref name="done"/> entries, never past what the level holds.</summary>
    private void SetBar(int done)
    {
        done = Math.Clamp(done, 0, Math.Max(0, totalSaved));
        if (unlockedScroll != null) unlockedScroll.size = totalSaved > 0 ? (float)done / totalSaved : 0;
        ResultText.Set(percentage, ResultText.Number(done) + " / " + ResultText.Number(totalSaved));
    }

    private IEnumerator BarRoutine()
    {
        // waits are kept on one schedule so that frame rounding does not add up over the steps
        float due = Time.Now + 1;
        yield return Until(due);
        if (wordProggresSaved < totalSaved)
        {
            // the count climbs to what is stored: the booking caps it at the total
            int steps = (int)Math.Min((long)wordScore, totalSaved - wordProggresSaved);
            for (int i = 0; i <= steps; i++)
            {
                SetBar(wordProggresSaved + i);
                if (i == steps) break;
                due += 0.1f;
                yield return Until(due);
            }
        }
        yield return null;
        pantalla2?.SetActive(true);
        summary?.SetFocusable(true);
    }

    private static WaitUntil Until(float clock) => new(() => Time.Now >= clock - 0.001f);
}
