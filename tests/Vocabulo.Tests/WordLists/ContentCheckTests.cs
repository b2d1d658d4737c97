/*
 * Tests the checker of the word and sentence lists by writing small resource folders, running
 * ContentCheck.Run on them and comparing the report lines it returns. AllGood builds a folder
 * without faults, and most tests then overwrite one or two of its files, so that a report line can
 * only come from what they wrote. Other tests take the rules one at a time: American spellings,
 * whole word matches and the row counts of word order. A few start the game headless, to confirm
 * that the boxes the checker measures and its view of tabs match what the screens do.
 */
using System.Diagnostics;
using System.Text;
using Vocabulo.Engine;

namespace Vocabulo.Tests.WordLists;

public class ContentCheckTests
{
    /// <summary>Good lines of a kind; <paramref name="tag"/> keeps the sentences of two lists apart.</summary>
    private static IEnumerable<string> Good(string kind, int count, int from = 1, string tag = "") => Enumerable.Range(from, count).Select(k => kind switch
    {
        "DE" => $"a thing numbered {k}{tag}|answer{k}|wrongA{k}|wrongB{k}|wrongC{k}",
        "US" => $"Sentence {k}{tag} has a _ here.|fill{k}|a{k}|b{k}|c{k}",
        _ => $"This is sentence {k}{tag}.",
    });

    /// <summary>Lines 1 to n replaced by the faulty ones, then good lines up to 180.</summary>
    private static IEnumerable<string> With(string kind, params string[] faulty) => Tagged(kind, "", faulty);

    /// <summary>
    /// A good line's number is also its line in the file: with two faulty lines the good ones run
    /// from 3 to 180. The total stays at the minimum, so the list is not reported as too short on
    /// top of the fault under test.
    /// </summary>
    private static IEnumerable<string> Tagged(string kind, string tag, params string[] faulty) =>
        faulty.Concat(Good(kind, ContentCheck.MinimumSentenceLines - faulty.Length, faulty.Length + 1, tag));

    /// <summary>A small table of opposites for the Definitions rows.</summary>
    private const string Opposites = "# a note\nflimsy, frail, feeble / sturdy, robust, solid\nhot / cold\n";

