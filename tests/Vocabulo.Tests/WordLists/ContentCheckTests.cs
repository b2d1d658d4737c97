namespace Vocabulo.Tests.WordLists;

public class ContentCheckTests
{
    private static IEnumerable<string> Good(string kind, int count, int from = 1) => Enumerable.Range(from, count).Select(k => kind switch
    {
        "DE" => $"a thing numbered {k}|answer{k}|wrongA{k}|wrongB{k}|wrongC{k}",
        "US" => $"Sentence {k} has a _ here.|fill{k}|a{k}|b{k}|c{k}",
        _ => $"This is sentence {k}.",
    });

    /// <summary>Lines 1 to n replaced by the faulty ones, then good lines up to 180.</summary>
    private static IEnumerable<string> With(string kind, params string[] faulty) =>
        faulty.Concat(Good(kind, ContentCheck.MinimumSentenceLines - faulty.Length, faulty.Length + 1));

    [Fact]
    public void EachKindOfFaultIsReportedWithItsPathAndLine()
    {
        using var res = new TempResources();
        res.Write("WS/Easy/EN.txt", string.Join("\n",
            "EN", "ABCDEFGHIJKLMNOPQRSTUVWXYZ",
            "#Animals",                                                     // 3
            "HORSE", "SHEEP", "MOUSE", "TIGER", "LION", "BEAR", "RABBIT",   // 4-10
            "MONKEY", "DUCK",                                               // 11-12
            "CAT",                                                          // 13 too short
            "ELEPHANTS",                                                    // 14 too long for Easy
            "CAFÉ",                                                         // 15 letter outside the alphabet
            "HORSE",                                                        // 16 again
            "#Fruit",                                                       // 17 too few words
            "APPLE", "PEAR",
            "#Colours",                                                     // 20 never closed
            "GREEN", "BROWN"));
        res.Write("WS/Easy/XX.txt", "XX\nABC\n");
        res.Write("WS/Easy/README.md", "One list per language.\n");
        res.Write("WS/Easy/.DS_Store", "\0\0\0\u0001Bud1");
        res.Write("WS/Easy/EN - copy.txt", TempResources.WordList("EN", 9, "ANIMAL"));
        res.Write("WS/Easy/FR.txt", TempResources.WordList("EN", 9, "ANIMAL"));
        res.Write("WS/Intermediate/EN.txt", "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#Empty\n#Words\n"
            + string.Join("\n", Enumerable.Range(0, 9).Select(i => "WORD" + (char)('A' + i))) + "\n#End\n");
        res.Write("WS/Hard/ES.txt", TempResources.WordList("ES", 9, "ANIMAL"));

        res.WriteLines("DE/Easy.txt", With("DE",
            "a prompt alone",                                       // 1
            "a small pet|cat|dog|Cat|bird",                         // 2
            "a farm animal|cow|pig|pig|hen",                        // 3
            "a young cat|kitten|puppy|calf",                        // 4
            "Mother: the female parent|mother|aunt|niece|sister",   // 5
            "a copied line|copy|x|y|z",                              // 6
            "a copied line|copy|x|y|z",                              // 7
            "the same prompt|one|x|y|z",                            // 8
            "The same prompt|two|x|y|z",                            // 9
            "a grandmother's sister|aunt|niece|cousin|son"));       // 10: "mother" inside a word is fine
        res.WriteLines("DE/MED.txt", Good("DE", 100));
        res.WriteLines("US/Prepositions.txt", With("US", "No gap here.|in|on|at|by", "Two _ gaps _.|in|on|at|by"));
        res.WriteLines("US/Grammar.txt", With("US"));
        res.WriteLines("US/PhrasalVerbs.txt", With("US"));
        string big = new('a', 21), six = string.Join(" ", Enumerable.Repeat(new string('b', 29), 6));
        res.WriteLines("WO/Easy.txt", With("WO",
            " Leading space.",
            "Two  spaces.",
            six,
            string.Join(" ", Enumerable.Repeat(big + " a", 5))));  // fits the sentence rows, not every shuffle
        res.WriteLines("WO/Intermediate.txt", With("WO"));
        res.WriteLines("WO/Hard.txt", With("WO"));

        Assert.Equal(
        [
            "WS/Easy/.DS_Store:0: hidden file, not a word list (a folder's lists are named after their language, as EN.txt): passed over",
            "WS/Easy/EN - copy.txt:0: a second word list in EN: the games read only EN.txt; passed over",
            "WS/Easy/EN.txt:13: word \"CAT\" has 3 letters; the loader keeps 4 to 8",
            "WS/Easy/EN.txt:14: word \"ELEPHANTS\" has 9 letters; the loader keeps 4 to 8",
            "WS/Easy/EN.txt:15: word \"CAFÉ\" has letters outside the alphabet: É",
            "WS/Easy/EN.txt:16: word \"HORSE\" is already on line 4",
            "WS/Easy/EN.txt:17: subject \"Fruit\" has 2 playable words (at least 9 needed)",
            "WS/Easy/EN.txt:20: the 2 words of \"Colours\" belong to no subject: only a heading after them closes it",
            "WS/Easy/FR.txt:1: not a word list: its first line names EN, but the file is FR.txt, the list in FR",
            "WS/Easy/README.md:0: not a word list file (a folder's lists are named after their language, as EN.txt): passed over",
            "WS/Easy/XX.txt:0: not a word list file (a folder's lists are named after their language, as EN.txt): passed over",
            "WS/Intermediate/EN.txt:3: subject \"Empty\" has 0 playable words (at least 9 needed)",
            "WS/Hard:0: no word list in EN, the language the games play (a file EN.txt)",
            "DE/Easy.txt:1: 1 field(s) between \"|\": a line needs a prompt and an answer",
            "DE/Easy.txt:2: answer \"cat\" is among the distractors",
            "DE/Easy.txt:3: option \"pig\" appears twice",
            "DE/Easy.txt:4: 2 distractors (exactly 3 needed for the four option buttons)",
            "DE/Easy.txt:5: definition contains its answer \"mother\"",
            "DE/Easy.txt:7: same line as line 6",
            "DE/Easy.txt:9: same prompt as line 8",
            "DE/MED.txt:0: 100 lines (at least 180 needed)",
            "DE/Hard.txt:0: missing",
            "US/Prepositions.txt:1: sentence has 0 gaps \"_\" (exactly 1 needed)",
            "US/Prepositions.txt:2: sentence has 2 gaps \"_\" (exactly 1 needed)",
            "WO/Easy.txt:1: white space at the start or end of the sentence (an empty word)",
            "WO/Easy.txt:2: two spaces in a row (an empty word)",
            "WO/Easy.txt:3: too long for the sentence: its slots need 6 rows (the game has 5)",
            "WO/Easy.txt:3: too long for the buttons: chips 5580 wide in all (at most 3936), up to 6 rows in a bad shuffle (the game has 5)",
            "WO/Easy.txt:4: too long for the buttons: chips 3900 wide in all (at most 3936), up to 7 rows in a bad shuffle (the game has 5)",
        ], ContentCheck.Run(res.Root));
    }

