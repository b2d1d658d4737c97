/*
 * Runs the dictionary loaders against small lists in a temporary folder and checks what they load,
 * draw, book and report. Each test prepares its resources, then starts a headless host, then
 * attaches a loader, because attaching is the moment the files are read and the totals stored.
 * Played entries live as preference flags keyed by prefix, level and index. The loaders' lists of
 * unused indexes are rebuilt from those flags on request, so a flag set directly shows up only
 * after the next rebuild.
 */
using Dictionaries;
using Vocabulo.Engine;

namespace Vocabulo.Tests.WordLists;

public class LoaderTests
{
    /// <summary>
    /// Loading runs inside AddComponent, so the lists and totals are ready on return, and a bad
    /// resource throws out of this call.
    /// </summary>
    private static T Attach<T>() where T : Component, new() => new SceneObject("Loader").AddComponent<T>();

    /// <summary>
    /// Marks entries as played without a loader, joining prefix, level and index into one key such
    /// as PP_US_UsedWordMedium2. Call it before LoadUnusedWords, which reads the flags.
    /// </summary>
    private static void Book(string prefix, string level, IEnumerable<int> indexes)
    {
        foreach (int i in indexes) Preferences.SetInt(prefix + level + i, 1);
    }

    [Fact]
    public void DefinitionsLinesAreKeptAsReadAndALessonOfFiveIsThoseFive()
    {
        using var res = new TempResources().WithAllLists();
        res.Write("DE/Easy.txt", "one|a|b|c|d\r\n\r\n two |a|b|c|d \r\nthree|a|b|c|d\nfour|a|b|c|d\n\nfive|a|b|c|d");
        using var host = res.Start();
        var dl = Attach<DE_DictionaryLoader>();
        Assert.Equal(["one|a|b|c|d", " two |a|b|c|d ", "three|a|b|c|d", "four|a|b|c|d", "five|a|b|c|d"], dl.easySentences);
        // Only the easy list was replaced; the other two keep the fixture's 12 lines each.
        Assert.Equal(5 + 12 + 12, dl.wordCount);
        Assert.Equal(29, Preferences.GetInt("DE_WordCount"));
        // entries are named by their file and line, as an editor counts them
        Assert.Equal(["DE/Easy.txt:1", "DE/Easy.txt:3", "DE/Easy.txt:4", "DE/Easy.txt:5", "DE/Easy.txt:7"],
            Enumerable.Range(0, 5).Select(i => dl.Where(GameDifficulty.Easy, i)));
        // An index outside the list, here -1 or 5, gives the file name without a line, and an
        // unknown difficulty gives just "sentences".
        Assert.Equal(("DE/Easy.txt", "DE/Easy.txt", "DE/MED.txt:12", "sentences"),
            (dl.Where(GameDifficulty.Easy, -1), dl.Where(GameDifficulty.Easy, 5), dl.Where(GameDifficulty.Medium, 11), dl.Where((GameDifficulty)7, 0)));

        dl.LoadUnusedWords(GamePlayerPrefes.PP_DE_UsedWord);
        Assert.Equal([0, 1, 2, 3, 4], dl.unusedEasyIndex);
        // Difficulty 8 is Easy. Five unused entries are fewer than nine, so the lesson is all
        // five; the draw is random, hence the sort.
        Assert.Equal([0, 1, 2, 3, 4], dl.Get9RandomWords(8).Order());
    }

