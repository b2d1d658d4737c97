/*
 * Checks that the boards of three games are drawn with a bold font found on the device. The host
 * boots with a replaced font list that names the Roboto file from the resources, the test waits
 * for the search to find it, and only then starts a level and compares the font file of the
 * board's texts.
 */
using System.Diagnostics;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;

namespace Vocabulo.Tests.GameFlow;

public class DeviceFontGameTests
{
    private static readonly string RobotoBold = Path.Combine(AppHost.ResourcesFolder, "fonts", "Roboto-Bold.ttf");

    /// <summary>Boots on the main menu of a machine where "Roboto Bold" is installed.</summary>
    private static HeadlessHost BootWithDeviceFont()
    {
        var host = HeadlessHost.Start(folder =>
        {
            var game = VocabuloGame.Create(new GameOptions { DataFolder = folder, ResourcesFolder = AppHost.ResourcesFolder, Country = "US" });
            // Set before the game is handed to the host, so that a font search during the boot
            // already sees this list.
            game.Device.FontLister = () => [new SystemFont("Roboto Bold", RobotoBold)];
            return game;
        }, 7);
        AppHost.WaitMainMenu(host);
        return host;
    }

    /// <summary>The board texts each game draws with the device font.</summary>
    private static IEnumerable<TextLabel?> BoardTexts(MG_GameManager.SceneState game) => game switch
    {
        MG_GameManager.SceneState.DE => [((DE_GameManager)GameManagerBase.Current!).sentenceToGuess],
        MG_GameManager.SceneState.WS => [WS_GameManager.Instance!.letters_[0, 0].textComponent_],
        _ => HG_GameManager.Instance!.keys.Select(k => k.letterText).Concat(HG_GameManager.Instance.Slots.Select(s => s.label)),
    };

    [Theory]
    [InlineData(MG_GameManager.SceneState.DE)]
    [InlineData(MG_GameManager.SceneState.WS)]
    [InlineData(MG_GameManager.SceneState.HG)]
    public void TheDeviceFont_IsAppliedAtTheStartOfTheScene(MG_GameManager.SceneState game)
    {
        using var host = BootWithDeviceFont();
        AppHost.GoToGame(host, game);
        // the font list answers on a worker thread, on its own clock
        var clock = Stopwatch.StartNew();
        // Step advances the game's frames while Sleep gives the worker real time; the ten seconds
        // are real time too, not game time.
        while (!LoadFontFromOs.IsFontFound && clock.Elapsed < TimeSpan.FromSeconds(10)) { host.Step(); Thread.Sleep(1); }
        Assert.True(LoadFontFromOs.IsFontFound);
        host.Click(host.Get("Canvas/Menu/LevelEasy"));
        host.RunUntil(() => GameManagerBase.Current is { timerOn: true }, 10, "a running puzzle");

        var texts = BoardTexts(game).ToList();
        // Assert.All passes on an empty list, so a board without texts has to fail here.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.Equal(RobotoBold, t!.font?.FilePath));
    }
}
