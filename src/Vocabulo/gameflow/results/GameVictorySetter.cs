/*
 * Holds the labels and stars of the puzzle result screen and fills them for one finished puzzle.
 * InitializeGameScreen writes the texts, picks the win or loss look and shows the screen last. The
 * screen's animation then calls OpenStar for each slot and ButtonVictoryOrDefeatSound as the
 * buttons appear, both reading the star number stored here.
 */
using System.Globalization;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Fills the puzzle result screen; its animation reveals the stars.</summary>
public sealed class GameVictorySetter : Component
{
    public TextLabel? levelName, lessonNumber, word, secondsSpent, lessonProgress;
    /// <summary>The headline above the stars.</summary>
    public TextLabel? headline;
    public SceneObject? particulas;
    public List<SceneObject> stars = new();
    public int starNumber;
    public int starCounter;
    public string WRlink = "";

    public const string WinHeadline = "Well done!";
    public const string LossHeadline = "Not this time";

    public void InitializeGameScreen(string levelNameSt, int lesson, string wordGuessed, float seconds,
        int lessonprogressNum, int lessonTotal, int starsNum)
    {
        starCounter = 0;
        ResultText.Set(levelName, levelNameSt);
        ResultText.Set(lessonNumber, ResultText.Number(lesson));
        ResultText.Set(word, wordGuessed);
        ResultText.Set(lessonProgress, ResultText.Number(lessonprogressNum) + "/" + ResultText.Number(lessonTotal));
        // The invariant culture keeps a point as decimal sign whatever the device's language: 12.5
        // becomes "12.50 seconds".
        ResultText.Set(secondsSpent, string.Format(CultureInfo.InvariantCulture, "{0:0.00}", seconds) + " seconds");
        // Kept for the look-up button, which reads it only when pressed.
        WRlink = wordGuessed;
        starNumber = starsNum;
        ResultText.Set(headline, starsNum <= 0 ? LossHeadline : WinHeadline);
        if (starsNum <= 0)
        {
            MG_GameManager.Play(m => m.derrotaJuegoClip);
            particulas?.SetActive(false);
        }
        else
        {
            particulas?.SetActive(true);
            MG_GameManager.Play(m => m.victoriaJuegoClip);
        }
        // The gold stars are hidden before the screen shows, so that the animation can reveal the
        // earned ones from the first slot on.
        foreach (var s in stars) s.SetActive(false);
        ResultScreens.ShowScreen(gameObject);
    }

    /// <summary>Animation event, once per star image in order.</summary>
    public void OpenStar() => StarReveal.Open(stars, starNumber, ref starCounter);

    /// <summary>Animation event: the buttons pop in.</summary>
    public void ButtonVictoryOrDefeatSound()
    {
        if (starNumber != 0) MG_GameManager.Play(m => m.popNextVictoriaClip);
        else MG_GameManager.Play(m => m.popNextDerrotaClip);
    }

    /// <summary>Looks the word up in the online dictionary.</summary>
    public void OpenWRLINK()
    {
        ResultScreens.LookUp(WRlink);
    }
}
