using System.Diagnostics;
using System.Text;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Fuzz;

/// <summary>The faults the fuzzer found, kept as cases.</summary>
public sealed class FoundCasesTests : IDisposable
{
    private readonly string _folder = AppHost.NewDataFolder();

    static FoundCasesTests() => Log.EchoToStandardError = false;

    /// <summary>A JSON object whose second name is a byte that starts no UTF-8 character.</summary>
    private static byte[] BadName(string first) => [.. Encoding.UTF8.GetBytes("{" + first + ", \""), 0xD8, .. "\": 1}"u8];

    [Fact]
    public void APreferenceFileWithANameThatIsNotUtf8IsSetAsideKeepingWhatCameBefore()
    {
        var path = Path.Combine(_folder, "preferences.json");
        var bytes = BadName("\"PP_sound\": 0");
        File.WriteAllBytes(path, bytes);
        var store = new PreferenceStore(path);
        Assert.Equal(0, store.GetInt("PP_sound", 1));
        Assert.True(store.HasKey("PP_sound"));
        Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASettingsFileThatIsNotUtf8IsAClearError(bool shipped)
    {
        var resources = Directory.CreateDirectory(Path.Combine(_folder, "resources")).FullName;
        File.WriteAllText(Path.Combine(resources, "settings.json"), "{\"publisherName\": \"Vocabulo Games\"}");
        var bad = Path.Combine(shipped ? resources : _folder, "settings.json");
        File.WriteAllBytes(bad, BadName("\"publisherName\": \"Other\""));
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Text);
        Log.AddThreadListener(Listen);
        try
        {
            if (shipped)
                Assert.Equal($"Settings file {bad} cannot be used: the file is not UTF-8 text",
                    Assert.Throws<SettingsException>(() => AppSettings.Load(resources, _folder)).Message);
            else
            {
                Assert.Equal("Vocabulo Games", AppSettings.Load(resources, _folder).PublisherName);
                Assert.Equal([$"Settings file {bad} cannot be used (the file is not UTF-8 text); using the shipped settings"], lines);
            }
        }
        finally { Log.RemoveThreadListener(Listen); }
    }

    [Fact]
    public void AGamesServiceFileWithNullListsStartsThemEmpty()
    {
        File.WriteAllText(Path.Combine(_folder, "games-service.json"), "{\"Scores\":null,\"Achievements\":null}");
        var service = new LocalGamesService(_folder);
        Assert.Empty(service.Scores);
        service.ReportScore(5, "leaderboard_definitions", _ => { });
        Assert.Equal(5, new LocalGamesService(_folder).Scores["leaderboard_definitions"]);
    }

    [Fact]
    public void MarkupOfManyOpenBracketsIsReadInLinearTime()
    {
        // every '<' used to search the rest of the text for a '>'
        var text = new string('<', 200_000);
        var clock = Stopwatch.StartNew();
        Assert.Equal(text, RichText.Strip(text));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed}");
    }

    public void Dispose() => AppHost.DeleteFolder(_folder);
}
