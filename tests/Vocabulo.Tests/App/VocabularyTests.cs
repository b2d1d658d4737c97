namespace Vocabulo.Tests.App;

public sealed class VocabularyTests
{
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
            Assert.Equal("ab", string.Concat(l.Order()));
        }
        Assert.InRange(swapped, 1800, 2200);
    }

    [Fact]
    public void AShuffleIsAPermutation()
    {
        ThreadSafeRandom.Seed(3);
        var l = Enumerable.Range(0, 50).ToList();
        l.Shuffle();
        Assert.Equal(Enumerable.Range(0, 50), l.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), l);
    }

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
}
