/*
 * Plays a whole Easy Word search lesson in the real game with extra files beside the shipped
 * lists, and checks that none of them reaches the player. It compares the published totals with
 * counts taken from the untouched shipped folder, then collects the words of every puzzle and
 * matches them against the flags, the progress value and the unused list. The altered copy of the
 * resources is deleted in the finally block, after the host has been disposed.
 */
using Vocabulo.Engine;
using Vocabulo.Tests.WordSearch;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.WordLists;

/// <summary>Stray files beside the shipped word lists, through the real game.</summary>
public class WordListFolderTests
{
    [Fact]
    public void StrayFilesArePassedOverAndACopyOfTheEnglishListIsNeverPlayed()
    {
        string copy = string.Join("\n", ["EN", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "#Copied",
            .. Enumerable.Range(0, 12).Select(i => "COPY" + (char)('A' + i)), "#End"]) + "\n";
        // The keys are paths without the .txt ending, so files with other names are written
        // separately below.
        var resources = AppHost.ResourcesWith(new Dictionary<string, string>
        {
            ["WS/Easy/EN - copy"] = copy,                                   // sorts before EN.txt
            ["WS/Easy/DE"] = TempResources.WordList("DE", 12, "TIERE"),     // another language, also before EN.txt
            ["WS/Easy/notes"] = "check the animals\n",
        });
        File.WriteAllText(Path.Combine(resources, "WS/Easy/README.md"), "# Word lists\nOne file per language.\n");
        File.WriteAllBytes(Path.Combine(resources, "WS/Easy/.DS_Store"), [0, 0, 0, 1, 0x42, 0x75, 0x64, 0x31, 0xFF, 0xFE]);
        try
        {
            using var host = AppHost.Start(resourcesFolder: resources);
            // Counts from the shipped folder, not the altered copy, so any stray word that was
            // loaded would make the totals differ.
            var shipped = new DictionaryLoaderCounts(AppHost.ResourcesFolder);
            Assert.Equal(shipped.Total, Instance!.dict4!.wordCount);
            Assert.Equal(shipped.Total, host.Preferences.GetInt("WS_WordCount"));

            AppHost.GoToGame(host, SceneState.WS);
            AppHost.StartLevel(host, 0);
            var shown = new List<string>();
            // Has no count of its own: the lesson result ends it, and any other result leads on to
            // the next puzzle.
            for (int puzzle = 1; ; puzzle++)
            {
                WordSearchPlay.WaitGrid(host);
                var manager = WordSearchPlay.Ws;
                Assert.Equal(LanguageCode.EN, manager.currentDictionary_!.language_);
                var placed = manager.WSG!.wordList_.ToList();
                shown.AddRange(placed.Select(p => p.word_.word_));
                foreach (var word in placed) WordSearchPlay.DragWord(host, word);
                if (AppHost.WaitResult(host) == "LessonVictory") break;
                AppHost.Continue(host);
            }

            Assert.DoesNotContain(shown, w => w.StartsWith("COPY", StringComparison.Ordinal));
            var played = ((WS_GameManager)GameManagerBase.Current!)._wordLoader!.PlayedDictionary(GameDifficulty.Easy)!;
            var flagged = Enumerable.Range(0, played.wordList_.Count).Where(i => host.Preferences.GetInt("PP_WS_UsedWordEasy" + i) == 1).ToList();
            // Flags are stored by index, so they are turned back into words first. Distinct allows
            // for a word shown in more than one puzzle, which still has a single flag.
            Assert.Equal(shown.Distinct().Order(), flagged.Select(i => played.wordList_[i].word_).Order());
            Assert.Equal(flagged.Count, host.Preferences.GetInt("WS_WordsEasyProgress"));
            Assert.Equal(Enumerable.Range(0, played.wordList_.Count).Except(flagged), played.unusedWordIndexes_);
        }
        finally { AppHost.DeleteFolder(resources); }
    }

    /// <summary>The words of the shipped EN lists that the loader keeps (4 to 8, 8, 10 letters).</summary>
    private sealed class DictionaryLoaderCounts(string resources)
    {
        /// <summary>
        /// Reads each EN file with the loader's own length limits, so words that are too short or
        /// too long drop out here as they do in the game.
        /// </summary>
        public int Total => DictionaryLoader.Folders.Sum(f => WordListFiles.Read(f.Path + "/EN.txt",
            File.ReadAllText(Path.Combine(resources, f.Path, "EN.txt")), DictionaryLoader.MinimumWordLength, f.MaxWordLength).wordList_.Count);
    }
}