    /// <summary>
    /// A lesson is nine distinct unused lines, or all the unused ones when fewer remain: with 4
    /// left it has 4 and is not topped up with played lines. Only when none is left does it draw
    /// from the whole list.
    /// </summary>
    [Theory]
    [InlineData(12, 10, 9)]
    [InlineData(12, 9, 9)]
    [InlineData(12, 4, 4)]
    [InlineData(12, 0, 9)]  // all played: nine distinct lines of the whole list
    [InlineData(5, 0, 5)]   // all played in a list of fewer than nine: all of it
    public void LessonDraw(int lines, int unused, int expected)
    {
        using var res = new TempResources().WithAllLists(sentences: lines);
        using var host = res.Start();
        var wo = Attach<WO_DictionaryLoader>();
        // Flags the head of the list, so the unused lines are its tail: 12 lines with 4 unused
        // flags 0 to 7 and leaves 8 to 11.
        Book(GamePlayerPrefes.PP_WO_UsedWord, "Medium", Enumerable.Range(0, lines - unused));
        wo.LoadUnusedWords(GamePlayerPrefes.PP_WO_UsedWord);
        Assert.Equal(Enumerable.Range(lines - unused, unused), wo.unusedMediumIndex);

        // Repeated because the draw is random; drawing books nothing, so each round starts from
        // the same unused lines.
        for (int round = 0; round < 20; round++)
        {
            var lesson = wo.Get9RandomWords(9);
            Assert.Equal(expected, lesson.Distinct().Count());
            Assert.Equal(expected, lesson.Count);
            // The lower bound proves that no played line is drawn while unused ones remain; once
            // all are played, any index is allowed.
            Assert.All(lesson, i => Assert.InRange(i, unused > 0 ? lines - unused : 0, lines - 1));
        }
        // 11 lies outside the difficulties 8 to 10, so the lesson is empty rather than an error.
        Assert.Empty(wo.Get9RandomWords(11));
    }

    [Fact]
    public void BookingWritesTheFlagsSavesAndRebuildsWithTheGamesOwnPrefix()
    {
        using var res = new TempResources().WithAllLists();
        using var host = res.Start();
        var us = Attach<US_DictionaryLoader>();
        us.LoadUnusedWords(GamePlayerPrefes.PP_US_UsedWord);

        // Difficulty 9 books under "Medium", the grammar list here. The repeated 5 sets the same
        // flag twice, so 12 entries drop to 10, not 9.
        us.RemoveUsedWords([2, 5, 5], 9, GamePlayerPrefes.PP_US_UsedWord);
        Assert.Equal(1, Preferences.GetInt("PP_US_UsedWordMedium2"));
        Assert.Equal(1, Preferences.GetInt("PP_US_UsedWordMedium5"));
        Assert.DoesNotContain(2, us.unusedGrammarIndex);
        Assert.DoesNotContain(5, us.unusedGrammarIndex);
        Assert.Equal(10, us.unusedGrammarIndex.Count);
        Assert.Equal(12, us.unusedPrepositionIndex.Count);
        // A second store opened on the same file sees only what was written to disk, so this
        // proves the save, not just the values in memory.
        var saved = new PreferenceStore(host.Preferences.FilePath);
        Assert.Equal((1, 1), (saved.GetInt("PP_US_UsedWordMedium2"), saved.GetInt("PP_US_UsedWordMedium5")));

        // booked under another prefix: flagged there, but the rebuild reads the game's own flags
        us.RemoveUsedWords([0], 10, "PP_X_");
        Assert.Equal(1, Preferences.GetInt("PP_X_Hard0"));
        // Index 0 stays unused because its flag sits under PP_X_, which the rebuild does not read.
        Assert.Contains(0, us.unusedPhrasalIndex);

        // a difficulty outside 8 to 10 books nothing
        int keys = host.Preferences.All.Count;
        us.RemoveUsedWords([1], 7, GamePlayerPrefes.PP_US_UsedWord);
        Assert.Equal(keys, host.Preferences.All.Count);
    }

    [Fact]
    public void FlagsBeyondTheListAreIgnored()
    {
        using var res = new TempResources().WithAllLists(sentences: 12);
        using var host = res.Start();
        // The list has indexes 0 to 11, so 12 is the first one past its end and 40 is far beyond;
        // only 3 may drop out.
        Book(GamePlayerPrefes.PP_DE_UsedWord, "Hard", [3, 12, 40]);
        var de = Attach<DE_DictionaryLoader>();
        de.LoadUnusedWords(GamePlayerPrefes.PP_DE_UsedWord);
        Assert.Equal(Enumerable.Range(0, 12).Where(i => i != 3), de.unusedhardIndex);
    }

