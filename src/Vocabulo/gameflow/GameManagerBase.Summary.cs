using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>The lesson's summary: how each of its items went, for the lesson's result cards.</summary>
public abstract partial class GameManagerBase
{
    /// <summary>The items of the lesson being played and how each went, for the lesson's result cards.</summary>
    public LessonSummary Summary { get; } = new();

    /// <summary>Notes the decided puzzle in the lesson's summary: a main-pass item, or the retry of a missed one.</summary>
    private void NoteOutcome(bool won)
    {
        float seconds = Math.Clamp(totalTime - timeUsed * totalTime, 0, totalTime);
        if (repesca) Summary.AddRetry(CurrentEntry(), won, seconds);
        else Summary.AddPuzzle(SummaryItems(CurrentEntry(), won), won ? StarsFor(timeUsed) : 0, seconds);
    }

    /// <summary>What the summary shows for the decided puzzle; by default its result word.</summary>
    protected virtual IEnumerable<LessonItem> SummaryItems(int entry, bool won)
    {
        var word = ResultWord();
        yield return new LessonItem(entry, RichText.Strip(word), null, word, won);
    }
}
