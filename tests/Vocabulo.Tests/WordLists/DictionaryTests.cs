/*
 * Checks how a Dictionary is built from word-list text and how it then draws random words. The
 * text holds a language code, an alphabet line, then words grouped under # headings; the two
 * constructor numbers bound the word length. Parsing tests pass inline text and compare the
 * resulting fields, while most draw tests take a generated list from Numbered. The constructor
 * leaves unusedWordIndexes_ empty, so a test that needs unused words adds their indexes before
 * drawing.
 */
using Dictionaries;
using Vocabulo.Engine;

namespace Vocabulo.Tests.WordLists;

public class DictionaryTests
{
    private static string Dump(Dictionary d) =>
        $"{d.language_} [{string.Join("", d.letterList_)}] "
        + string.Join(",", d.wordList_.Select(w => w.word_ + "/" + w.subject_)) + " | "
        + string.Join(";", d.subjectList_.Select(s => $"{s.ID_}:{s.name_}:{string.Join(" ", s.indexes_)}"));

    [Fact]
    public void CrLfEndingsAndBlankLinesReadLikeLf()
    {
        const string lf = "EN\nABC\n#Animals\nHORSE\nSHEEP\n#Fruit\nAPPLE\n#End\n";
        // Mixes CRLF, a lone CR after #Fruit, blank lines and a last line with no break; all must
        // read like the plain LF text.
        var crlf = "\r\n\r\nEN\r\nABC\r\n\r\n#Animals\r\nHORSE\r\n\r\n\r\nSHEEP\r\n#Fruit\rAPPLE\r\n\n#End";
        Assert.Equal(Dump(new Dictionary(lf, 4, 8)), Dump(new Dictionary(crlf, 4, 8)));
        // Pins the actual content too, since the comparison above would also pass if both texts
        // were misread alike. End is absent because no later heading commits it.
        Assert.Equal("EN [ABC] HORSE/Animals,SHEEP/Animals,APPLE/Fruit | 0:Animals:0 1;1:Fruit:2", Dump(new Dictionary(lf, 4, 8)));
    }

    [Fact]
    public void SubjectsFollowHeadingsAndOnlyAHeadingCommitsOne()
    {
        var d = new Dictionary(string.Join("\n",
            " EN ", "  ABCDEFGH  ",
            "LEAD",            // before any heading: subject "" with ID 0
            "#Dropped",        // directly followed by a heading: dropped, uses no id
            "#Animals",
            "HORSE",
            "  #TAGS",         // indented: a word, "#" included
            "#  Fruit  ",
            "APPLE",
            "#Tail",
            "MANGO"), 4, 8);   // the open subject at the end is not committed

        Assert.Equal(LanguageCode.EN, d.language_);
        Assert.Equal(["A", "B", "C", "D", "E", "F", "G", "H"], d.letterList_);
        Assert.Equal(["LEAD", "HORSE", "#TAGS", "APPLE", "MANGO"], d.wordList_.Select(w => w.word_));
        Assert.Equal(["", "Animals", "Animals", "Fruit", "Tail"], d.wordList_.Select(w => w.subject_));
        // The numbers after the name are positions in wordList_: HORSE is 1 and #TAGS is 2. MANGO,
        // at 4, is in the word list but belongs to no committed subject.
        Assert.Equal(["0::0", "1:Animals:1 2", "2:Fruit:3"], d.subjectList_.Select(s => $"{s.ID_}:{s.name_}:{string.Join(" ", s.indexes_)}"));
        Assert.Equal(3, d.GetSubjectCount());
        Assert.Empty(d.unusedWordIndexes_);
    }

    [Fact]
    public void WithoutLeadingWordsTheFirstHeadingHasIdZero()
    {
        var d = new Dictionary("EN\nAB\n#First\nWORD\n#Second\nMORE\n#End", 4, 8);
        Assert.Equal([(0, "First"), (1, "Second")], d.subjectList_.Select(s => (s.ID_, s.name_)));
    }

