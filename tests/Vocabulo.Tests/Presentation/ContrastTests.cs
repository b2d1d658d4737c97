using System.Globalization;
using System.Numerics;
using System.Text;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;

namespace Vocabulo.Tests.Presentation;

/// <summary>
/// Every text on every screen stands out from what it is drawn on: 4.5:1, or 3:1 for large text. The colour
/// under a text is what the draw order paints there before it (the fills under the middle of each piece of the
/// text, blended in order); the text's own colour and alpha are blended over that.
/// </summary>
public class ContrastTests
{
    /// <summary>
    /// Large text: bold of 56 canvas units and more. At the smallest window the game supports (360 wide, a third of
    /// the canvas) that is 18.7 pixels, the 14-point bold that the usual rule for large text asks for; smaller
    /// bold (button labels of 52 at 17 px) keeps to 4.5:1.
    /// </summary>
    public const float LargeBold = 56;

    public sealed record Row(string Screen, string Label, string Text, float Size, bool Bold, double Ratio, double Needed, Color Ink, Color Background);

    private static readonly Vector2 Canvas = new(1080, 1920);

    /// <summary>The contrast of every piece of text drawn on the screen now.</summary>
    public static List<Row> Measure(string screen, HeadlessHost host)
    {
        var rows = new List<Row>();
        var drawn = DrawOrder.Walk(host.Runtime);
        var metrics = host.Runtime.Backend.Fonts;
        foreach (var d in drawn)
        {
            if (d.Graphic is not TextLabel label || label.text.Length == 0 || d.Alpha < 0.05f) continue;
            var layout = label.Layout;
            var local = label.rectTransform.Rect;
            var seen = new HashSet<(string, Color?)>();
            foreach (var p in layout.Pieces)
            {
                var text = p.Text.Trim();
                if (text.Length == 0) continue;
                float w = metrics.MeasureWidth(text, p.Size, p.Font), h = metrics.LineHeight(p.Size, p.Font);
                var centre = Vector2.Transform(new Vector2(local.X + p.X + w / 2, local.Y + p.Y + h / 2), d.World);
                if (centre.X < 0 || centre.Y < 0 || centre.X > Canvas.X || centre.Y > Canvas.Y) continue;
                if (DrawOrder.Covered(drawn, label, centre)) continue;
                var colour = (p.Color ?? label.color).Multiply(label.tint);
                if (colour.A * d.Alpha < 0.05f) continue;
                var under = DrawOrder.Under(drawn, label, centre, Theme.BackgroundBottom);
                var ink = DrawOrder.Over(colour, under, d.Alpha);
                double ratio = DrawOrder.Contrast(ink, under);
                float size = p.Size * MathF.Sqrt(MathF.Abs(d.World.M11 * d.World.M22 - d.World.M12 * d.World.M21));
                bool bold = p.Font.Bold;
                double needed = bold && size >= LargeBold ? 3 : 4.5;
                if (!seen.Add((text, p.Color)) && ratio >= needed) continue;
                rows.Add(new Row(screen, label.gameObject.Path, RichText.Strip(label.text).Replace('\n', ' '), size, bold, ratio, needed, ink, under));
            }
        }
        return rows;
    }