    /// <summary>
    /// Columns are game, level, unused lines out of 12, and the log lines one draw must add.
    /// Definitions logs at level 10 but not at 8, and nothing once all is played; Use of English
    /// logs just the number drawn, 9 again when all is played; Word order logs nothing.
    /// </summary>
    public static TheoryData<string, int, int, string[]> DrawLogs => new()
    {
        { "DE", 10, 12, ["12 wordsLeft Getting 9 random"] },
        { "DE", 10, 9, ["9 wordsLeft Getting 9 random"] },
        { "DE", 10, 4, ["4 wordsLeft Getting 4 random"] },
        { "DE", 10, 0, [] },
        { "DE", 8, 12, [] },
        { "US", 8, 12, ["9"] },
        { "US", 9, 4, ["4"] },
        { "US", 10, 0, ["9"] },
        { "WO", 10, 12, [] },
    };

    [Theory]
    [MemberData(nameof(DrawLogs))]
    public void DrawLogLines(string game, int level, int unused, string[] expected)
    {
        using var res = new TempResources().WithAllLists(sentences: 12);
        using var host = res.Start();
        SentenceLoader loader = game switch
        {
            "DE" => Attach<DE_DictionaryLoader>(),
            "US" => Attach<US_DictionaryLoader>(),
            _ => Attach<WO_DictionaryLoader>(),
        };
        Book(loader.Game.UsedWordPrefix, ((GameDifficulty)level).KeySuffix(), Enumerable.Range(0, 12 - unused));
        loader.LoadUnusedWords(loader.Game.UsedWordPrefix);
        // Lines logged by start-up and loading come before this count and are skipped in the
        // comparison.
        int before = host.Log.Count();
        loader.Get9RandomWords(level);
        Assert.Equal(expected, host.Log.Skip(before));
    }

    [Fact]
    public void WordListLoaderReadsTheListFilesOnlyAndPlaysTracksAndCountsTheEnglishOne()
    {
        using var res = new TempResources().WithAllLists();
        // ordinal order: ".DS_Store", "DE.txt", "EN - copy.txt", "EN.txt", "ES.txt", "README.md", "notes.txt"
        res.Write("WS/Easy/DE.txt", TempResources.WordList("DE", 30, "TIERE"));
        // Its name is not a bare language code, so its 40 words must not appear as a second
        // English list.
        res.Write("WS/Easy/EN - copy.txt", TempResources.WordList("EN", 40, "COPY"));
        res.Write("WS/Easy/ES.txt", TempResources.WordList("ES", 20, "ANIMAL"));
        res.Write("WS/Easy/README.md", "# Word lists\nOne file per language.\n");
        res.Write("WS/Easy/notes.txt", "check the animals\n");
        File.WriteAllBytes(Path.Combine(res.Root, "WS/Easy/.DS_Store"), [0, 0, 0, 1, 0x42, 0x75, 0x64, 0x31, 0xFF]);
        // Words of 4 to 10 letters are kept, so of these three only the ten-letter one counts.
        res.Write("WS/Hard/EN.txt", "EN\nAB\n#S\nABC\nABCDEFGHIJ\nABCDEFGHIJK\n#End"); // 3 and 11 letters skipped
        using var host = res.Start();
        var dl = Attach<DictionaryLoader>();

        Assert.Equal(4, dl.minWordLength);
        Assert.Equal([LanguageCode.DE, LanguageCode.EN, LanguageCode.ES], dl.dictionariesEasy_.Select(d => d.language_));
        Assert.Equal([30, 10, 20], dl.dictionariesEasy_.Select(d => d.wordList_.Count));
        var english = dl.dictionariesEasy_[1];
        Assert.Same(english, dl.PlayedDictionary(GameDifficulty.Easy));
        // Only the English lists count: 10 easy, 11 intermediate and the single hard word. The 30
        // German and 20 Spanish words are left out.
        Assert.Equal(10 + 11 + 1, dl.wordCount);
        Assert.Equal(22, Preferences.GetInt("WS_WordCount"));
        Assert.False(Preferences.HasKey("HG_WordCount")); // no main menu: not Hangman

        // a folder has one list per language; no match or a bad difficulty keeps the current one
        Assert.Same(english, dl.ChooseDictionary(GameDifficulty.Easy, LanguageCode.EN, null));
        Assert.Same(dl.dictionariesEasy_[2], dl.ChooseDictionary(GameDifficulty.Easy, LanguageCode.ES, dl.dictionariesHard_[0]));
        Assert.Same(dl.dictionariesHard_[0], dl.ChooseDictionary(GameDifficulty.Easy, LanguageCode.FR, dl.dictionariesHard_[0]));
        Assert.Same(dl.dictionariesHard_[0], dl.ChooseDictionary((GameDifficulty)11, LanguageCode.EN, dl.dictionariesHard_[0]));
        // With no list to match and no current one to keep, the result is null.
        Assert.Null(DictionaryLoader.ChooseDictionary([], LanguageCode.EN, null));

        // use is tracked on the played list of each difficulty, not on the first file of the folder
        Preferences.SetInt("PP_WS_UsedWordEasy3", 1);
        // Unlike the sentence loaders' method of the same name, this one books nothing: it
        // rebuilds the unused indexes from the flags under the prefix.
        dl.RemoveUsedWords(GamePlayerPrefes.PP_WS_UsedWord);
        Assert.Equal(Enumerable.Range(0, 10).Where(i => i != 3), english.unusedWordIndexes_);
        // The German list comes first in the folder but is not played, so its unused indexes are
        // never filled.
        Assert.Empty(dl.dictionariesEasy_[0].unusedWordIndexes_);
        Assert.Equal([0], dl.dictionariesHard_[0].unusedWordIndexes_);
    }

