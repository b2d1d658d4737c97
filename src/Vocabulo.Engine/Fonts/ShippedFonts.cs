namespace Vocabulo.Engine;

/// <summary>
/// The shipped font family and the characters its faces hold: the window's atlases and the windowless
/// <see cref="FontFileMetrics"/> read the same, so a width measured without a window is the one drawn.
/// </summary>
public static class ShippedFonts
{
    public const string RegularFile = "Roboto-Regular.ttf", BoldFile = "Roboto-Bold.ttf";
    /// <summary>A line of text is this many times its size tall.</summary>
    public const float LineHeightRatio = 1.2f;
    /// <summary>
    /// Rasterising size. A field keeps edges sharp far above its size (canvas text runs 30–180, so up to 180 window
    /// pixels at full size, where corners start to round) and down to about a quarter of it, where its 2-pixel spread
    /// still covers the half-pixel ramp (30 canvas units at half size is 15 pixels).
    /// </summary>
    public const int BaseSize = 56;
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>Latin-1, Latin Extended-A and the typographic punctuation the texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]);
        return list.ToArray();
    }
}
