using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;
using Vocabulo.Tests.GameFlow;

namespace Vocabulo.Tests.Presentation;

/// <summary>The text size setting: chosen on the settings card, kept, and laid out on every screen without clipping or overlap.</summary>
public class TextSizeTests
{
    [Fact]
    public void TheSettingsCard_ChoosesTheTextSize_KeepsItForTheNextStart_AndBodyTextGrowsWhereItHasRoom()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            float grown;
            using (var host = AppHost.Start(dataFolder: folder))
            {
                var tagline = host.Get("Canvas/MainMenu/Tagline").GetComponent<TextLabel>()!;
                float normal = tagline.Layout.FontSize;
                host.Click("Canvas/MainMenu/SettingsButton");
                host.Run(0.6f);
                host.Click("150%");
                Assert.Equal(150, host.Preferences.GetInt(TextSize.PP_TextSize));
                Assert.Equal(150, AppHost.StoredPreferences(folder)[TextSize.PP_TextSize]);
                // as much larger as its line has room for
                grown = tagline.Layout.FontSize;
                Assert.InRange(grown, normal * 1.1f, normal * 1.5f);
                // the chosen size is the filled one
                Assert.Equal(Theme.TextOnDark, host.Get("Canvas/Settings/Card/TextSizeRow/TextSize150/Label").GetComponent<TextLabel>()!.color);
                Assert.NotEqual(Theme.TextOnDark, host.Get("Canvas/Settings/Card/TextSizeRow/TextSize100/Label").GetComponent<TextLabel>()!.color);
                // titles and buttons keep their size
                Assert.Equal(Theme.ButtonLabel, host.Get("Canvas/Settings/Card/Close/Label").GetComponent<TextLabel>()!.Layout.FontSize);
            }
            using (var again = AppHost.Start(dataFolder: folder))
                Assert.Equal(grown, again.Get("Canvas/MainMenu/Tagline").GetComponent<TextLabel>()!.Layout.FontSize, 1);
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Theory]
    [InlineData(46, 0, 1000, 1.5f, 69)] // room: grows
    [InlineData(46, 0, 60, 1.5f, 49)] // some room: as large as fits
    [InlineData(46, 0, 50, 1.5f, 46)] // no room: its own size, as before
    [InlineData(46, 30, 30, 1.5f, 30)] // a best-fit label still shrinks below its size when even that does not fit
    [InlineData(46, 0, 1000, 1f, 46)]
    public void AGrowingLabel_TakesTheScaleWhereItFits_AndGoesBackToItsOwnSizeWhereItDoesNot(float size, float min, float height, float scale, float shown)
    {
        using var host = HeadlessHost.Start(new GameDefinition
        {
            FirstScene = "S",
            DataFolder = Path.GetTempPath(),
            ResourcesFolder = AppHost.ResourcesFolder,
            Scenes = new Dictionary<string, Action> { ["S"] = () => Ui.Label(null, "Text", "Words", size, Theme.Text).rectTransform.TopLeft(0, 0, 600, height) },
        });
        host.Runtime.TextScale = scale;
        var label = host.Get("Text").GetComponent<TextLabel>()!;
        label.minFontSize = min;
        Assert.True(label.growsWithTextSize);
        Assert.Equal(shown, label.Layout.FontSize, 0);
    }

    /// <summary>What a text at the larger size runs into: another text, a shape it is not part of, or out of its container.</summary>
    private static HashSet<string> Clashes(HeadlessHost host)
    {
        var found = new HashSet<string>();
        var drawn = DrawOrder.Walk(host.Runtime);
        var shapes = new List<(SceneObject Object, RectF Extent)>();
        var texts = new List<(SceneObject Object, RectF Extent)>();
        foreach (var d in drawn)
        {
            var o = d.Graphic.gameObject;
            if (ResultLayoutTests.Hidden(o) || ResultLayoutTests.Drawn(o) is not { } r) continue;
            if (o.Name is "Confetti" or "particulas" || o.Parent?.Name is "Confetti" or "particulas") continue; // flying by
            // a text or a shape under a card or a dimming veil is not there to be read
            if (DrawOrder.Covered(drawn, d.Graphic, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2))) continue;
            if (d.Graphic is TextLabel) texts.Add((o, r));
            else if (d.Graphic is Image { shape: not ImageShape.Custom } img && img.color.A * d.Alpha > 0.3f) shapes.Add((o, r));
        }
        static bool Meet(RectF p, RectF q) => p.X < q.Right - 1 && q.X < p.Right - 1 && p.Y < q.Bottom - 1 && q.Y < p.Bottom - 1;
        static bool Inside(SceneObject inner, SceneObject outer)
        {
            for (var p = inner; p != null; p = p.Parent) if (p == outer) return true;
            return false;
        }
        for (int i = 0; i < texts.Count; i++)
        {
            var (a, ra) = texts[i];
            for (int j = i + 1; j < texts.Count; j++)
                if (Meet(ra, texts[j].Extent)) found.Add($"{a.Path} meets {texts[j].Object.Path}");
            // its container: the nearest ancestor with a shape
            SceneObject? box = null;
            for (var p = a.Parent; p != null && box == null; p = p.Parent)
                if (shapes.Any(s => s.Object == p)) box = p;
            var bounds = box != null ? shapes.First(s => s.Object == box).Extent : new RectF(0, 0, 1080, 1920);
            if (ra.X < bounds.X - 1 || ra.Right > bounds.Right + 1 || ra.Y < bounds.Y - 1 || ra.Bottom > bounds.Bottom + 1)
                found.Add($"{a.Path} leaves {box?.Path ?? "the canvas"}");
            foreach (var (s, rs) in shapes)
                if (!Inside(a, s) && !Inside(s, a) && Meet(ra, rs)) found.Add($"{a.Path} meets {s.Path}");
        }
        return found;
    }

    [Fact]
    public void AtTheLargestTextSize_NoScreenHasATextThatClipsOrRunsIntoAnother()
    {
        var normal = new Dictionary<string, HashSet<string>>();
        ScreenWalk.All((screen, host) => normal[screen] = Clashes(host));
        var large = new List<string>();
        int grown = 0;
        ScreenWalk.All((screen, host) =>
        {
            grown += DrawOrder.Walk(host.Runtime).Count(d => d.Graphic is TextLabel { growsWithTextSize: true } l && l.Layout.FontSize > l.fontSize);
            foreach (var clash in Clashes(host))
                if (!normal.TryGetValue(screen, out var before) || !before.Contains(clash)) large.Add(screen + ": " + clash);
        }, new Dictionary<string, int> { [TextSize.PP_TextSize] = 150 });
        Assert.True(large.Count == 0, string.Join("\n", large.Distinct()));
        Assert.True(grown > 100, $"only {grown} texts grew");
    }
}
