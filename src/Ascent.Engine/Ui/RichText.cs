using System.Globalization;
using System.Text;

namespace Ascent.Engine.Ui;

/// <summary>
/// The minimal rich text of the app's own texts: &lt;color=...&gt;, &lt;size=...&gt; (with closing tags)
/// and the two characters backslash-n as a line break. <see cref="Escape"/> makes any text (a player's
/// name or message) show literally inside rich text.
/// </summary>
public static class RichText
{
    /// <summary>Escapes markup characters so that the parser shows them as they are.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '\\': sb.Append("&#92;"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Splits rich text into styled runs; unknown or malformed tags stay as text.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\\' && i + 1 < text.Length && text[i + 1] == 'n')
            {
                sb.Append('\n');
                i += 2;
                continue;
            }
            if (c == '&')
            {
                if (Entity(text, i, "&amp;", '&', sb) || Entity(text, i, "&lt;", '<', sb) || Entity(text, i, "&#92;", '\\', sb))
                {
                    i = text.IndexOf(';', i) + 1;
                    continue;
                }
            }
            if (c == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    if (TryTag(tag, colors, sizes, Flush))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    static bool Entity(string text, int at, string entity, char value, StringBuilder sb)
    {
        if (string.CompareOrdinal(text, at, entity, 0, entity.Length) != 0) return false;
        sb.Append(value);
        return true;
    }

    static bool TryTag(string tag, Stack<Color> colors, Stack<float> sizes, Action flush)
    {
        if (tag == "/color")
        {
            if (colors.Count == 0) return false;
            flush();
            colors.Pop();
            return true;
        }
        if (tag == "/size")
        {
            if (sizes.Count == 0) return false;
            flush();
            sizes.Pop();
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal) && Color.TryParse(tag[6..], out var color))
        {
            flush();
            colors.Push(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal) &&
            float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && size < 1000)
        {
            flush();
            sizes.Push(size);
            return true;
        }
        return false;
    }

    /// <summary>The text without markup, as it shows on screen.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.Text));
}