    [Fact]
    public void TheShippedContentHasNoProblem()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Vocabulo", "resources"))) dir = dir.Parent;
        Assert.NotNull(dir);
        Assert.Empty(ContentCheck.Run(Path.Combine(dir.FullName, "src", "Vocabulo", "resources")));
    }

    [Theory]
    [InlineData(new float[] { 984 }, 1)]
    [InlineData(new float[] { 492, 492 }, 1)]         // exactly the row width stays (≤)
    [InlineData(new float[] { 492, 493 }, 2)]
    [InlineData(new float[] { 1000 }, 2)]             // wider than the row alone: the first row stays empty
    [InlineData(new float[] { 500, 500, 500, 500, 500 }, 5)]
    public void SentenceRows(float[] widths, int lastRow) => Assert.Equal(lastRow, WordOrderLayout.LastSentenceRow(widths));

    /// <summary>The game's button breaking: a chip stays while the running width is below the row.</summary>
    private static int ButtonRows(IEnumerable<float> widths)
    {
        int row = 0;
        float used = 0;
        foreach (var w in widths)
        {
            used += w;
            if (used < WordOrderLayout.RowWidth) continue;
            row++;
            used = w;
        }
        return row + 1;
    }

    private static IEnumerable<List<float>> Orders(List<float> items)
    {
        if (items.Count <= 1) { yield return items; yield break; }
        for (int i = 0; i < items.Count; i++)
        {
            var rest = items.Where((_, j) => j != i).ToList();
            foreach (var tail in Orders(rest)) yield return [items[i], .. tail];
        }
    }

    [Fact]
    public void TheButtonRowBoundHoldsForEveryShuffle()
    {
        var random = new Random(3);
        for (int round = 0; round < 300; round++)
        {
            var widths = Enumerable.Range(0, random.Next(1, 8)).Select(_ => 60f + 30f * random.Next(0, 36)).ToList();
            int worst = Orders(widths).Max(ButtonRows);
            Assert.True(worst <= WordOrderLayout.MaxButtonRows(widths), $"[{string.Join(", ", widths)}]: {worst} rows");
        }
        // a row that the next chip completes: the pairs bound is exact here
        Assert.Equal(7, WordOrderLayout.MaxButtonRows([510, 510, 510, 510, 510, 510, 510]));
        Assert.Equal(7, ButtonRows([510, 510, 510, 510, 510, 510, 510]));
    }

    [Theory]
    [InlineData("a female parent, a mother", "mother", true)]
    [InlineData("MOTHER of all", "mother", true)]
    [InlineData("a grandmother", "mother", false)]
    [InlineData("motherly love", "mother", false)]
    [InlineData("to put off a meeting", "put off", true)]
    public void WholeWordMatch(string text, string word, bool found) => Assert.Equal(found, ContentCheck.ContainsWord(text, word));
}
