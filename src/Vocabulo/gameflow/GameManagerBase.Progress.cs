using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Progress by difficulty: read, shown on the level buttons, booked at the end of a lesson and saved.</summary>
public abstract partial class GameManagerBase
{
    // ---- progress

    public int LessonNumber(GameDifficulty d) => d switch
    {
        GameDifficulty.Easy => lessonProgressEasy,
        GameDifficulty.Medium => lessonProgressMedium,
        GameDifficulty.Hard => lessonProgressHard,
        _ => 0,
    };

    public int WordsDone(GameDifficulty d) => d switch
    {
        GameDifficulty.Easy => wordsProgressEasy,
        GameDifficulty.Medium => wordsProgressMedium,
        GameDifficulty.Hard => wordsProgressHard,
        _ => 0,
    };

    private void SetCounters(GameDifficulty d, int words, int lesson)
    {
        switch (d)
        {
            case GameDifficulty.Easy: wordsProgressEasy = words; lessonProgressEasy = lesson; break;
            case GameDifficulty.Medium: wordsProgressMedium = words; lessonProgressMedium = lesson; break;
            case GameDifficulty.Hard: wordsProgressHard = words; lessonProgressHard = lesson; break;
        }
    }

    public void LoadPercentages()
    {
        var k = ProgressKeys;
        lessonProgressEasy = Preferences.GetInt(k[0], 1);
        lessonProgressMedium = Preferences.GetInt(k[1], 1);
        lessonProgressHard = Preferences.GetInt(k[2], 1);
        wordsProgressEasy = Preferences.GetInt(k[3], 0);
        wordsProgressMedium = Preferences.GetInt(k[4], 0);
        wordsProgressHard = Preferences.GetInt(k[5], 0);
    }

    public void ActualizePercentages()
    {
        for (int i = 0; i < 3 && i < levelButtons.Count; i++)
        {
            var d = GameDifficultyNames.All[i];
            int w = WordsDone(d), l = LessonNumber(d), t = TotalFor(d);
            var b = levelButtons[i];
            if (b.unlockedScrollbar != null) b.unlockedScrollbar.size = t > 0 ? w / (float)t : 0;
            if (b.lessonNumberText != null) b.lessonNumberText.text = l.ToString();
            if (b.totalProgressText != null) b.totalProgressText.text = w + " / " + t;
        }
    }

    public void SaveProgress()
    {
        var k = ProgressKeys;
        Preferences.SetInt(k[0], lessonProgressEasy);
        Preferences.SetInt(k[1], lessonProgressMedium);
        Preferences.SetInt(k[2], lessonProgressHard);
        Preferences.SetInt(k[3], wordsProgressEasy);
        Preferences.SetInt(k[4], wordsProgressMedium);
        Preferences.SetInt(k[5], wordsProgressHard);
        int score = wordsProgressEasy + wordsProgressMedium + wordsProgressHard;
        Preferences.SetInt(ScoreKey, score);
        if (LeaderboardSetting is { } board) GamesService.ReportScore(score, MG_GameManager.AppSettings.Get(board, board), null);
        Preferences.Save();
        ActualizePercentages();
    }

    /// <summary>Entries the finished lesson adds.</summary>
    protected virtual int LessonAdds => lessonList.Count;

    /// <summary>
    /// Entries the finished lesson played, replays included: when they reach past the total the level is complete
    /// and its lesson number stays.
    /// </summary>
    protected virtual int LessonPlayed => LessonAdds;

    /// <summary>The entries booked as played at the end of the lesson.</summary>
    protected virtual List<int> LessonEntries => lessonList;

    private void BookLesson()
    {
        using var booking = Preferences.BeginBatch(); // flags and counters reach the disk as one write
        var d = difficulty_;
        int a = LessonAdds, played = LessonPlayed, w = WordsDone(d), l = LessonNumber(d), t = TotalFor(d);
        _lsv?.InitializeFinalScreen(Descriptor.ResultName, d.DisplayName(), l);
        _lsv?.SetFinalScrollbar(w, t, a);
        BookEntries(LessonEntries, d);
        bool pastTotal = w + played > t;
        w = Math.Min(t, w + a);
        // reaching exactly the total still advances the lesson; a lesson of a complete level does not
        if (!(pastTotal && w == t)) l++;
        ReportAchievements(d, l);
        SetCounters(d, w, l);
        SaveProgress();
        booking.Commit();
    }
}
