/*
 * Defines the three difficulties and the extension methods that turn one into its shown name, its
 * key suffix or a zero-based index.
 */
namespace Vocabulo;

/// <summary>
/// Numbering starts at 8, so default(GameDifficulty), which is 0, is no member and fails IsValid.
/// </summary>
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

    /// <summary>
    /// A range test, which holds only while the values stay consecutive; (GameDifficulty)7 gives
    /// false, and Index would return -1 for it.
    /// </summary>
    public static bool IsValid(this GameDifficulty d) => d is >= GameDifficulty.Easy and <= GameDifficulty.Hard;

    /// <summary>0, 1, 2 for the three difficulties.</summary>
    public static int Index(this GameDifficulty d) => (int)d - (int)GameDifficulty.Easy;
}
