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
