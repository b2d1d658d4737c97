/*
 * Pins down small shared rules that other code and saved data depend on: capitalising, shuffling,
 * and the names, values and storage keys of difficulties and games. The shuffle tests seed
 * ThreadSafeRandom first, so their results repeat from run to run. The tables spell the expected
 * names out as literals and do not build them from the code, so a renamed key fails here.
 */
namespace Vocabulo.Tests.App;

public sealed class VocabularyTests
{
    /// <summary>
    /// Covers the edges: null and empty text both give an empty string, an accented letter is
    /// raised like any other, and a digit or a capital stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a", "A")]
    [InlineData("the first meal of the day", "The first meal of the day")]
    [InlineData("élan", "Élan")]
    [InlineData("3 apples", "3 apples")]
    [InlineData("Already", "Already")]
    public void FirstCharToUpperChangesOnlyTheFirstCharacter(string? input, string expected) =>
        Assert.Equal(expected, Utilities.FirstCharToUpper(input));

    [Fact]
    public void ShufflingOneOrNoElementDrawsNothing()
    {
        ThreadSafeRandom.Seed(5);
        // A separate generator with the same seed gives the first value that an untouched
        // ThreadSafeRandom has to return at the end.
        var next = new Random(5).Next(2);
        var one = new List<int> { 42 };
        one.Shuffle();
        new List<string>().Shuffle();
        Assert.Equal([42], one);
        // the generator was not used: its next draw is the first draw of a fresh one
        Assert.Equal(next, ThreadSafeRandom.ThisThreadsRandom.Next(2));
    }

    [Fact]
    public void ATwoElementShuffleSwapsAboutHalfTheTimeAndKeepsTheElements()
    {
        ThreadSafeRandom.Seed(11);
        int swapped = 0;
        for (int i = 0; i < 4000; i++)
        {
            var l = new List<char> { 'a', 'b' };
            l.Shuffle();
            if (l[0] == 'b') swapped++;
            // Sorting the two letters must always give "ab"; a shuffle that lost or doubled an
            // element would give "aa" or "bb".
            Assert.Equal("ab", string.Concat(l.Order()));
        }
        // A fair shuffle swaps about 2000 times in 4000, with a standard deviation of about 32, so
        // the range leaves some six deviations on either side. A shuffle that always or never
        // swaps is far outside it.
        Assert.InRange(swapped, 1800, 2200);
    }

