using System.Diagnostics;
using System.Text;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Fuzz;

/// <summary>The faults the fuzzer found, kept as cases.</summary>
[Collection(AloneCollection.Name)]
public sealed class FoundCasesTests : IDisposable
{
    private readonly string _folder = AppHost.NewDataFolder();

    /// <summary>
    /// The echo switch is static and so applies to the whole process. It is turned off before the
    /// first case runs, as these cases log errors on purpose.
    /// </summary>
    static FoundCasesTests() => Log.EchoToStandardError = false;

    /// <summary>
    /// A JSON object whose second name is not text: a byte that starts no UTF-8 character, or an escaped half of a
    /// surrogate pair. The JSON reader takes both as well formed and throws only when the name is read.
    /// </summary>
    private static byte[] BadName(string first, bool escape) =>
        [.. Encoding.UTF8.GetBytes("{" + first + ", \"a"), .. escape ? "\\ud800"u8.ToArray() : [0xD8], .. "\": 1}"u8];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APreferenceFileWithANameThatIsNotTextIsSetAsideKeepingWhatCameBefore(bool escape)
    {
        var path = Path.Combine(_folder, "preferences.json");
        var bytes = BadName("\"PP_sound\": 0", escape);
        File.WriteAllBytes(path, bytes);
        var store = new PreferenceStore(path);
        // The default is 1 and the file holds 0, so a result of 0 can only have come from the
        // entry before the break.
        Assert.Equal(0, store.GetInt("PP_sound", 1));
        Assert.True(store.HasKey("PP_sound"));
        Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
    }

    [Theory]
    [InlineData(false, false, "the file is not UTF-8 text")]
    [InlineData(true, false, "the file is not UTF-8 text")]
    [InlineData(false, true, "a name or text with a broken \\u escape")]
    [InlineData(true, true, "a name or text with a broken \\u escape")]
    public void ASettingsFileWithANameThatIsNotTextIsAClearError(bool shipped, bool escape, string reason)
    {
        var resources = Directory.CreateDirectory(Path.Combine(_folder, "resources")).FullName;
        File.WriteAllText(Path.Combine(resources, "settings.json"), "{\"publisherName\": \"Vocabulo Games\"}");
        var bad = Path.Combine(shipped ? resources : _folder, "settings.json");
        File.WriteAllBytes(bad, BadName("\"publisherName\": \"Other\"", escape));
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Text);
        Log.AddThreadListener(Listen);
        try
        {
            if (shipped)
            {
                Assert.Equal($"Settings file {bad} cannot be used: {reason}",
                    Assert.Throws<SettingsException>(() => AppSettings.Load(resources, _folder)).Message);
            }
            else
            {
                Assert.Equal("Vocabulo Games", AppSettings.Load(resources, _folder).PublisherName);
                Assert.Equal([$"Settings file {bad} cannot be used ({reason}); using the shipped settings"], lines);
            }
        }
        finally { Log.RemoveThreadListener(Listen); }
    }

    [Theory]
    [InlineData("{\"Scores\":null,\"Achievements\":null}")]
    [InlineData("{\"Scores\":{\"a\\ud800\":1},\"Achievements\":{}}")]
    [InlineData("{\"Scores\":{},\"Achievements\":{\"achievement_first_lesson_completed\":1e999}}")] // read as infinity, then no save could be written
    [InlineData("{\"Scores\":{},\"Achievements\":{},\"Notes\":{\"a\":1,}}")] // kept as its text, trailing comma and all, which no save could write
    [InlineData("{\"Scores\":{},\"Achievements\":{},\"Notes\":[1 /* a note */]}")]
    public void ABrokenGamesServiceFileStartsOverAndKeepsWorking(string json)
    {
        File.WriteAllText(Path.Combine(_folder, "games-service.json"), json);
        var service = new LocalGamesService(_folder);
        Assert.Empty(service.Scores);
        service.ReportScore(5, "leaderboard_definitions", _ => { });
        // A second service on the same folder has to read the score from the disk, so 5 shows that
        // the report was saved and that the new file is readable.
        Assert.Equal(5, new LocalGamesService(_folder).Scores["leaderboard_definitions"]);
    }

    [Fact]
    public void MarkupOfManyOpenBracketsIsReadInLinearTime()
    {
        // every '<' used to search the rest of the text for a '>'
        var text = new string('<', 200_000);
        // A search to the end for every bracket would take about 200,000 * 200,000 / 2 = 20
        // billion steps, far beyond the one-second bound. With no closing bracket there is no tag,
        // so the text must come back unchanged.
        var clock = Stopwatch.StartNew();
        Assert.Equal(text, RichText.Strip(text));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed}");
    }

    public void Dispose() => AppHost.DeleteFolder(_folder);
}