    [Fact]
    public void EveryTextOnEveryScreen_ReachesItsContrast()
    {
        var rows = new List<Row>();
        ScreenWalk.All((screen, host) => rows.AddRange(Measure(screen, host)));
        // every part of the walk found its texts
        foreach (var screen in new[] { "main menu", "quit dialog", "settings", "Word order: puzzle", "pause card", "failed lesson", "lesson summary: two missed", "main menu with reviews", "review: puzzle", "review complete", "progress page: empty", "progress page", "consent form", "test ad: Rewarded" })
            Assert.Contains(rows, r => r.Screen == screen);
        Table.Write(rows);
        var low = rows.Where(r => r.Ratio < r.Needed).DistinctBy(r => (r.Label, r.Ink, r.Background))
            .Select(r => $"{r.Screen}: {r.Label} \"{r.Text}\" {r.Ratio:0.00} < {r.Needed} ({Table.Hex(r.Ink)} on {Table.Hex(r.Background)})").ToList();
        Assert.True(low.Count == 0, string.Join("\n", low));
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#FFFFFF", "#27AE60", 2.87)] // the bright green under white: too pale
    [InlineData("#777777", "#FFFFFF", 4.48)]
    public void TheRatioIsTheUsualOne(string a, string b, double expected) =>
        Assert.Equal(expected, DrawOrder.Contrast(Color.Hex(a), Color.Hex(b)), 2);

    [Fact]
    public void WhatATextSitsOn_IsTheFillsPaintedBeforeIt_BlendedInOrder()
    {
        using var host = HeadlessHost.Start(new GameDefinition
        {
            FirstScene = "S",
            DataFolder = Path.GetTempPath(),
            ResourcesFolder = AppHost.ResourcesFolder,
            Scenes = new Dictionary<string, Action>
            {
                ["S"] = () =>
                {
                    var card = Ui.Panel(null, "Card", Color.White, 36, shadow: false);
                    card.rectTransform.TopLeft(0, 0, 400, 400);
                    var veil = Ui.Fill(card.gameObject, "Veil");
                    Ui.Image(veil, new Color(0, 0, 0, 0.5f));
                    Ui.Label(card.gameObject, "Text", "Hi", 40, Color.White).rectTransform.TopLeft(100, 100, 200, 100);
                    Ui.Label(null, "Outside", "Hi", 40, Color.White).rectTransform.TopLeft(600, 600, 200, 100);
                },
            },
        });
        host.Step();
        var drawn = DrawOrder.Walk(host.Runtime);
        var text = (TextLabel)drawn.Single(d => d.Graphic is TextLabel { gameObject.Name: "Text" }).Graphic;
        var under = DrawOrder.Under(drawn, text, new Vector2(200, 150), Color.Black);
        Assert.Equal(0.5f, under.R, 2);
        // a corner of the rounded card is not the card
        Assert.Equal(0f, DrawOrder.Under(drawn, text, new Vector2(2, 2), Color.Black).R, 2);
        var outside = (TextLabel)drawn.Single(d => d.Graphic is TextLabel { gameObject.Name: "Outside" }).Graphic;
        Assert.Equal(Color.Black, DrawOrder.Under(drawn, outside, new Vector2(700, 650), Color.Black));
    }
}

/// <summary>The table in docs/contrast.md: written from the contrast test when VOCABULO_WRITE_DOCS names the repository.</summary>
internal static class Table
{
    public static void Write(List<ContrastTests.Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Contrast of every text");
        sb.AppendLine();
        sb.AppendLine("Written by `ContrastTests.EveryTextOnEveryScreen_ReachesItsContrast` (run it with `VOCABULO_WRITE_DOCS=<repository>`):");
        sb.AppendLine("each text drawn on each screen of the walk, the colour it is drawn in and the colour under it (the fills the draw");
        sb.AppendLine("order paints there first), and their contrast ratio. Needed: 4.5:1, or 3:1 for large text, bold of");
        sb.AppendLine($"{ContrastTests.LargeBold:0} canvas units and more (18.7 px at the smallest window, 360 wide). Sizes are in canvas units (1080 wide).");
        sb.AppendLine();
        sb.AppendLine("| screen | label | text | size | ink | background | ratio | needed |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in rows.DistinctBy(r => (r.Screen, r.Label, r.Ink, r.Background)))
        {
            string text = r.Text.Length > 32 ? r.Text[..30] + "…" : r.Text;
            text = text.Replace("|", "\\|").Replace("\n", " ");
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Screen} | {r.Label} | {text} | {r.Size:0}{(r.Bold ? " bold" : "")} | {Hex(r.Ink)} | {Hex(r.Background)} | {r.Ratio:0.00} | {r.Needed:0.0} |"));
        }
        var repo = Environment.GetEnvironmentVariable("VOCABULO_WRITE_DOCS");
        var path = repo is { Length: > 0 } ? Path.Combine(repo, "docs", "contrast.md") : Path.Combine(AppContext.BaseDirectory, "contrast.md");
        File.WriteAllText(path, sb.ToString());
    }

    public static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
