/*
 * Build works in three passes over a shared list of lines. The first cuts runs into words and
 * appends them to the last line, opening a new one at a line break or when the wrap width is
 * exceeded. The second trims trailing spaces, and the third turns the pieces into positioned runs.
 * Wrapping uses wrapWidth while alignment uses box, so the two may differ.
 */
using System.Numerics;

namespace Ascent.Engine.Ui;

/// <summary>Lays styled runs into lines: word wrapping within a width, then alignment inside a box.</summary>
public sealed class TextLayout
{
    public IReadOnlyList<LaidOutRun> Runs { get; private init; } = [];
    public int LineCount { get; private init; }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 Size { get; private init; }

    sealed class Line
    {
        public readonly List<(string Text, float Size, Color Color, float Width)> Pieces = new();
        public float Width;
        public float Height;
    }

    public static TextLayout Build(IReadOnlyList<TextRun> runs, ITextMeasurer measurer, float fontSize, Color color,
        float? wrapWidth, Vector2 box, HorizontalAlignment h, VerticalAlignment v)
    {
        var lines = new List<Line> { new() };
        // Gives the first line a height at once, so empty text still measures one line.
        lines[0].Height = measurer.LineHeight(fontSize);

        void NewLine(float size)
        {
            lines.Add(new Line { Height = measurer.LineHeight(size) });
        }

        // Appends to the last line, whose height grows to fit its largest piece.
        void Put(string piece, float size, Color col)
        {
            if (piece.Length == 0) return;
            var line = lines[^1];
            var w = measurer.Measure(piece, size).X;
            line.Pieces.Add((piece, size, col, w));
            line.Width += w;
            line.Height = Math.Max(line.Height, measurer.LineHeight(size));
        }

        foreach (var run in runs)
        {
            var size = run.Size ?? fontSize;
            var col = run.Color ?? color;
            var paragraphs = run.Text.Replace("\r\n", "\n").Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                // Only a line break opens a line here; the first part of a run continues the line
                // the previous run left.
                if (p > 0) NewLine(size);
                if (wrapWidth is not { } limit)
                {
                    Put(paragraphs[p], size, col);
                    continue;
                }
                foreach (var word in SplitKeepingSpaces(paragraphs[p]))
                {
                    var w = measurer.Measure(word, size).X;
                    var line = lines[^1];
                    // The check for a used line keeps an overlong word from leaving an empty line
                    // before it. With a limit of 100, a line at 80 and a word of 30, the word
                    // moves down.
                    if (line.Width + w > limit && line.Width > 0)
                    {
                        if (word.Trim().Length == 0) continue; // a space at a break is dropped
                        NewLine(size);
                    }
                    if (w > limit)
                    {
                        // A word longer than the line is broken between characters.
                        var chunk = "";
                        foreach (var ch in word)
                        {
                            var next = chunk + ch;
                            // At least one character is taken per line, so the loop advances even
                            // if a single character exceeds the limit. With characters 10 wide and
                            // a limit of 35, eight letters split into 3, 3 and 2.
                            if (chunk.Length > 0 && lines[^1].Width + measurer.Measure(next, size).X > limit)
                            {
                                Put(chunk, size, col);
                                NewLine(size);
                                chunk = ch.ToString();
                            }
                            else chunk = next;
                        }
                        // The remainder stays on an open line, so the next word can follow it.
                        Put(chunk, size, col);
                    }
                    else Put(word, size, col);
                }
            }
        }

        // Must run before the widths are read below; the line's height is left as it was.
        foreach (var line in lines)
        {
            // Trailing spaces do not count for alignment.
            while (line.Pieces.Count > 0 && line.Pieces[^1].Text.Trim().Length == 0)
            {
                line.Width -= line.Pieces[^1].Width;
                line.Pieces.RemoveAt(line.Pieces.Count - 1);
            }
        }

        var totalHeight = lines.Sum(l => l.Height);
        var maxWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        // Text taller than the box gets a negative start for Middle and Bottom, so it overflows at
        // the top as well or only there.
        var y = v switch
        {
            VerticalAlignment.Middle => (box.Y - totalHeight) / 2,
            VerticalAlignment.Bottom => box.Y - totalHeight,
            _ => 0,
        };
        var placed = new List<LaidOutRun>();
        foreach (var line in lines)
        {
            var x = h switch
            {
                HorizontalAlignment.Center => (box.X - line.Width) / 2,
                HorizontalAlignment.Right => box.X - line.Width,
                _ => 0,
            };
            foreach (var piece in line.Pieces)
            {
                // Smaller text sits on the line's baseline area, at the bottom of the line.
                var dy = line.Height - measurer.LineHeight(piece.Size);
                placed.Add(new LaidOutRun(piece.Text, x, y + dy, piece.Size, piece.Color, piece.Width));
                x += piece.Width;
            }
            y += line.Height;
        }
        return new TextLayout { Runs = placed, LineCount = lines.Count, Size = new Vector2(maxWidth, totalHeight) };
    }

    /// <summary>
    /// Yields each space as its own item, so the caller can drop one at a break: "a  b" gives "a",
    /// " ", " ", "b".
    /// </summary>
    static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ')
            {
                if (i > start) yield return text[start..i];
                yield return " ";
                start = i + 1;
            }
        }
        if (start < text.Length) yield return text[start..];
    }
}