    [Fact]
    public void AShuffleIsAPermutation()
    {
        ThreadSafeRandom.Seed(3);
        var l = Enumerable.Range(0, 50).ToList();
        l.Shuffle();
        // Sorted, the list must be 0 to 49 again, so nothing was lost or doubled. The unsorted
        // comparison after it shows that the order did change, and the fixed seed keeps that from
        // depending on luck.
        Assert.Equal(Enumerable.Range(0, 50), l.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), l);
    }

    /// <summary>
    /// The shown name and the key suffix differ on purpose of use: Easy is 8, reads "Elementary" on
    /// screen and gives the "Easy" found in keys such as US_EasyProgress.
    /// </summary>
    [Theory]
    [InlineData(GameDifficulty.Easy, 8, "Elementary", "Easy")]
    [InlineData(GameDifficulty.Medium, 9, "Intermediate", "Medium")]
    [InlineData(GameDifficulty.Hard, 10, "Advanced", "Hard")]
    public void DifficultiesKeepTheirValuesAndTheirThreeNames(GameDifficulty d, int value, string shown, string suffix)
    {
        Assert.Equal(value, (int)d);
        Assert.Equal(shown, d.DisplayName());
        Assert.Equal(suffix, d.KeySuffix());
    }

    [Theory]
    [InlineData(MG_GameManager.SceneState.US, 0, "US_Game", "Use of English", "Use of English")]
    [InlineData(MG_GameManager.SceneState.DE, 1, "DE_Game", "Definitions", "Definitions")]
    [InlineData(MG_GameManager.SceneState.WS, 2, "WS_Game", "Word search", "Word search")]
    [InlineData(MG_GameManager.SceneState.HG, 3, "HG_Game", "Hangman", "Hangman")]
    [InlineData(MG_GameManager.SceneState.WO, 4, "WO_Game", "Word order", "Word order")]
    public void GamesKeepTheirSceneAndBothTitles(MG_GameManager.SceneState s, int value, string scene, string menu, string result)
    {
        Assert.Equal(value, (int)s);
        Assert.Equal(scene, MG_GameManager.SceneName(s));
        Assert.Equal(menu, MG_GameManager.MenuTitle(s));
        Assert.Equal(result, MG_GameManager.ResultName(s));
    }

    /// <summary>The keys a game stores under: saved data of earlier runs reads back only under the same names.</summary>
    [Theory]
    [InlineData(MG_GameManager.SceneState.US, "US_SCORE", "US_WordCount", "PP_US_UsedWord", "US_EasyProgress,US_MediumProgress,US_HardProgress,USSubject_EasyProgress,USSubject_MediumProgress,USSubject_HardProgress")]
    [InlineData(MG_GameManager.SceneState.DE, "DE_SCORE", "DE_WordCount", "PP_DE_UsedWord", "DE_EasyProgress,DE_MediumProgress,DE_HardProgress,DESubject_EasyProgress,DESubject_MediumProgress,DESubject_HardProgress")]
    [InlineData(MG_GameManager.SceneState.WS, "WS_SCORE", "WS_WordCount", "PP_WS_UsedWord", "WS_LessonEasyProgress,WS_LessonMediumProgress,WS_LessonHardProgress,WS_WordsEasyProgress,WS_WordsMediumProgress,WS_WordsHardProgress")]
    [InlineData(MG_GameManager.SceneState.HG, "HG_SCORE", "HG_WordCount", "PP_HG_UsedWord", "HG_LessonEasyProgress,HG_LessonMediumProgress,HG_LessonHardProgress,HG_WordsEasyProgress,HG_WordsMediumProgress,HG_WordsHardProgress")]
    [InlineData(MG_GameManager.SceneState.WO, "WO_SCORE", "WO_WordCount", "PP_WO_UsedWord", "WO_EasyProgress,WO_MediumProgress,WO_HardProgress,WOSubject_EasyProgress,WOSubject_MediumProgress,WOSubject_HardProgress")]
    public void GamesKeepTheirStoredKeys(MG_GameManager.SceneState s, string score, string total, string usedWords, string progress)
    {
        var game = Games.Of(s);
        Assert.Equal((score, total, usedWords), (game.ScoreKey, game.TotalKey, game.UsedWordPrefix));
        // Compared as a sequence, so the order counts too: two groups of three, each from Easy to
        // Hard. WS and HG name their groups Lesson and Words, unlike the other games.
        Assert.Equal(progress.Split(','), game.ProgressKeys);
    }

    [Fact]
    public void TheGamesAreListedOnce_InMenuOrder_EachWithItsOwnSceneAndKeys()
    {
        Assert.Equal([MG_GameManager.SceneState.US, MG_GameManager.SceneState.DE, MG_GameManager.SceneState.WS, MG_GameManager.SceneState.HG, MG_GameManager.SceneState.WO],
            Games.All.Select(g => g.SceneState));
        // Checked against the enum itself, so a scene state added without an entry in Games.All
        // fails here.
        Assert.Equal(Enum.GetValues<MG_GameManager.SceneState>().Order(), Games.All.Select(g => g.SceneState).Order());
        // Each name or key must be unique among the games: if two of the five shared a score key,
        // only four distinct values would remain, and the games would overwrite each other's
        // score.
        foreach (var keys in new Func<GameDescriptor, string>[] { g => g.SceneName, g => g.ScoreKey, g => g.TotalKey, g => g.UsedWordPrefix, g => g.Leaderboard, g => g.Level5Achievement })
            Assert.Equal(Games.All.Count, Games.All.Select(keys).Distinct().Count());
        Assert.Equal(Games.All.Count, Games.All.Select(g => g.LoaderOrder).Distinct().Count());
    }
}
