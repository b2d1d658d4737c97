/*
 * Plays the word search in a headless host and measures the colours it finds in the running scene.
 * The first half is colour arithmetic: a colour is decoded to linear light, passed through a
 * vision matrix and turned into L*a*b*, where the distance between two colours stands for how
 * different they look. The tests then hold the line colours to minimum distances, and the letters
 * on tiles and found-word chips to a contrast of 4.5. A level has to be started before a test
 * reads colours, because they come from live scene objects.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;
using static Vocabulo.Tests.WordSearch.WordSearchPlay;

namespace Vocabulo.Tests.WordSearch;

/// <summary>The line colours seen with red-green colour blindness, and the letters' contrast under the lines.</summary>
public class WordSearchColourTests
{
    // full-severity simulations in linear RGB (Machado, Oliveira and Fernandes, 2009)
    private static readonly float[,] Normal = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
    /// <summary>
    /// A row holds the weights of linear red, green and blue for one output channel. The weights of
    /// a row add up to about 1 (0.152286 + 1.052583 - 0.204868), so greys stay grey.
    /// </summary>
    private static readonly float[,] Protanopia = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    private static readonly float[,] Deuteranopia = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };

    /// <summary>
    /// Undoes the sRGB curve. The vision matrices and the XYZ weights below are meant for linear
    /// light, so skipping this step would make the distances wrong.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>CIE L*a*b* of a colour as a viewer with the given vision sees it.</summary>
    private static (float L, float A, float B) Lab(Color c, float[,] m)
    {
        float r0 = Linear(c.R), g0 = Linear(c.G), b0 = Linear(c.B);
        // The negative weights can push a channel out of range: pure blue gives -0.204868 for red
        // under Protanopia and is clamped to 0.
        float r = Math.Clamp(m[0, 0] * r0 + m[0, 1] * g0 + m[0, 2] * b0, 0, 1);
        float g = Math.Clamp(m[1, 0] * r0 + m[1, 1] * g0 + m[1, 2] * b0, 0, 1);
        float b = Math.Clamp(m[2, 0] * r0 + m[2, 1] * g0 + m[2, 2] * b0, 0, 1);
        // Dividing x and z by the white point makes white come out as x = y = z = 1, which gives L
        // = 100 and A = B = 0.
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f, y = 0.2126f * r + 0.7152f * g + 0.0722f * b, z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        // The straight piece replaces the cube root near zero, where the root is too steep. Black
        // gives 16 / 116, so its L is 116 * 16 / 116 - 16 = 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>
    /// Straight-line distance in L*a*b*. Alpha plays no part, so callers have to blend or make
    /// opaque first.
    /// </summary>
    private static float Distance(Color a, Color b, float[,] m)
    {
        var (l1, a1, b1) = Lab(a, m);
        var (l2, a2, b2) = Lab(b, m);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    public static TheoryData<string> Visions() => new() { "normal", "protanopia", "deuteranopia" };

    [Theory]
    [MemberData(nameof(Visions))]
    public void TheLineColours_StayApart_AlsoForRedGreenColourBlindness(string vision)
    {
        var m = vision switch { "protanopia" => Protanopia, "deuteranopia" => Deuteranopia, _ => Normal };
        using var host = Open();
        StartLevel(host, 0);
        var card = Ws.zonaDePanelesLetras!.GetComponent<Image>()!.color;
        var face = Tile(0, 0).Find("Text")!.GetComponent<Image>()!.color;
        var colours = Ws.lineColor.Select(c => c.WithAlpha(1)).ToList();
        Assert.Equal(colours.Count, colours.Distinct().Count());
        for (int i = 0; i < colours.Count; i++)
        {
            for (int j = i + 1; j < colours.Count; j++)
            {
                // the colour itself (the line between the tiles, the found word) and as it shows on a tile
                Assert.True(Distance(colours[i], colours[j], m) >= 15, $"{colours[i]} and {colours[j]} look alike with {vision}");
                // Builds the colour from the bottom up: the line over the card, then the tile's
                // translucent face over both. Card and face are shared by the two colours and pull
                // them together, hence the lower limit of 6 against 15.
                Color OnTile(Color c) => WS_Colours.Over(face, WS_Colours.Over(c.WithAlpha(WS_GameManager.LineAlpha), card));
                Assert.True(Distance(OnTile(colours[i]), OnTile(colours[j]), m) >= 6, $"{colours[i]} and {colours[j]} look alike on a tile with {vision}");
            }
        }
    }

    [Fact]
    public void TheLetters_KeepTheirContrast_UnderAnyOverlapOfLines()
    {
        using var host = Open(seed: 5);
        StartLevel(host, 1);
        foreach (var w in Ws.WSG!.wordList_.Take(4).ToList()) DragWord(host, w);
        Assert.True(LinesOnGrid >= 4);

        // the lines are drawn under the tiles: a tile's face and letter come after them
        var board = Ws.gamePanel2!.Parent!;
        Assert.Same(board, Ws.linesPanel!.Parent);
        Assert.True(Ws.linesPanel.SiblingIndex < Ws.gamePanel2.SiblingIndex);

        // however many lines cross a tile, what lies under its face is some colour: black is the worst
        var tile = Tile(0, 0).Find("Text")!;
        var face = tile.GetComponent<Image>()!.color;
        var letter = tile.GetComponent<TextLabel>()!.color;
        Assert.InRange(face.A, 0.01f, 0.99f); // the lines show through
        Assert.True(WS_Colours.Contrast(letter, WS_Colours.Over(face, Color.Black)) >= 4.5f);
        // The fixed seed makes the 200 random stacks the same in each run, so a failure can be
        // repeated.
        var rng = new Random(3);
        for (int n = 0; n < 200; n++)
        {
            var under = Ws.zonaDePanelesLetras!.GetComponent<Image>()!.color;
            // Stacks 1 to 11 lines, since the upper bound of Next is exclusive. Each result is the
            // ground for the next line, and the lines are 0.08 more opaque than LineAlpha.
            for (int k = rng.Next(1, 12); k > 0; k--) under = WS_Colours.Over(Ws.lineColor[rng.Next(Ws.lineColor.Length)].WithAlpha(WS_GameManager.LineAlpha + 0.08f), under);
            Assert.True(WS_Colours.Contrast(letter, WS_Colours.Over(face, under)) >= 4.5f);
        }
    }

    [Fact]
    public void AFoundWord_CarriesACheck_AndReadsOnItsChip()
    {
        using var host = Open(seed: 5);
        StartLevel(host, 0);
        var word = Ws.WSG!.wordList_[0];
        DragWord(host, word);
        host.Run(0.5f);
        var entries = Entries();
        var found = entries.First(e => EntryText(e) == word.word_.word_);
        Assert.True(found.Find("Check")!.ActiveSelf);
        // Guards the other direction: a check shown on an entry not yet found would tell the
        // player something false.
        Assert.All(entries.Where(e => !EntryFound(e)), e => Assert.False(e.Find("Check")!.ActiveSelf));
        var chip = found.GetChild(0);
        Assert.True(WS_Colours.Contrast(chip.GetComponent<TextLabel>()!.color, chip.GetComponent<Image>()!.color) >= 4.5f);
    }
}
