/*
 * Looks up the saved-state keys of five games by asking Games.Of for the game's descriptor and
 * returning one of its key fields. No key text is held here, so a key is changed in the
 * descriptor.
 */
namespace Vocabulo;

/// <summary>Key names of the saved state, as each game's descriptor gives them.</summary>
public static class GamePlayerPrefes
{
    /// <summary>
    /// Evaluated on each read, not once at type initialization, so Games.Of runs again for every
    /// key asked for.
    /// </summary>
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

    /// <summary>
    /// The word count is kept under the descriptor's TotalKey, despite the different name.
    /// </summary>
    public static string PP_US_WordCount => US.TotalKey;
    public static string PP_DE_WordCount => DE.TotalKey;
    public static string PP_WS_WordCount => WS.TotalKey;
    public static string PP_HG_WordCount => HG.TotalKey;
    public static string PP_WO_WordCount => WO.TotalKey;

    /// <summary>
    /// Only the front of a key: the difficulty's KeySuffix, such as "Easy", is the ending.
    /// </summary>
    public static string PP_HG_UsedWord => HG.UsedWordPrefix;
    public static string PP_WS_UsedWord => WS.UsedWordPrefix;
    public static string PP_US_UsedWord => US.UsedWordPrefix;
    public static string PP_DE_UsedWord => DE.UsedWordPrefix;
    public static string PP_WO_UsedWord => WO.UsedWordPrefix;
}