    [Theory]
    [InlineData(4, 8, "CAT", false)]
    [InlineData(4, 8, "ABCD", true)]
    [InlineData(4, 8, "  ABCD  ", true)]
    [InlineData(4, 8, "ABCDE", true)]
    [InlineData(4, 8, "ABCDEFGH", true)]
    [InlineData(4, 8, "ABCDEFGHIJ", false)]
    [InlineData(4, 10, "ABCDEFGHIJ", true)]
    [InlineData(4, 0, "ABCDEFGHIJKLMNOP", true)]
    [InlineData(4, -1, "ABCDEFGHIJKLMNOP", true)]
    [InlineData(4, 0, "CAT", false)]
    public void WordLengthBounds(int min, int max, string line, bool accepted)
    {
        // A maximum of 0 or below lifts the upper limit, yet the minimum still holds, so CAT is
        // refused under 4 and 0. A refused word is skipped without an exception, and an accepted
        // one is stored trimmed.
        var d = new Dictionary($"EN\nABC\n#S\n{line}\n#End", min, max);
        Assert.Equal(accepted ? [line.Trim()] : Array.Empty<string>(), d.wordList_.Select(w => w.word_));
    }

    [Theory]
    [InlineData("", 1, "it is empty")]
    [InlineData("\r\n\n", 1, "it is empty")]
    [InlineData("EN\n", 1, "no alphabet line")]
    [InlineData("en\nABC\n", 1, "first line \"en\" is not a language code (EN, ES, FR, PT, RU, DE, IT, ID, PO)")]
    [InlineData("\n\nXX\nABC\n", 3, "first line \"XX\" is not a language code")]
    [InlineData("0\nABC\n", 1, "first line \"0\" is not a language code")]
    [InlineData("#Animals\nHORSE\n", 1, "first line \"#Animals\" is not a language code")]
    public void TextThatIsNotAWordListIsRefusedWithItsNameAndReason(string text, int line, string reason)
    {
        var e = Assert.Throws<WordListException>(() => new Dictionary(text, 4, 8, "WS/Easy/EN.txt"));
        Assert.StartsWith($"WS/Easy/EN.txt:{line}: not a word list: ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(("WS/Easy/EN.txt", line), (e.Resource, e.Line));
    }

    [Fact]
    public void EveryLanguageNameIsReadAndNothingElse()
    {
        foreach (var lang in Enum.GetValues<LanguageCode>())
            Assert.Equal(lang, new Dictionary(lang + "\nAB\n", 4, 8).language_);
        // Enum.TryParse accepts a comma-separated list of names, so a plain call to it would let
        // this text through.
        Assert.False(Dictionary.TryParseLanguage("EN, ES", out _));
    }

    /// <summary>
    /// Each word has five characters, inside the 4 to 8 bounds, and subject s owns the indexes from
    /// s * words up to s * words + words - 1. With 20 words, W0100 is index 20. The closing #End
    /// commits the last subject.
    /// </summary>
    private static Dictionary Numbered(int words, int subjects = 1)
    {
        var lines = new List<string> { "EN", "ABCDEFGHIJKLMNOPQRSTUVWXYZ" };
        for (int s = 0; s < subjects; s++)
        {
            lines.Add("#S" + s);
            for (int i = 0; i < words; i++) lines.Add($"W{s:00}{i:00}");
        }
        lines.Add("#End");
        return new Dictionary(string.Join("\n", lines), 4, 8);
    }

    [Theory]
    [InlineData(20, 7, 5)]
    [InlineData(20, 5, 5)]
    [InlineData(20, 3, 3)]
    [InlineData(20, 0, 5)]  // nothing unused: five distinct words of the whole list
    [InlineData(3, 0, 3)]   // a list of fewer than five: all of it
    [InlineData(0, 0, 0)]
    public void HangmanLessonDraw(int words, int unused, int expected)
    {
        var d = Numbered(words);
        // Marks the top end of the list as unused: 20 words with 7 unused gives 13 to 19, so a
        // drawn index below 13 would be a used word. The draw is random, hence the repeated
        // rounds.
        d.unusedWordIndexes_.AddRange(Enumerable.Range(words - unused, unused));
        for (int round = 0; round < 20; round++)
        {
            var lesson = d.Get9RandomWords();
            Assert.Equal(expected, lesson.Count);
            Assert.Equal(expected, lesson.Distinct().Count());
            Assert.All(lesson, i => Assert.InRange(i, unused > 0 ? words - unused : 0, words - 1));
        }
        Assert.Equal(unused, d.unusedWordIndexes_.Count); // shuffled in place, nothing removed
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(9, 9)]
    [InlineData(15, 9)]
    [InlineData(0, 0)]
    public void SubjectPuzzleTakesUnusedWordsOfTheSubject(int unusedInSubject, int expected)
    {
        var d = Numbered(20, subjects: 2);
        // unused: some of subject 1, and all of subject 0 (which must not leak in)
        d.unusedWordIndexes_.AddRange(Enumerable.Range(0, 20));
        // Subject 1 starts at index 20, so 15 unused gives 20 to 34, of which nine come back. With
        // 0 the result is empty although subject 0 still has unused words.
        d.unusedWordIndexes_.AddRange(Enumerable.Range(20, unusedInSubject));
        var log = new List<string>();
        Action<LogEntry> listen = e => log.Add(e.Text);
        Log.AddThreadListener(listen);
        try
        {
            var words = d.GetWordsFromTargetSubject(1);
            Assert.Equal(expected, words.Count);
            Assert.Equal(expected, words.Distinct().Count());
            Assert.All(words, i => Assert.InRange(i, 20, 20 + unusedInSubject - 1));
        }
        finally { Log.RemoveThreadListener(listen); }
        // The logged 20 is the subject's full word count, whatever number of its words is unused.
        Assert.Equal(["Number words in index 1 == 20"], log);
    }

    [Fact]
    public void SubjectPuzzleWhenEverythingIsUsed()
    {
        var d = Numbered(12);
        Assert.Empty(d.GetWordsFromTargetSubject(0)); // a list never filled reads as fully used
        var nine = d.Get9RandomWordsFromSubject(0);
        Assert.Equal(9, nine.Distinct().Count());
        Assert.All(nine, i => Assert.InRange(i, 0, 11));
        Assert.Equal(Enumerable.Range(0, 12), d.subjectList_[0].indexes_.Order()); // shuffled in place

        var small = Numbered(5);
        Assert.Equal(Enumerable.Range(0, 5), small.Get9RandomWordsFromSubject(0).Order());
    }

    [Fact]
    public void LettersWordsAndSubjectCounts()
    {
        // The maximum is 10 because WORDTHREE has nine letters; under 8 it would be skipped and
        // #B, left without words, would not be committed.
        var d = new Dictionary("EN\nXYZ\n#A\nWORDONE\nWORDTWO\n#B\nWORDTHREE\n#End", 4, 10);
        for (int i = 0; i < 50; i++)
        {
            Assert.Contains(d.GetRandomLetter(), "XYZ");
            Assert.Contains(d.GetRandomWord(), d.wordList_);
        }
        // Index 7 matches no subject and counts as 0 instead of throwing.
        Assert.Equal((2, 2, 1, 0), (d.GetSubjectCount(), d.GetSubjectWordNumber(0), d.GetSubjectWordNumber(1), d.GetSubjectWordNumber(7)));
    }

    [Theory]
    [InlineData("é", "e")]
    [InlineData("ß", "ß")]
    [InlineData("Crème Brûlée", "Creme Brulee")]
    [InlineData("ÁRBOL Ñ", "ARBOL N")]
    [InlineData("plain", "plain")]
    public void DiacriticsAreRemoved(string text, string expected) => Assert.Equal(expected, RemoveDiacritics.Remove(text));
}
