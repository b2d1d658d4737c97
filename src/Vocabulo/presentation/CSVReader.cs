namespace Vocabulo.Presentation;

/// <summary>Cuts a comma-separated text into rows of cells: lines end in CR LF, no quoting.</summary>
public static class CSVReader
{
    /// <summary>The rows of the text; a line break at the very end closes the last row and starts none.</summary>
    public static string[][] Read(string csvFile)
    {
        var lines = csvFile.Split('\n');
        int count = lines.Length > 1 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        var rows = new string[count][];
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            if (i < lines.Length - 1 && line.Length > 0) line = line[..^1];
            rows[i] = line.Split(',');
        }
        return rows;
    }
}
