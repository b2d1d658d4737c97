namespace Vocabulo;

/// <summary>Key names of the saved state.</summary>
public static class GamePlayerPrefes
{
    public const string PP_US_Score = "US_SCORE";
    public const string PP_DE_Score = "DE_SCORE";
    public const string PP_WS_Score = "WS_SCORE";
    public const string PP_HG_Score = "HG_SCORE";
    public const string PP_WO_Score = "WO_SCORE";

    public const string PP_US_WordCount = "US_WordCount";
    public const string PP_DE_WordCount = "DE_WordCount";
    public const string PP_WS_WordCount = "WS_WordCount";
    public const string PP_HG_WordCount = "HG_WordCount";
    public const string PP_WO_WordCount = "WO_WordCount";

    public const string PP_HG_UsedWord = "PP_HG_UsedWord";
    public const string PP_WS_UsedWord = "PP_WS_UsedWord";
    public const string PP_US_UsedWord = "PP_US_UsedWord";
    public const string PP_DE_UsedWord = "PP_DE_UsedWord";
    public const string PP_WO_UsedWord = "PP_WO_UsedWord";
}
