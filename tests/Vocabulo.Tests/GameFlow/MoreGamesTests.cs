/*
 * Starts the app with a local settings.json written next to the shipped one, taps the menu entry
 * and checks the address handed to the device. The expected address is computed from both settings
 * files, so the test keeps working when the shipped publisher or address changes.
 */
using System.Text.Json;
using Vocabulo.Engine;

namespace Vocabulo.Tests.GameFlow;

/// <summary>"More games" on the main menu opens the publisher's page on the web.</summary>
public class MoreGamesTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("Acme & Sons #1", null)]
    [InlineData("Vocabulo Games", "https://example.org/apps?dev=")]
    [InlineData("Vocabulo Games", "market://search?q=pub:")]
    public void MoreGames_OpensAWebAddressWithThePublisherEscaped(string? publisher, string? url)
    {
        var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppHost.ResourcesFolder, "settings.json"))).RootElement;
        using var host = AppHost.Start(prepare: folder =>
        {
            var local = new Dictionary<string, string>();
            // A null argument leaves its key out of the local file, so that setting has to come
            // from the shipped one.
            if (publisher != null) local["publisherName"] = publisher;
            if (url != null) local["moreGamesUrl"] = url;
            File.WriteAllText(Path.Combine(folder, "settings.json"), JsonSerializer.Serialize(local));
        });

        host.Click("More games");

        string name = publisher ?? shipped.GetProperty("publisherName").GetString()!;
        string expectedBase = url is { } u && u.StartsWith("https://") ? u : shipped.GetProperty("moreGamesUrl").GetString()!;
        Assert.StartsWith("https://", expectedBase);
        Assert.Equal([expectedBase + Uri.EscapeDataString(name)], Device.Info.OpenedUrls);
        Assert.DoesNotContain(' ', Device.Info.OpenedUrls[0]);
        if (url is not null && !url.StartsWith("https://"))
            Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("moreGamesUrl"));
    }
}
