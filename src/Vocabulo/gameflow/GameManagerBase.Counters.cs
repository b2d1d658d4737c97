namespace Vocabulo;

/// <summary>What the flow has done, for the tests and harnesses that watch it.</summary>
public abstract partial class GameManagerBase
{
    // ---- lesson fields by their per-game names are declared in the subclasses
    public IReadOnlyList<int> LessonList => lessonList;
    public IReadOnlyList<int> LeftList => leftList;
    public int PuzzleCounter => puzzleCounter;
    public bool PuzzleDecided => puzzleDecided;

    // ---- what the flow has done, for harnesses that watch it
    /// <summary>Lessons started since the scene loaded.</summary>
    public int LessonsStarted { get; private set; }
    /// <summary>Lessons booked since the scene loaded.</summary>
    public int LessonsBooked { get; private set; }
    /// <summary>Puzzles set up since the scene loaded.</summary>
    public int PuzzlesSetUp { get; private set; }
    /// <summary>Times a puzzle's time was (re)started since the scene loaded.</summary>
    public int TimerStarts { get; private set; }
    /// <summary>Puzzles won or lost since the scene loaded.</summary>
    public int PuzzlesDecided { get; private set; }
    /// <summary>Wins and losses of the current puzzle (at most one).</summary>
    public int DecisionsThisPuzzle { get; private set; }
    /// <summary>Result screens requested for the current puzzle (at most one).</summary>
    public int ResultsThisPuzzle { get; private set; }
    /// <summary>The number of entries of a difficulty.</summary>
    public int Total(GameDifficulty d) => TotalFor(d);

    private void Decided()
    {
        PuzzlesDecided++;
        DecisionsThisPuzzle++;
    }
}
