/*
 * Checks how LineReader and TextLines.Split cut text into lines, which must agree, and how
 * MultipleChoiceLine.Split divides one line at its bars.
 */
namespace Vocabulo.Tests.WordLists;

public class LineSplitTests
{
    [Fact]
    public void LinesAreCutAtEveryBreakAndNumberedAsInAnEditor()
    {
        // CRLF counts as one break. Empty lines are skipped but still numbered, so 1 and 5 are
        // missing from the result, while the line of two spaces is kept as 6.
        var reader = new LineReader("\r\none\r\ntwo\rthree\n\n  \nfour");
        var lines = new List<(string, int)>();
        while (reader.Next(out var line, out int number)) lines.Add((line.ToString(), number));
        Assert.Equal([("one", 2), ("two", 3), ("three", 4), ("  ", 6), ("four", 7)], lines);
        Assert.Equal(["one", "two", "three", "  ", "four"], TextLines.Split("\r\none\r\ntwo\rthree\n\n  \nfour"));
    }

    [Theory]
    [InlineData("prompt|answer|a|b", new[] { "prompt", "answer", "a", "b" })]
    [InlineData("|prompt||answer|", new[] { "prompt", "answer" })]
    [InlineData(" prompt | answer ", new[] { " prompt ", " answer " })]
    [InlineData("no bar", new[] { "no bar" })]
    [InlineData("||", new string[0])]
    public void MultipleChoiceFieldsDropEmptyOnes(string line, string[] fields) => Assert.Equal(fields, MultipleChoiceLine.Split(line));
}
