namespace Vocabulo;

/// <summary>The games whose entries are the lines of a sentence loader: Definitions, Use of English, Word order.</summary>
public abstract class SentenceLessonManager : GameManagerBase
{
    public List<int> indexSentencesToUse { get => lessonList; set => lessonList = value; }
    public List<int> indexSentencesLeft { get => leftList; set => leftList = value; }
    public int numberSentenceToGuess { get => puzzleCounter; set => puzzleCounter = value; }

    /// <summary>The game's sentence loader, linked in the scene.</summary>
    protected abstract SentenceLoader? Loader { get; }

    protected IReadOnlyList<string> Lines(GameDifficulty d) =>
        Loader != null && d.IsValid() ? Loader.SentencesFor(d) : Array.Empty<string>();

    /// <summary>The resource of a difficulty, for messages.</summary>
    protected string ResourceName(GameDifficulty d) => Loader != null && d.IsValid() ? Loader.Game.ResourceFor(d) : "sentences";

    /// <summary>Where the current puzzle's line stands, for messages: "DE/Easy.txt:12".</summary>
    protected string CurrentPlace() => Loader?.Where(difficulty_, CurrentEntry()) ?? "sentences";

    /// <summary>The line of the current puzzle; empty for a difficulty outside the three.</summary>
    protected string CurrentLine()
    {
        var lines = Lines(difficulty_);
        int e = CurrentEntry();
        return e >= 0 && e < lines.Count ? lines[e] : "";
    }

    protected override int TotalFor(GameDifficulty d) => Lines(d).Count;
    protected override List<int> DrawLesson() => Loader?.Get9RandomWords((int)difficulty_) ?? new List<int>();
    protected override void BookEntries(List<int> entries, GameDifficulty d) => Loader?.RemoveUsedWords(entries, (int)d, UsedWordPrefix);
    protected override void OnSceneStart() => Loader?.LoadUnusedWords(UsedWordPrefix);
}
