using Vocabulo.Engine;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.GameFlow;

/// <summary>The gap of a Use of English sentence, empty and filled, as the card lays it out.</summary>
public class UseOfEnglishGapTests
{
    private const string Pink = "<color=#C61B98> ";

    [Theory]
    [InlineData("We need to hang _.", "up", "We need to hang<size=60>" + Pink + "up</color></size>.")]
    [InlineData("Is it _? I think so.", "on", "Is it<size=60>" + Pink + "on</color></size>? I think so.")]
    [InlineData("She looked _ the word in the list.", "up", "She looked<size=60>" + Pink + "up </color></size>the word in the list.")]
    public void TheAnswerFillsTheGap_AtTheSentencesSize_OneSpaceEachSide_WithPunctuationRightAfterIt(string prompt, string answer, string filled)
    {
        var resources = AppHost.ResourcesWith(new Dictionary<string, string>
        {
            // a lesson of the same sentence, told apart by a number
            ["US/Prepositions"] = string.Join("\n", Enumerable.Range(1, 12).Select(i => $"{i}. {prompt}|{answer}|at|in|of")),
        });
        try
        {
            using var host = AppHost.Start(resourcesFolder: resources);
            AppHost.GoToGame(host, SceneState.US);
            AppHost.StartLevel(host, 0);
            var us = US_GameManager.Instance!;
            var label = us.sentenceToGuess!;
            string number = label.text[..label.text.IndexOf(' ')];
            bool punctuated = prompt[prompt.IndexOf('_') + 1] != ' ';
            // the dots keep clear of a mark right after them, and stay on its line
            Assert.Contains(US_GameManager.GapMarker + (punctuated ? "\u00A0" : " "), label.text);
            if (punctuated) Assert.Contains(label.Layout.Pieces, p => p.Text.StartsWith(US_GameManager.GapMarker + "\u00A0", StringComparison.Ordinal));

            AppHost.Tap(host, AppHost.AnswerButton(host));
            host.Step();
            Assert.Equal(number + " " + filled, label.text);
            Assert.Equal(number + " " + filled.Replace("<size=60>", "<size=180>"), us.finalAnswer);
            // the word is as large as the rest of the line, and a mark after it follows it at once
            var pieces = label.Layout.Pieces;
            int at = pieces.FindIndex(p => p.Text.Trim() == answer);
            var word = pieces[at];
            Assert.Equal(label.fontSize, word.Size);
            var before = pieces.Take(at).Last(p => p.Color == null);
            if (before.X < word.X) Assert.Equal(before.Y, word.Y); // on one line, on one baseline
            if (punctuated)
            {
                var mark = pieces[at + 1];
                Assert.Equal(word.Y, mark.Y);
                Assert.Equal(word.X + word.Width, mark.X, 2);
            }
        }
        finally { AppHost.DeleteFolder(resources); }
    }

    [Fact]
    public void AMarkAfterTheFilledWord_WrapsWithIt()
    {
        var metrics = new ApproximateFontMetrics();
        const string text = "hang <color=#C61B98> up</color>.";
        // room for "hang  up" but not for the full stop after it
        float width = metrics.MeasureWidth("hang  up", 60, Font.Regular) + 2;
        var layout = TextLayout.Build(text, 60, Font.Regular, Font.BoldFace, width, 1000, TextAlign.TopLeft, true, metrics);
        var up = layout.Pieces.Single(p => p.Text.Trim() == "up");
        var stop = layout.Pieces.Single(p => p.Text == ".");
        Assert.Equal(up.Y, stop.Y);
        Assert.True(up.Y > layout.Pieces[0].Y, "the word and its full stop go down to the next line together");
    }
}