    [Fact]
    public void WordSearchAndHangmanFlagsAreIndependent()
    {
        using var res = new TempResources().WithAllLists();
        using var host = res.Start();
        // Each loader reads its own copy of the lists, so the two differ only in the prefix their
        // unused indexes are built from.
        var ws = Attach<DictionaryLoader>();
        var hg = Attach<DictionaryLoader>();
        ws.RemoveUsedWords(GamePlayerPrefes.PP_WS_UsedWord);
        hg.RemoveUsedWords(GamePlayerPrefes.PP_HG_UsedWord);

        var played = ws.dictionariesIntermediate_[0];
        int saves = host.Preferences.SaveCount;
        // Booking writes both flags with a single save and leaves the list in memory alone; the
        // rebuild below brings it up to date.
        played.RemoveWordsFromUnusedList([0, 3], "Medium", GamePlayerPrefes.PP_WS_UsedWord);
        Assert.Equal(saves + 1, host.Preferences.SaveCount);
        Assert.Equal(11, played.unusedWordIndexes_.Count); // untouched until the loader rebuilds
        Assert.Equal((1, 1), (Preferences.GetInt("PP_WS_UsedWordMedium0"), Preferences.GetInt("PP_WS_UsedWordMedium3")));

        ws.RemoveUsedWords(GamePlayerPrefes.PP_WS_UsedWord);
        hg.RemoveUsedWords(GamePlayerPrefes.PP_HG_UsedWord);
        Assert.Equal([1, 2, 4, 5, 6, 7, 8, 9, 10], played.unusedWordIndexes_);
        Assert.Equal(11, hg.dictionariesIntermediate_[0].unusedWordIndexes_.Count);
        // The level is part of the key, so booking indexes 0 and 3 of Medium leaves Easy at its
        // full 10.
        Assert.Equal(10, ws.dictionariesEasy_[0].unusedWordIndexes_.Count);

        int keys = host.Preferences.All.Count;
        played.RemoveWordsFromUnusedList([], "Medium", GamePlayerPrefes.PP_WS_UsedWord);
        Assert.Equal(keys, host.Preferences.All.Count);
    }

