/*
 * Checks both outcomes of an unusable settings.json: a bad one in the player's data folder is
 * logged and passed over, a bad one among the shipped resources stops the start with an exception.
 */
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.App;

/// <summary>The settings are read on a worker while the window opens; what the reading finds still reaches the player's log and stops a bad start.</summary>
public class SettingsAtStartTests
{
    [Fact]
    public void APlayersSettingsFileThatCannotBeUsed_IsLoggedOnceAtTheBoot_AndTheShippedValuesHold()
    {
        // The JSON breaks off after a property name, so it cannot be parsed.
        using var host = AppHost.Start(prepare: folder => File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"publisherName\": "));
        var line = Assert.Single(host.Log, l => l.StartsWith("Settings file ", StringComparison.Ordinal));
        Assert.EndsWith("; using the shipped settings", line);
        Assert.Equal(AppSettings.Load(AppHost.ResourcesFolder, Path.GetTempPath()).PublisherName, MG_GameManager.AppSettings.PublisherName);
        Assert.Equal("com.vocabulo.app", host.Runtime.Device.AppIdentifier);
    }

    [Fact]
    public void AShippedSettingsFileThatCannotBeUsed_StopsTheStart_WithItsReason()
    {
        var resources = AppHost.ResourcesWith(new Dictionary<string, string>());
        try
        {
            // This is valid JSON with an array at its root, so the start fails on the document's
            // shape and not on its syntax. It is written to a temporary resources folder, which
            // the finally block deletes.
            File.WriteAllText(Path.Combine(resources, "settings.json"), "[1, 2]");
            var e = Assert.Throws<SettingsException>(() => AppHost.Start(resourcesFolder: resources));
            Assert.Equal($"Settings file {Path.Combine(resources, "settings.json")} cannot be used: the document is not a JSON object", e.Message);
        }
        finally { AppHost.DeleteFolder(resources); }
    }
}
