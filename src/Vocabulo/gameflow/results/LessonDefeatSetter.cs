using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Fills the failed-lesson screen shown before the retry pass.</summary>
public sealed class LessonDefeatSetter : Component
{
    public TextLabel? levelName, lessonNumber, MistakesText, aciertos, fallos;
    public TextLabel? lessonTime;
    public LessonSummaryView? summary;
    public List<SceneObject> stars = new();
    public int starNumber;
    public int starCounter;

    public void InitializeFinalScreen(string difficulty, int lesson, int starNumberin, int mistakes, int total)
    {
        MG_GameManager.Play(m => m.derrotaLeccionClip);
        float x = (float)(total - mistakes) / total;
        // a lesson of no puzzles gives NaN, which keeps the stars as they were
        if (x >= 0.5f) starNumber = 2;
        else if (x >= 0.2f) starNumber = 1;
        else if (x < 0.2f) starNumber = 0;
        starCounter = 0;
        ResultText.Set(levelName, difficulty);
        ResultText.Set(MistakesText, ResultText.Number(mistakes) + (mistakes == 1 ? " mistake" : " mistakes"));
        ResultText.Set(aciertos, ResultText.Number(total - mistakes));
        ResultText.Set(fallos, ResultText.Number(mistakes));
        ResultText.Set(lessonNumber, ResultText.Number(lesson));
    }

    /// <summary>The main pass's items and time, before the retry pass.</summary>
    public void ShowSummary(LessonSummary lesson)
    {
        ResultText.Set(lessonTime, LessonSummary.FormatTime(lesson.Seconds));
        summary?.Show(lesson, retried: false);
    }

    /// <summary>Animation event, once per star image in order.</summary>
    public void OpenStar() => StarReveal.Open(stars, starNumber, ref starCounter);
}