    /// <summary>The shipped fonts, which the check measures and draws with, and a small table of opposites.</summary>
    private static TempResources WithFonts(TempResources res)
    {
        // The table goes in with the fonts because the option checks look answers up in it:
        // "flimsy" stands on one side of its line, "sturdy", "robust" and "solid" on the other.
        res.Write(ContentCheck.OppositesFile, Opposites);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppHost.ResourcesFolder, "fonts")))
            File.Copy(file, Path.Combine(Directory.CreateDirectory(Path.Combine(res.Root, "fonts")).FullName, Path.GetFileName(file)));
        // The same object comes back, so the call can wrap a new TempResources in a using
        // declaration.
        return res;
    }

    /// <summary>Every list valid and large enough, each sentence list's lines its own.</summary>
    private static TempResources AllGood()
    {
        var res = WithFonts(new TempResources());
        // subjects whose names are in none of their words
        res.Write("WS/Easy/EN.txt", TempResources.WordList("EN", 10, "ANIMAL").Replace("#ANIMAL", "#Zoo"));
        // Each level has words of its own stem, ANIMAL, FOOD or TOOL. With one stem for all, the
        // same word would stand at two levels and be reported.
        res.Write("WS/Intermediate/EN.txt", TempResources.WordList("EN", 11, "FOOD").Replace("#FOOD", "#Meals"));
        res.Write("WS/Hard/EN.txt", TempResources.WordList("EN", 12, "TOOL").Replace("#TOOL", "#Shed"));
        // The kind picks the shape of the good lines: five fields for DE, a gap and five fields
        // for US, a bare sentence for WO.
        foreach (var (game, kind) in new[] { (SentenceGame.Definitions, "DE"), (SentenceGame.UseOfEnglish, "US"), (SentenceGame.WordOrder, "WO") })
        {
            // The level's name becomes the tag: "DE/Easy" gives "a thing numbered 1 of Easy".
            // Without it "This is sentence 1." would stand in each word order list, and a sentence
            // found in two places is a fault.
            foreach (var r in game.Resources)
                res.WriteLines(r + ".txt", Tagged(kind, " of " + r.Split('/')[1]));
        }

        return res;
    }

    [Fact]
    public void EachKindOfFaultIsReportedWithItsPathAndLine()
    {
        // Only the fonts and the opposites are written beforehand, not the good lists, so a list
        // left out below is itself a fault: DE/Hard is never written and is reported as missing.
        using var res = WithFonts(new TempResources());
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
        // The content is a valid English list: only the mismatch between the file's name and its
        // first line is wrong.
        res.Write("WS/Easy/FR.txt", TempResources.WordList("EN", 9, "ANIMAL"));
        // Empty is followed at once by the next heading, so it has no words. Things gets nine,
        // WORDA to WORDI, and passes; the #End heading is what closes it.
        res.Write("WS/Intermediate/EN.txt", "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#Empty\n#Things\n"
            + string.Join("\n", Enumerable.Range(0, 9).Select(i => "WORD" + (char)('A' + i))) + "\n#End\n");
        // A Spanish list is no fault in itself, and no line is expected for it. What is reported
        // is the folder, which has no list in English.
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
        res.WriteLines("US/Grammar.txt", Tagged("US", " of Grammar"));
        res.WriteLines("US/PhrasalVerbs.txt", Tagged("US", " of PhrasalVerbs"));
        // The six long words make chips 930 wide each (5580 in all), so no two share a row of 984
        // and six rows are needed. In the other sentence a long word and its "a" take 780
        // together: in sentence order that is five rows, one pair in each, but a shuffle can part
        // the pairs and need more. Its total, 3900, is under the limit of 3936, so only the row
        // count catches it.
        string big = new('a', 21), six = string.Join(" ", Enumerable.Repeat(new string('b', 29), 6));
        res.WriteLines("WO/Easy.txt", With("WO",
            " Leading space.",
            "Two  spaces.",
            six,
            string.Join(" ", Enumerable.Repeat(big + " a", 5))));  // fits the sentence rows, not every shuffle
        res.WriteLines("WO/Intermediate.txt", Tagged("WO", " of Intermediate"));
        res.WriteLines("WO/Hard.txt", Tagged("WO", " of Hard"));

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

    private static string Words(string subject, params string[] words) =>
        "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#" + subject + "\n" + string.Join("\n", words) + "\n#Tools\n"
        + string.Join("\n", Enumerable.Range(0, 9).Select(i => "SPANNER" + (char)('A' + i))) + "\n#End\n";

    /// <summary>
    /// The phrase has 32 characters, so forty of them with spaces between make 1319. That is too
    /// long for each card and button it is tried in, even at the smallest size, and long enough to
    /// show that the report quotes only the start.
    /// </summary>
    private static readonly string Long = string.Join(" ", Enumerable.Repeat("a remarkably lengthy explanation", 40));

    /// <summary>A fault in one or two files of otherwise good content, and the line the check gives for it.</summary>
    public static TheoryData<string[], string> Faults => new()
    {
        // Word search: a word inside another of its subject, but not inside one of another subject
        { ["WS/Easy/EN.txt", Words("Weather", "RAIN", "RAINBOW", "SNOW", "WIND", "STORM", "CLOUD", "SUNNY", "FROST", "SPANNE")],
            "WS/Easy/EN.txt:5: word \"RAINBOW\" contains \"RAIN\" of the same subject \"Weather\" (lines 4 and 5): finding one finds the other's letters" },
        // where words also run right to left, inside a word read backwards; not at Easy, where none does
        { ["WS/Hard/EN.txt", Words("Sky", "STAR", "MOON", "PLANET", "COMET", "RATS", "GALAXY", "ORBIT", "NEBULA", "SATS")],
            "WS/Hard/EN.txt:8: word \"RATS\" read backwards contains \"STAR\" of the same subject \"Sky\" (lines 4 and 8): finding one finds the other's letters" },
        { ["WS/Easy/EN.txt", Words("Sky", "STAR", "MOON", "PLANET", "COMET", "RATS", "GALAXY", "ORBIT", "NEBULA", "SUNS")], "" },
        { ["WS/Intermediate/EN.txt", "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#Animals\n#Fruit\n"],
            "WS/Intermediate/EN.txt:0: headings and no words: 2 heading(s) with not one word under them (one word a line after its heading)" },
        { ["WS/Hard/EN.txt", Words("Colours", "COLOR", "GREEN", "BLUE", "YELLOW", "PURPLE", "ORANGE", "WHITE", "BLACK", "BROWN")],
            "WS/Hard/EN.txt:4: American spelling \"COLOR\" (the lists use British: \"COLOUR\")" },
        { ["WS/Hard/EN.txt", Words("Things you find in the kitchen cupboards of a typical British home", "KETTLE", "TOASTER", "SPOON", "FORK", "KNIFE", "PLATE", "BOWL", "SINK", "OVEN")],
            "WS/Hard/EN.txt:3: subject \"Things you find in the kitchen cupboards of a typical British home\" is too long for the Hangman hint (604 × 104, one line) even at its smallest size, 30" },
        { ["WS/Intermediate/EN.txt", Words("Food", "CRÊPE", "BREAD", "CHEESE", "BUTTER", "APPLE", "HONEY", "SALAD", "PASTA", "RICE").Replace("WXYZ", "WXYZÊ")],
            "WS/Intermediate/EN.txt:4: word \"CRÊPE\" has letters with no Hangman key (its keyboard is the Easy list's alphabet): Ê" },
        // Definitions
        { ["DE/Easy.txt", string.Join("\n", Tagged("DE", "", "not wet|dry|wet|cold|warm"))],
            "DE/Easy.txt:1: definition contains its option \"wet\": a word the definition names is not its answer, which gives the answer away" },
        { ["DE/MED.txt", string.Join("\n", Tagged("DE", " m", Long + "|word|other|thing|idea"))],
            "DE/MED.txt:1: the definition is too long for the definition card (872 × 490) even at its smallest size, 34" },
        { ["DE/Hard.txt", string.Join("\n", Tagged("DE", " h", "a hard word|" + Long + "|other|thing|idea"))],
            "DE/Hard.txt:1: answer \"a remarkably lengthy explanation a remarkably lengthy explanation a remarkably …\" is too long for its option button (764 × 160) even at its smallest size, 32" },
        { ["DE/Easy.txt", string.Join("\n", Tagged("DE", "", "the <b>colour</b> of grass|green|red|blue|pink"))],
            "DE/Easy.txt:1: markup in the text: the screens read \"<…>\" as formatting and do not show it (\"the <b>colour</b> of grass|green|red|blue|pink\")" },
        // Use of English
        { ["US/Grammar.txt", string.Join("\n", Tagged("US", " g", Long + " _ end.|is|are|be|been"))],
            "US/Grammar.txt:1: the sentence with its answer is too long for the sentence card (872 × 490) even at its smallest size, 34" },
        { ["US/Prepositions.txt", string.Join("\n", Tagged("US", " p", "We met at the shopping center _ noon.|at|in|on|by"))],
            "US/Prepositions.txt:1: American spelling \"center\" (the lists use British: \"centre\")" },
        { ["US/Grammar.txt", string.Join("\n", Tagged("US", " g", "Look! The baby is _ in her bed.|is sleeping|sleeps|sleep|slept"))],
            "US/Grammar.txt:1: the sentence with its answer reads \"is is\": the word by the gap is in the answer too" },
        // a sentence in two games: the gap filled, case and the full stop aside
        { ["US/Grammar.txt", string.Join("\n", Tagged("US", " g", "She _ to school every day.|walks|walk|walking|walked")),
           "WO/Easy.txt", string.Join("\n", Tagged("WO", " e", "she walks to school every day"))],
            "WO/Easy.txt:1: the sentence \"she walks to school every day\" is also at US/Grammar.txt:1: one list shows the other's answer" },
        // characters the font cannot draw
        { ["WO/Hard.txt", string.Join("\n", Tagged("WO", " h", "Привет means hello."))],
            "WO/Hard.txt:1: the line has characters the game's font cannot draw (they show as \"?\"): \"П\" (U+041F), \"р\" (U+0440), \"и\" (U+0438), \"в\" (U+0432)" },
        { ["WO/Intermediate.txt", string.Join("\n", Tagged("WO", " i", "I love 寿司 😀 today."))],
            "WO/Intermediate.txt:1: the line has characters the game's font cannot draw (they show as \"?\"): \"寿\" (U+5BFF), \"司\" (U+53F8), \"😀\" (U+1F600)" },
        { ["DE/Easy.txt", string.Join("\n", Tagged("DE", "", "a drink made from leaves|tea|café|milk|juice"))], "" }, // Latin-1 letters draw
        // Definitions: the answer the odd one out among opposites, or two wrong options alike; one opposite is fine
        { ["DE/Hard.txt", string.Join("\n", Tagged("DE", " h", "thin, weak and easily broken|flimsy|sturdy|robust|solid"))],
            "DE/Hard.txt:1: options \"sturdy\", \"robust\" and \"solid\" are opposites of the answer \"flimsy\" (opposites.txt): the answer is the odd one out; at most one wrong option may be an opposite" },
        { ["DE/Hard.txt", string.Join("\n", Tagged("DE", " h", "weak and thin because of old age|frail|flimsy|feeble|sturdy"))],
            "DE/Hard.txt:1: options \"flimsy\" and \"feeble\" are both opposites of \"sturdy\" (opposites.txt): two wrong options alike rule each other out" },
        { ["DE/Hard.txt", string.Join("\n", Tagged("DE", " h", "thin, weak and easily broken|flimsy|sturdy|fluffy|clumsy"))], "" },
        { ["DE/Easy.txt", string.Join("\n", Tagged("DE", "", "having a very high temperature|HOT|Cold|warm|wet"))], "" }, // one opposite, in any case
        // a definition word with an option's stem
        { ["DE/Easy.txt", string.Join("\n", Tagged("DE", "", "making very little noise|quiet|noisy|empty|slow"))],
            "DE/Easy.txt:1: definition word \"noise\" shares its stem with the option \"noisy\": a learner rules the option out by its form" },
        { ["DE/Hard.txt", string.Join("\n", Tagged("DE", " h", "lacking skill or ability|inept|skilful|adept|deft"))],
            "DE/Hard.txt:1: definition word \"skill\" shares its stem with the option \"skilful\": a learner rules the option out by its form" },
        { ["DE/Hard.txt", string.Join("\n", Tagged("DE", " h", "a person who doubts that beliefs are true|sceptic|believer|critic|stoic"))],
            "DE/Hard.txt:1: definition word \"beliefs\" shares its stem with the option \"believer\": a learner rules the option out by its form" },
        { ["DE/Hard.txt", string.Join("\n", Tagged("DE", " h", "lacking skill or ability|inept|skinny|inert|adept"))], "" },
        // Hangman: the hint spells part of the word, or the whole word
        { ["WS/Easy/EN.txt", Words("Health", "HEALTHY", "DOCTOR", "NURSE", "FEVER", "COUGH", "PILL", "SNEEZE", "CLINIC", "TOOTH")],
            "WS/Easy/EN.txt:4: word \"HEALTHY\" and its subject \"Health\" share \"Health\": the Hangman hint spells part of the answer" },
        { ["WS/Intermediate/EN.txt", Words("Shopping", "SHOP", "TILL", "BASKET", "TROLLEY", "RECEIPT", "QUEUE", "BARGAIN", "REFUND", "PRICE")],
            "WS/Intermediate/EN.txt:4: word \"SHOP\" and its subject \"Shopping\" share \"SHOP\": the Hangman hint spells part of the answer" },
        // a word at two levels, reported at the later one
        { ["WS/Intermediate/EN.txt", Words("Farm", "TRACTOR", "ANIMALBA", "BARN", "FIELD", "HARVEST", "PLOUGH", "FENCE", "STABLE", "WHEAT")],
            "WS/Intermediate/EN.txt:5: word \"ANIMALBA\" is also at WS/Easy/EN.txt:5: a word belongs to one level" },
        // a tab or another control character, in every kind of list
        { ["DE/Easy.txt", string.Join("\n", Tagged("DE", "", "a drink made\tfrom leaves|tea|coffee|milk|juice"))],
            "DE/Easy.txt:1: a tab at character 13: the screens draw nothing for it and the words beside it run together; use a space" },
        { ["WO/Hard.txt", string.Join("\n", Tagged("WO", " h", "It was\u0007 late."))],
            "WO/Hard.txt:1: the control character U+0007 at character 7: the screens draw nothing for it and the words beside it run together; use a space" },
        { ["WS/Hard/EN.txt", Words("Workshop", "HAMMER\t", "SAWS", "DRILL", "CHISEL", "PLIERS", "WRENCH", "LADDER", "BRUSH", "RULER")],
            "WS/Hard/EN.txt:4: a tab at character 7: the screens draw nothing for it and the words beside it run together; use a space" },
        // Use of English: an option offered six times and never right; right once in seven is often enough
        { ["US/Prepositions.txt", string.Join("\n", Tagged("US", " p", Enumerable.Range(1, 6).Select(k => $"The cat {k} sat _ the mat.|on|into|at{k}|by{k}").ToArray()))],
            "US/Prepositions.txt:1: option \"into\" is offered wrong 6 times and right 0 (0 %): learners soon rule it out; offer what they confuse at each gap" },
        { ["US/Prepositions.txt", string.Join("\n", Tagged("US", " p", [.. Enumerable.Range(1, 6).Select(k => $"The cat {k} sat _ the mat.|on|into|at{k}|by{k}"),
            "She jumped _ the pool.|into|in|at|by"]))], "" },
    };

    /// <summary>
    /// A row of the table gives the files as pairs, path then text, and the one report line they
    /// must cause. An empty expected line marks a near miss that has to pass, such as an
    /// American-free spelling, a single opposite among the options, or "skinny" beside "skill",
    /// which only begin alike. Adding such a row next to each new fault shows where the rule stops.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void EachCheckCatchesItsFault_AndNothingElse(string[] files, string expected)
    {
        // The folder starts without a fault, so whatever is reported comes from the files written
        // over it, or from their clash with the others.
        using var res = AllGood();
        // Two steps at a time: files[i] is the path and files[i + 1] its text. A row may overwrite
        // two files, as for a sentence found both in Use of English and in Word order.
        for (int i = 0; i < files.Length; i += 2) res.Write(files[i], files[i + 1]);
        var report = ContentCheck.Run(res.Root);
        // A passing row allows no line at all, while a faulty one may cause more lines than the
        // expected one: an answer too long for its button can be too long for the result card as
        // well. Those extra lines must still be about the files of the row.
        if (expected.Length == 0) Assert.Empty(report);
        else Assert.Contains(expected, report);
        // every other line is about the faulty files, and says at most 80 characters of their text
        Assert.All(report, l => Assert.Contains(l[..l.IndexOf(':')], files));
        // This bounds the whole line, message and quotes together, so a long text in a list cannot
        // flood the report.
        Assert.All(report, l => Assert.True(l.Length < 400, l));
    }

    /// <summary>
    /// The table's rows rest on this: a fault in AllGood itself would turn up in each of them, and
    /// the near misses would fail for a reason that is not theirs.
    /// </summary>
    [Fact]
    public void TheGoodContentOfTheFaultTableHasNoProblem()
    {
        using var res = AllGood();
        Assert.Empty(ContentCheck.Run(res.Root));
    }

    /// <summary>
    /// Plays the lists instead of checking them. The checker reports a tab or control character as
    /// a fault, but the game must still cope with one: the words on either side stay apart.
    /// </summary>
    [Fact]
    public void ATabInALine_IsPlayedAsASpace()
    {
        var resources = AppHost.ResourcesWith(new Dictionary<string, string>
        {
            ["DE/Easy"] = "a drink made\tfrom leaves|tea|milk\tshake|juice|water\n",
            ["WO/Easy"] = "We\tplay\u0007football.\n",
        });
        try
        {
            // The first game's host is disposed before the next one starts, as the tests reach the
            // managers through static members such as AppHost.Choice and WO_GameManager.Instance.
            using (var host = AppHost.Start(resourcesFolder: resources))
            {
                AppHost.GoToGame(host, MG_GameManager.SceneState.DE);
                AppHost.StartLevel(host, 0);
                // The line starts with a small "a" in the file and a capital on the screen, so the
                // text looked for has the capital.
                Assert.Contains("A drink made from leaves", AppHost.Choice.sentenceToGuess!.text);
                Assert.Contains("milk shake", AppHost.Options(host).Select(b => b.st));
            }
            using (var host = AppHost.Start(resourcesFolder: resources))
            {
                AppHost.GoToGame(host, MG_GameManager.SceneState.WO);
                AppHost.StartLevel(host, 0);
                // Both the tab and the U+0007 part words, so the line gives three. If the control
                // character were merely dropped, "playfootball." would be a single word.
                Assert.Equal(["We", "play", "football."], WO_GameManager.Instance!.sentenceToOrder);
            }
        }
        finally { AppHost.DeleteFolder(resources); }
    }

    /// <summary>
    /// Covers three cases: one bad byte in an otherwise good list, a list with a bad byte on each
    /// line, and a list saved in an encoding that can be named.
    /// </summary>
    [Fact]
    public void BytesThatAreNotUtf8_AreReportedByLine()
    {
        using var res = AllGood();
        // "café" of line 2 saved as Latin-1
        byte[] text = [.. Encoding.UTF8.GetBytes("a good line|one|two|three|four\nin a caf"), 0xE9, .. Encoding.UTF8.GetBytes(
            "|drinking|eating|sleeping|running\n" + string.Join("\n", Good("DE", ContentCheck.MinimumSentenceLines - 2, 3)))];
        File.WriteAllBytes(Path.Combine(res.Root, "DE/Easy.txt"), text);
        var report = ContentCheck.Run(res.Root);
        Assert.Equal(["DE/Easy.txt:2: not UTF-8: byte 0xE9 at byte 9 of the line shows as \"\uFFFD\"; save the file as UTF-8"], report);

        // a whole file in another encoding: a few lines and the count, or the encoding named
        File.WriteAllText(Path.Combine(res.Root, "DE/Easy.txt"), string.Join("\n", Good("DE", 180).Select(l => "café " + l)), Encoding.Latin1);
        // Encoding.Unicode is UTF-16, and WriteAllText puts its byte order mark at the start of
        // the file.
        File.WriteAllText(Path.Combine(res.Root, "WO/Easy.txt"), string.Join("\n", Tagged("WO", " e")), Encoding.Unicode);
        report = ContentCheck.Run(res.Root);
        // Seven lines: one with the count for DE/Easy, five for its first five lines, and one for
        // WO/Easy. The list in UTF-16 gets a single line, not one for each sentence.
        Assert.Equal(7, report.Count);
        Assert.Equal("DE/Easy.txt:0: not UTF-8 on 180 lines in all (the first 5 are listed); save the file as UTF-8", report[0]);
        // The count comes first, so index 5 is the fifth listed line. "caf" takes three bytes,
        // hence byte 4.
        Assert.Equal("DE/Easy.txt:5: not UTF-8: byte 0xE9 at byte 4 of the line shows as \"\uFFFD\"; save the file as UTF-8", report[5]);
        Assert.Equal("WO/Easy.txt:0: saved as UTF-16: the lists are UTF-8 text; save the file as UTF-8", report[6]);
    }

    /// <summary>The checks that must answer within a time: they run alone, on a quiet machine.</summary>
    [Collection(AloneCollection.Name)]
    public sealed class Timings
    {
        [Fact]
        public void AMegabyteAnswer_IsCaughtQuickly_AndQuotedShort()
        {
            using var res = AllGood();
            // 1 << 20 is 1,048,576 characters without a space, so there is no word break at which
            // the text could be wrapped.
            string huge = new('w', 1 << 20);
            res.WriteLines("DE/Easy.txt", Tagged("DE", "", "a very long word|" + huge + "|short|small|little"));
            ContentCheck.Run(res.Root); // compiled once
            var clock = Stopwatch.StartNew();
            var report = ContentCheck.Run(res.Root);
            clock.Stop();
            // A quoted text has at most 80 characters: 79 of its own and the ellipsis.
            string quoted = new string('w', 79) + "…";
            Assert.Contains($"DE/Easy.txt:1: answer \"{quoted}\" is too long for its option button (764 × 160) even at its smallest size, 32", report);
            Assert.Contains($"DE/Easy.txt:1: answer \"{quoted}\" is too long for the result card (904 × 300) even at its smallest size, 30", report);
            // The failing line is cut to 200 characters for the message, or a broken limit would
            // print a megabyte.
            Assert.All(report, l => Assert.True(l.Length < 400, l[..Math.Min(l.Length, 200)]));
            Assert.True(clock.ElapsedMilliseconds < 1000, $"{clock.ElapsedMilliseconds} ms");
        }

        /// <summary>
        /// Puts the oversized text in each place that a report may quote or measure: {0} is one
        /// word of 1,048,576 letters, {1} a text of many short words. The templates go through
        /// string.Format, so a literal brace in a new row would have to be doubled.
        /// </summary>
        [Theory]
        [InlineData("WS/Easy/EN.txt", "{0}\nABC\n#A\nABCD\n")]                       // a language line
        [InlineData("WS/Hard/EN.txt", "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#{0}\nWORD\n#End\n")] // a subject
        [InlineData("WS/Hard/EN.txt", "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#A\n{0}\n#End\n")]   // a word
        [InlineData("DE/MED.txt", "{0}|a|b|c|d")]                                       // a definition
        [InlineData("DE/MED.txt", "a|b|{0}|{0}|d")]                                     // an option twice
        [InlineData("US/Grammar.txt", "{0} _ {0}.|a|b|c|d")]                            // a sentence
        [InlineData("WO/Hard.txt", "{0}")]                                              // one huge word
        [InlineData("WO/Hard.txt", "{1}")]                                              // many words
        public void AMegabyteAnywhere_IsReportedQuickly_InShortLines(string path, string line)
        {
            using var res = AllGood();
            // Nine characters 131,072 times, about 1.18 million in all. Here the number of words
            // is the load, where the other text has a single long one.
            string huge = new('w', 1 << 20), words = string.Concat(Enumerable.Repeat("colour Ж ", 1 << 17));
            res.Write(path, string.Format(line, huge, words));
            // This run is not timed: it takes the compilation of the code on itself, so that the
            // clock below measures the check alone.
            ContentCheck.Run(res.Root);
            var clock = Stopwatch.StartNew();
            var report = ContentCheck.Run(res.Root);
            clock.Stop();
            // Which fault is named does not matter here, only that there is one, that each line
            // stays short and that the time holds.
            Assert.NotEmpty(report);
            Assert.All(report, l => Assert.True(l.Length < 400, l[..Math.Min(l.Length, 200)]));
            Assert.True(clock.ElapsedMilliseconds < 1000, $"{clock.ElapsedMilliseconds} ms");
        }
    }

    /// <summary>
    /// The American word comes back as it is written in the text, and the British form follows its
    /// case: "Colors" gives "Colours", not "colours".
    /// </summary>
    [Theory]
    [InlineData("My favorite colour is grey.", "favorite", "favourite")]
    [InlineData("The Colors of the flag.", "Colors", "Colours")]
    [InlineData("We traveled to the theater.", "traveled", "travelled")]
    [InlineData("She analyzed the results.", "analyzed", "analysed")]
    [InlineData("They centered the title.", "centered", "centred")]
    [InlineData("Our neighborhood is quiet.", "neighborhood", "neighbourhood")]
    public void AmericanSpellings_AreFoundWithTheirBritishForm(string text, string american, string british) =>
        Assert.Contains((american, british), ContentRules.AmericanWords(text));

    /// <summary>
    /// The texts hold words that merely begin like an American spelling: "Colorado" like "color",
    /// "literally" and "literal" like "liter". Matching by prefix would report them.
    /// </summary>
    [Theory]
    [InlineData("The colour of the centre is grey.")]
    [InlineData("He studies maths on holiday in Colorado.")]
    [InlineData("My mother checked the tyres of the programme's car.")]
    [InlineData("Take the words literally: the literal meaning.")]
    public void BritishSpellings_PassUnseen(string text) => Assert.Empty(ContentRules.AmericanWords(text));

    /// <summary>
    /// Compares a box the checker measures with the label on the screen, in size, font sizes,
    /// weight, wrapping and line spacing. The numbers are compared exactly. A label that was not
    /// found fails at the first assertion.
    /// </summary>
    private static void AssertBox(TextBox box, TextLabel? label)
    {
        Assert.NotNull(label);
        var size = label.rectTransform.Size;
        Assert.Equal((box.Width, box.Height, box.Size, box.MinSize, box.Bold, box.Wrap, box.LineSpacing),
            (size.X, size.Y, label.fontSize, label.minFontSize, label.bold, label.wrap, label.lineSpacing));
    }

    /// <summary>
    /// The checker keeps its own copy of these measures in TextBox. If a screen's layout changes
    /// and the copy does not, its verdicts on what fits would be wrong without any list having
    /// changed, and this test is what shows it.
    /// </summary>
    [Theory]
    [InlineData(MG_GameManager.SceneState.DE)]
    [InlineData(MG_GameManager.SceneState.US)]
    [InlineData(MG_GameManager.SceneState.HG)]
    public void TheBoxesTheCheckMeasures_AreThoseOfTheScreens(MG_GameManager.SceneState game)
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, game);
        AppHost.StartLevel(host, 0);
        // Hangman has the hint alone to compare and leaves here, before the lines that need the
        // multiple choice manager.
        if (game == MG_GameManager.SceneState.HG)
        {
            AssertBox(TextBox.HangmanHint, HG_GameManager.Instance?.themeText);
            return;
        }
        AssertBox(game == MG_GameManager.SceneState.DE ? TextBox.Definition : TextBox.GapSentence, AppHost.Choice.sentenceToGuess);
        // The first option button stands for all of them.
        AssertBox(TextBox.Option, AppHost.Options(host)[0].textnotSelected);
        // With no result card the null reaches AssertBox and fails there as an assertion.
        AssertBox(TextBox.ResultWord, AppHost.Choice._gsv?.word);
    }

    /// <summary>
    /// Runs the check on the lists in the source tree, so a faulty line added to one of them fails
    /// the tests.
    /// </summary>
    [Fact]
    public void TheShippedContentHasNoProblem()
    {
        // The tests run from a build folder below the repository, so the search climbs from there
        // until a folder contains src/Vocabulo/resources. Past the root of the drive Parent is
        // null, the loop ends and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Vocabulo", "resources"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var left = ContentCheck.Run(Path.Combine(dir.FullName, "src", "Vocabulo", "resources")).ToList();
        Assert.Empty(left);
    }

    /// <summary>
    /// Rows count from 1 and hold 984. Two chips of 492 fill one exactly and stay, while 492 and
    /// 493 make 985 and the second moves down. Five chips of 500 take a row each, since two would
    /// need 1000.
    /// </summary>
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
            // The chip is added before the test, and a sum equal to the row width already breaks,
            // unlike in the sentence rows: 492 and 492 reach 984 and take two rows here. The chip
            // that broke the row starts the next one with its own width. A first chip as wide as
            // the row breaks too and leaves the first row empty, which counts.
            used += w;
            if (used < WordOrderLayout.RowWidth) continue;
            row++;
            used = w;
        }
        // The row index starts at 0, so one is added; no chips at all count as one row.
        return row + 1;
    }

    /// <summary>
    /// Yields each order of the items by putting every item first in turn before the orders of the
    /// rest: three items give six lists. Items are left out by position, so equal widths are kept
    /// and only cause repeats. The number grows as a factorial, which limits how many chips the
    /// test below can use.
    /// </summary>
    private static IEnumerable<List<float>> Orders(List<float> items)
    {
        if (items.Count <= 1) { yield return items; yield break; }
        for (int i = 0; i < items.Count; i++)
        {
            var rest = items.Where((_, j) => j != i).ToList();
            foreach (var tail in Orders(rest)) yield return [items[i], .. tail];
        }
    }

    /// <summary>
    /// Compares the computed bound with the true worst case, found by laying out every order. The
    /// bound may be too high but not too low: a sentence that passed the check could otherwise run
    /// out of button rows in some shuffle.
    /// </summary>
    [Fact]
    public void TheButtonRowBoundHoldsForEveryShuffle()
    {
        // A fixed seed gives the same rounds on each run, so a failure can be repeated.
        var random = new Random(3);
        for (int round = 0; round < 300; round++)
        {
            // One to seven chips, so at most 5040 orders a round. The widths run from 60 to 1110
            // in steps of 30, which includes chips wider than a row.
            var widths = Enumerable.Range(0, random.Next(1, 8)).Select(_ => 60f + 30f * random.Next(0, 36)).ToList();
            int worst = Orders(widths).Max(ButtonRows);
            Assert.True(worst <= WordOrderLayout.MaxButtonRows(widths), $"[{string.Join(", ", widths)}]: {worst} rows");
        }
        // a row that the next chip completes: the pairs bound is exact here
        Assert.Equal(7, WordOrderLayout.MaxButtonRows([510, 510, 510, 510, 510, 510, 510]));
        // Two chips of 510 make 1020, more than a row, so each of the seven stands alone and the
        // bound is reached, not only kept.
        Assert.Equal(7, ButtonRows([510, 510, 510, 510, 510, 510, 510]));
    }

    /// <summary>
    /// Case is ignored and the match must end at word borders on both sides: "grandmother" fails at
    /// the start of "mother", "motherly" at its end. A phrase with a space counts as one word to
    /// find.
    /// </summary>
    [Theory]
    [InlineData("a female parent, a mother", "mother", true)]
    [InlineData("MOTHER of all", "mother", true)]
    [InlineData("a grandmother", "mother", false)]
    [InlineData("motherly love", "mother", false)]
    [InlineData("to put off a meeting", "put off", true)]
    public void WholeWordMatch(string text, string word, bool found) => Assert.Equal(found, ContentCheck.ContainsWord(text, word));
}
