/*
 * Covers two things the screens rely on: the text table and the safe-area panel. Texts parses a
 * CSV whose head line names the languages, rejects a malformed table when it is built, and answers
 * lookups by language and key. SafeAreaResizer turns the device's safe area into panel anchors, so
 * its tests need a booted host and stepped frames.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;

namespace Vocabulo.Tests.Presentation;

public sealed class TextsAndLayoutTests
{
    /// <summary>
    /// Ends without a line break, and the "empty" row has blank cells, which is a different case
    /// from a missing key.
    /// </summary>
    private const string Table = "Key,EN,ES\r\nhello,Hello,Hola\r\nempty,,\r\nbye,Bye,Adiós";

    /// <summary>
    /// Lookups in a known language do not throw: a missing key returns the key with a notice, and a
    /// blank cell returns "NoTextFound".
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.ES, "hello", "Hola")]
    [InlineData(LanguageCode.EN, "hello", "Hello")]
    [InlineData(LanguageCode.ES, "bye", "Adiós")]
    [InlineData(LanguageCode.EN, "missing", "missing Key Not Found")]
    [InlineData(LanguageCode.EN, "empty", "NoTextFound")]
    public void TheTableAnswersByLanguageAndKey(LanguageCode lang, string key, string expected) =>
        Assert.Equal(expected, new Texts(Table).GetText(lang, key));

    [Fact]
    public void ALanguageNotInTheTableIsAnError() =>
        Assert.Throws<KeyNotFoundException>(() => new Texts(Table).GetText(LanguageCode.FR, "hello"));

    /// <summary>
    /// The reader drops the character before each line feed. In a CRLF table that is the carriage
    /// return; here "EN" becomes "E" and "Hello" becomes "Hell".
    /// </summary>
    [Fact]
    public void BareLineFeedsLoseTheLastCharacterOfEveryLineButTheLast()
    {
        var rows = CSVReader.Read("Key,EN\nhello,Hello\nbye,Bye");
        Assert.Equal(["Key", "E"], rows[0]);
        Assert.Equal(["hello", "Hell"], rows[1]);
        Assert.Equal(["bye", "Bye"], rows[2]);
    }

    /// <summary>
    /// Line numbers start at 1 with the head line. A blank line counts as a row with one cell, so
    /// it is an error even when it is the last one before the end.
    /// </summary>
    [Theory]
    [InlineData("Key,EN,EN\r\nhi,Hi,Hi", "Text table line 1: language EN occurs twice")]
    [InlineData("Key,EN\r\nhi,Hi\r\nhi,Hey", "Text table line 3: key \"hi\" occurs twice")]
    [InlineData("Key,English\r\nhi,Hi", "Text table line 1: \"English\" is not a language code")]
    [InlineData("Key,EN,ES\r\nhi,Hi\r\nbye,Bye,Adiós", "Text table line 2 has 2 cell(s); the head line has 3")]
    [InlineData("Key,EN\r\nhi,Hi\r\n\r\nbye,Bye", "Text table line 3 has 1 cell(s); the head line has 2")]
    [InlineData("Key,EN\r\nhi,Hi\r\n\r\n", "Text table line 3 has 1 cell(s); the head line has 2")]
    public void ABadTableFailsToBuildNamingItsLine(string csv, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => new Texts(csv)).Message);

    /// <summary>
    /// One final line break adds no row. Cells beyond the head line's count are accepted, while a
    /// short row is rejected.
    /// </summary>
    [Theory]
    [InlineData("Key,EN,ES\r\nhello,Hello,Hola\r\n")]
    [InlineData("Key,EN,ES\r\nhello,Hello,Hola")]
    [InlineData("Key,EN,ES\r\nhello,Hello,Hola,extra\r\n")]
    public void ALineBreakAtTheEndIsFine(string csv)
    {
        var texts = new Texts(csv);
        Assert.Equal("Hola", texts.GetText(LanguageCode.ES, "hello"));
        Assert.Equal(["hello"], texts.texts_[LanguageCode.EN].Keys);
    }

    [Fact]
    public void TheSystemLanguageIsAlwaysEnglish()
    {
        using var host = Boot();
        Assert.Equal(LanguageCode.EN, Texts.GetSystemLanguage());
    }

    private static HeadlessHost Boot(Action? scene = null) => HeadlessHost.Start(folder => new GameDefinition
    {
        FirstScene = "T",
        Scenes = new Dictionary<string, Action> { ["T"] = scene ?? (() => { }) },
        DataFolder = folder,
        ResourcesFolder = folder,
    });

    [Fact]
    public void APanelCoversTheSafeAreaAndFollowsItsChanges()
    {
        SafeAreaResizer? resizer = null;
        using var host = Boot(() => resizer = new SceneObject("Panel").AddComponent<SafeAreaResizer>());
        var device = host.Runtime.Device;
        // The first safe area is applied during boot, before the test steps any frame.
        Assert.Equal(new System.Numerics.Vector2(0, 0), resizer!.Panel!.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(1, 1), resizer.Panel.AnchorMax);

        // a notch of 60 px at the top of a 540 × 960 screen (safe areas count from the bottom)
        device.SafeAreaOverride = new RectF(0, 0, 540, 900);
        // The resizer picks up a changed safe area while a frame runs, so the override has no
        // effect on the anchors until this step.
        host.Step();
        Assert.Equal(new RectF(0, 0, 540, 900), resizer.LastSafeArea);
        // Anchors count from the top: the safe area ends at 900 of 960 from the bottom, which
        // leaves (960 - 900) / 960 = 0.0625 above it.
        Assert.Equal(60f / 960, resizer.Panel.AnchorMin.Y, 4);
        Assert.Equal(1f, resizer.Panel.AnchorMax.Y, 4);
        Assert.Equal(0f, resizer.Panel.AnchorMin.X, 4);
        Assert.Equal(1f, resizer.Panel.AnchorMax.X, 4);
    }

    [Fact]
    public void AnUnchangedSafeAreaIsAppliedOnce()
    {
        SafeAreaResizer? resizer = null;
        using var host = Boot(() => resizer = new SceneObject("Panel").AddComponent<SafeAreaResizer>());
        // A marker the resizer would not produce itself; applying the unchanged area again would
        // put the anchor back to 0.
        resizer!.Panel!.AnchorMin = new System.Numerics.Vector2(0.3f, 0.3f);
        host.Step(3);
        Assert.Equal(new System.Numerics.Vector2(0.3f, 0.3f), resizer.Panel.AnchorMin);
    }
}
