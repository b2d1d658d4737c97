using Vocabulo.Platform;
using Vocabulo.Services;

namespace Vocabulo;

/// <summary>The games service: the achievements a booked lesson earns and the scores it reports.</summary>
public abstract partial class GameManagerBase
{
    /// <summary>The achievements that reaching lesson <paramref name="lesson"/> of a difficulty earns.</summary>
    private void ReportAchievements(GameDifficulty d, int lesson)
    {
        if (lesson == 2) Report("achievement_first_lesson_completed");
        if (lesson == 6) Report(Level5Achievement);
        if (lesson == 11 && d == GameDifficulty.Medium) Report("achievement_intermediate_level_10");
        if (lesson == 11 && d == GameDifficulty.Hard) Report("achievement_advanced_level_10");
    }

    private static void Report(string setting) =>
        GamesService.ReportProgress(MG_GameManager.AppSettings.Get(setting, setting), 1000.0, null);

    /// <summary>The local games service of the data folder, as the running engine's services hold it.</summary>
    public static LocalGamesService GamesService => AppServices.Current.GamesStore;
}
