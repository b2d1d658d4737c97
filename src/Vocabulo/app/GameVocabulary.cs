using System.Globalization;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>The transition a game manager performs behind its fade.</summary>
public enum GameAction
{
    StartLesson = 0,
    OpenGame = 1,
    OpenGameVictory = 2,
    OpenGameDefeat = 3,
    OpenLessonVictory = 4,
    OpenFailedLesson = 5,
    OpenLevelPicker = 6,
    OpenMainMenu = 7,
}

public enum GameDifficulty
{
    Easy = 8,
    Medium = 9,
    Hard = 10,
}

public static class GameDifficultyNames
{
    public static readonly GameDifficulty[] All = [GameDifficulty.Easy, GameDifficulty.Medium, GameDifficulty.Hard];

    /// <summary>"Elementary", "Intermediate", "Advanced".</summary>
    public static string DisplayName(this GameDifficulty d) => d switch
    {
        GameDifficulty.Easy => "Elementary",
        GameDifficulty.Medium => "Intermediate",
        GameDifficulty.Hard => "Advanced",
        _ => "",
    };

    /// <summary>"Easy", "Medium", "Hard": the suffix of used-word keys.</summary>
    public static string KeySuffix(this GameDifficulty d) => d switch
    {
        GameDifficulty.Easy => "Easy",
        GameDifficulty.Medium => "Medium",
        GameDifficulty.Hard => "Hard",
        _ => "",
    };

    public static bool IsValid(this GameDifficulty d) => d is >= GameDifficulty.Easy and <= GameDifficulty.Hard;

    /// <summary>0, 1, 2 for the three difficulties.</summary>
    public static int Index(this GameDifficulty d) => (int)d - (int)GameDifficulty.Easy;
}

/// <summary>Languages of word lists and of the text table; the names are a file format.</summary>
public enum LanguageCode
{
    EN = 0, ES = 1, FR = 2, PT = 3, RU = 4, DE = 5, IT = 6, ID = 7, PO = 8,
}

/// <summary>One difficulty button of a game's level picker.</summary>
public sealed class LevelButton
{
    public SceneObject? button;
    public TextLabel? lessonNumberText;
    public TextLabel? totalProgressText;
    public Bar? unlockedScrollbar;
}

/// <summary>Key names of the saved state, as each game's descriptor gives them.</summary>
public static class GamePlayerPrefes
{
    private static GameDescriptor US => Games.Of(MG_GameManager.SceneState.US);
    private static GameDescriptor DE => Games.Of(MG_GameManager.SceneState.DE);
    private static GameDescriptor WS => Games.Of(MG_GameManager.SceneState.WS);
    private static GameDescriptor HG => Games.Of(MG_GameManager.SceneState.HG);
    private static GameDescriptor WO => Games.Of(MG_GameManager.SceneState.WO);

    public static string PP_US_Score => US.ScoreKey;
    public static string PP_DE_Score => DE.ScoreKey;
    public static string PP_WS_Score => WS.ScoreKey;
    public static string PP_HG_Score => HG.ScoreKey;
    public static string PP_WO_Score => WO.ScoreKey;

    public static string PP_US_WordCount => US.TotalKey;
    public static string PP_DE_WordCount => DE.TotalKey;
    public static string PP_WS_WordCount => WS.TotalKey;
    public static string PP_HG_WordCount => HG.TotalKey;
    public static string PP_WO_WordCount => WO.TotalKey;

    public static string PP_HG_UsedWord => HG.UsedWordPrefix;
    public static string PP_WS_UsedWord => WS.UsedWordPrefix;
    public static string PP_US_UsedWord => US.UsedWordPrefix;
    public static string PP_DE_UsedWord => DE.UsedWordPrefix;
    public static string PP_WO_UsedWord => WO.UsedWordPrefix;
}

/// <summary>A generator per thread, seeded from the uptime and the thread.</summary>
public static class ThreadSafeRandom
{
    [ThreadStatic] private static Random? _local;

    public static Random ThisThreadsRandom =>
        _local ??= new Random(unchecked((int)Environment.TickCount64 * 31 + Environment.CurrentManagedThreadId));

    /// <summary>Replaces the calling thread's generator (tests).</summary>
    public static void Seed(int seed) => _local = new Random(seed);
}

public static class MyExtensions
{
    /// <summary>Fisher–Yates, from the end, in place.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = ThreadSafeRandom.ThisThreadsRandom.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

public static class Utilities
{
    public static string FirstCharToUpper(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        return char.ToUpper(input[0], CultureInfo.CurrentCulture) + input[1..];
    }
}
