using System.Text;

namespace Framework.Game.World.GridMapAuthoring;

/// <summary>A grid text that cannot be read, with the line and column (both from 1) of its first fault.</summary>
public sealed class GridMapTextException(int line, int column, string message)
    : FormatException($"line {line}, column {column}: {message}")
{
    public int Line { get; } = line;
    public int Column { get; } = column;
}

/// <summary>
/// The grid text of the area tool: one line a row, the top row first, one digit a cell from column 0. Lines end with a
/// line feed (a carriage return before it is part of the line end); the last line needs none, and a final line feed
/// adds no row, so a text reads back as the tool writes it.
/// </summary>
public static class GridMapText
{
    /// <summary>The highest cell value: the colour table's last entry.</summary>
    public const int MaxValue = 5;

    /// <summary>The cells [x, y] (y = 0 at the bottom) of a text on a grid of the given size; throws
    /// <see cref="GridMapTextException"/> for a text with more lines than <paramref name="height"/>, a line longer than
    /// <paramref name="width"/> or a character other than the digits 0 to <see cref="MaxValue"/>.</summary>
    public static int[,] Parse(string text, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var lines = SplitLines(text);
        if (lines.Count > height)
            throw new GridMapTextException(height + 1, 1, $"the text has {lines.Count} lines, more than the grid's {height} rows");
        var cells = new int[width, height];
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length) = lines[i];
            if (length > width)
                throw new GridMapTextException(i + 1, width + 1, $"the line has {length} cells, more than the grid's {width} columns");
            for (int j = 0; j < length; j++)
            {
                char c = text[start + j];
                if (c < '0' || c > '0' + MaxValue)
                    throw new GridMapTextException(i + 1, j + 1, $"'{(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())}' is not a cell value (0 to {MaxValue})");
                cells[j, lines.Count - 1 - i] = c - '0';
            }
        }
        return cells;
    }

    static List<(int start, int length)> SplitLines(string text)
    {
        var lines = new List<(int, int)>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n') continue;
            int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            lines.Add((start, end - start));
            start = i + 1;
        }
        if (start < text.Length) lines.Add((start, text.Length - start));
        return lines;
    }

    /// <summary>The text of the cells: the top row first, rows separated by line feeds, no final line feed.</summary>
    public static string Format(int[,] cells)
    {
        int w = cells.GetLength(0), h = cells.GetLength(1);
        var sb = new StringBuilder(h * (w + 1));
        for (int y = h - 1; y >= 0; y--)
        {
            for (int x = 0; x < w; x++) sb.Append((char)(cells[x, y] + '0'));
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }
}
