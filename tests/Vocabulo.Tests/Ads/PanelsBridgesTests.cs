/*
 * Checks that what the two bridges are given ends up in files in the data folder and can be read
 * back from there. The preference tests write through one store and read through a new one on the
 * same folder, which stands for a restart. The damaged-file test works on a bare folder without a
 * host, so it listens to the log itself and cleans up after itself. The options test parses the
 * written JSON after each call.
 */
using System.Text.Json;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The two native bridges on the desktop: the key-value file and the recorded data-processing options.</summary>
public sealed class PanelsBridgesTests
{
    [Fact]
    public void SharedPreferences_RoundTripThroughTheDataFolder_AndANewStoreReadsThem()
    {
        using var host = AppHost.Start(toMainMenu: false);
        Assert.Equal("fallback", AndroidNativeSharedPreferences.GetSharedPreference("k", "fallback"));
        AndroidNativeSharedPreferences.SetSharedPreference("k", "välue \"quoted\" <b>");
        // A stored empty string is a value, not a missing key: the new store must return "" for it
        // and not the default "x".
        AndroidNativeSharedPreferences.SetSharedPreference("empty", "");
        Assert.Equal("välue \"quoted\" <b>", AndroidNativeSharedPreferences.GetSharedPreference("k", "x"));

        var fresh = new LocalSharedPreferences(host.DataFolder); // the next run
        Assert.Equal("välue \"quoted\" <b>", fresh.GetString("k", "x"));
        Assert.Equal("", fresh.GetString("empty", "x"));
        // A temporary file left behind would mean that a save did not run to its end.
        Assert.False(File.Exists(fresh.FilePath + ".tmp"));
    }

    /// <summary>
    /// Four kinds of damage: text that does not parse, an empty file, valid JSON whose root is an
    /// array, and an object whose value is a number where a string is needed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[\"k\", \"v\"]")]
    [InlineData("{\"k\": 5}")]
    public void ABrokenSharedPreferencesFile_IsSetAsideWithOneLine_AndTheStoreGoesOnEmpty(string content)
    {
        var folder = AppHost.NewDataFolder();
        var lines = new List<LogEntry>();
        Action<LogEntry> listen = lines.Add;
        Log.AddThreadListener(listen);
        try
        {
            var path = Path.Combine(folder, LocalSharedPreferences.FileName);
            File.WriteAllText(path, content);
            var store = new LocalSharedPreferences(folder);
            Assert.Equal("d", store.GetString("k", "d"));
            // Saving after the failed read must neither log a second error nor touch the old
            // content, which is found unchanged in the .broken- file below.
            store.SaveString("k", "v");
            Assert.Single(lines, e => e.Level == LogLevel.Error);
            Assert.Contains("damaged", lines.Single(e => e.Level == LogLevel.Error).Text);
            var aside = Assert.Single(Directory.GetFiles(folder, LocalSharedPreferences.FileName + ".broken-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Equal("v", new LocalSharedPreferences(folder).GetString("k", "d"));
        }
        finally
        {
            // Removed even when an assertion throws, or the listener would go on collecting
            // entries from later tests on this thread.
            Log.RemoveThreadListener(listen);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void DataProcessingOptions_BothForms_AreRecordedInTheDataFolder_WithALogLine()
    {
        using var host = AppHost.Start(toMainMenu: false);
        var file = Path.Combine(host.DataFolder, LocalDataProcessingOptions.FileName);

        Kestrova.AudienceNetwork.AdSettings.SetDataProcessingOptions(["LDU"], 1, 1000);
        Assert.Contains("Data processing options set: [LDU], country 1, state 1000", host.Log);
        using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
        {
            Assert.Equal("LDU", doc.RootElement.GetProperty("options")[0].GetString());
            Assert.Equal(1, doc.RootElement.GetProperty("country").GetInt32());
            Assert.Equal(1000, doc.RootElement.GetProperty("state").GetInt32());
        }

        // The short form gives no country, which is written as a JSON null and not left out. The
        // file holds only the latest call: the earlier "LDU" is gone.
        Kestrova.AudienceNetwork.AdSettings.SetDataProcessingOptions([]);
        Assert.Contains("Data processing options set: []", host.Log);
        using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
        {
            Assert.Equal(0, doc.RootElement.GetProperty("options").GetArrayLength());
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("country").ValueKind);
        }
    }
}