    [Fact]
    public void TheMainMenuPublishesEveryTotal()
    {
        using var res = new TempResources().WithAllLists(sentences: 7);
        // Cuts one Use of English list to a single line, making that total 7 + 1 + 7 = 15 while
        // the other sentence games have 3 × 7 = 21.
        res.Write("US/Grammar.txt", "a _|b|c|d|e\n");
        using var host = res.Start();
        var menu = new SceneObject("MainMenuManager").AddComponent<MG_GameManager>();
        Assert.Equal(MG_GameManager.SceneState.WS, menu._sceneState);
        // Hangman shares the Word search lists and so their total; its key is written here because
        // the main menu exists.
        Assert.Equal(10 + 11 + 12, Preferences.GetInt("HG_WordCount"));
        Assert.Equal(33, Preferences.GetInt("WS_WordCount"));
        Assert.Equal((21, 15, 21), (Preferences.GetInt("DE_WordCount"), Preferences.GetInt("US_WordCount"), Preferences.GetInt("WO_WordCount")));
        Assert.Equal(33, new PreferenceStore(host.Preferences.FilePath).GetInt("HG_WordCount"));
    }

    [Theory]
    [InlineData("DE/Hard.txt", "DE", "Definitions cannot load \"DE/Hard\"")]
    [InlineData("US/Prepositions.txt", "US", "Use of English cannot load \"US/Prepositions\"")]
    [InlineData("WO/Intermediate.txt", "WO", "Word order cannot load \"WO/Intermediate\"")]
    [InlineData("WS/Hard", "WS", "Word search and Hangman cannot load \"WS/Hard\"")]
    public void AMissingResourceIsAClearError(string remove, string game, string message)
    {
        using var res = new TempResources().WithAllLists();
        var path = Path.Combine(res.Root, remove);
        // WS/Hard is a folder while the other cases are files, so each needs its own kind of
        // delete.
        if (Directory.Exists(path)) Directory.Delete(path, true); else File.Delete(path);
        using var host = res.Start();
        // The loader must be attached inside the lambda, since the exception comes from attaching
        // it.
        var e = Assert.Throws<WordListException>(() =>
        {
            switch (game)
            {
                case "DE": Attach<DE_DictionaryLoader>(); break;
                case "US": Attach<US_DictionaryLoader>(); break;
                case "WO": Attach<WO_DictionaryLoader>(); break;
                default: Attach<DictionaryLoader>(); break;
            }
        });
        Assert.StartsWith(message + ": Missing resource", e.Message);
        Assert.IsType<ResourceException>(e.InnerException);
    }

    [Theory]
    [InlineData("WS/Intermediate/EN.txt", "English\nABC\n",
        "WS/Intermediate/EN.txt:1: not a word list: its first line \"English\" is not a language code (EN, ES, FR, PT, RU, DE, IT, ID, PO)")]
    [InlineData("WS/Intermediate/ES.txt", "\n\nEN\nABC\n#S\nABCD\n#End\n",
        "WS/Intermediate/ES.txt:3: not a word list: its first line names EN, but the file is ES.txt, the list in ES")]
    [InlineData("WS/Hard/EN.txt", "EN\n", "WS/Hard/EN.txt:1: not a word list: it has no alphabet line after the language line")]
    public void AMalformedWordListNamesItsFileAndLine(string file, string text, string message)
    {
        using var res = new TempResources().WithAllLists();
        res.Write(file, text);
        using var host = res.Start();
        var e = Assert.Throws<WordListException>(() => Attach<DictionaryLoader>());
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AFolderWithoutAListFileIsAClearError()
    {
        using var res = new TempResources().WithAllLists();
        File.Delete(Path.Combine(res.Root, "WS/Hard/EN.txt"));
        // The folder still exists and holds a file, so this reaches the "no word list" error and
        // not the missing resource one.
        res.Write("WS/Hard/README.md", "lists go here\n");
        using var host = res.Start();
        var e = Assert.Throws<WordListException>(() => Attach<DictionaryLoader>());
        Assert.Equal("Word search and Hangman cannot load \"WS/Hard\": no word list in it (a list is named after its language, as EN.txt)", e.Message);
    }
}
