using System.Text;

namespace Platform.Engine.UI;

/// <summary>
/// The numbers matter: Place takes value / 3 as the row and value % 3 as the column, so LowerCenter
/// (7) gives row 2, column 1.
/// </summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle are dropped (the first line always shows).</summary>
    Truncate = 0,
    Overflow = 1,
}

/// <summary>A glyph placed by a layout: its atlas pixels and where it goes (pixels from the block's top-left, y down).</summary>
public readonly record struct PlacedGlyph(Rect AtlasRect, Rect Dest);

/// <summary>
/// Breaks a text into lines at one pixel size: at spaces, and between Chinese, Japanese and Korean
/// characters (not before closing punctuation nor after opening brackets), greedily to a maximum
/// width, never inside a word; then aligns the lines in a box.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(List<(string Text, float Width)> lines, float lineHeight, float ascent)
    {
        Lines = lines;
        LineHeight = lineHeight;
        Ascent = ascent;
    }

    public IReadOnlyList<(string Text, float Width)> Lines { get; }

    public float LineHeight { get; }

    public float Ascent { get; }

    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    public float Height => Lines.Count * LineHeight;

    public static TextLayout Build(Font font, string text, int pixelSize, float maxWidth, float lineSpacing = 1f)
    {
        var lines = new List<(string, float)>();
        // An empty paragraph still adds a line, so "a\n\nb" gives three.
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            BreakParagraph(font, paragraph, pixelSize, maxWidth, lines);
        }

        // Spacing stretches the step between lines but not the ascent, so it leaves a top-aligned
        // first baseline where it was.
        return new TextLayout(lines, font.GetLineHeight(pixelSize) * lineSpacing, font.GetAscent(pixelSize));
    }

    /// <summary>Places the glyphs of the lines inside a box of the given size (pixels).</summary>
    public List<PlacedGlyph> Place(Font font, int pixelSize, float boxWidth, float boxHeight, TextAnchor alignment, VerticalWrapMode vertical)
    {
        var count = Lines.Count;
        if (vertical == VerticalWrapMode.Truncate && LineHeight > 0)
        {
            // The 0.01 absorbs rounding error: a box of 59.995 with lines of 20 keeps three lines,
            // not two. A box too low for one line still keeps the first.
            count = Math.Clamp((int)MathF.Floor((boxHeight + 0.01f) / LineHeight), Math.Min(1, Lines.Count), Lines.Count);
        }

        // Only the kept lines count, so alignment centres what shows. With overflow the block can
        // exceed the box: 60 in a box of 40, centred, starts at -10.
        var blockHeight = count * LineHeight;
        var row = (int)alignment / 3;
        var col = (int)alignment % 3;
        var top = row switch
        {
            0 => 0f,
            1 => (boxHeight - blockHeight) / 2f,
            _ => boxHeight - blockHeight,
        };
        var atlas = font.GetAtlas(pixelSize);
        var glyphs = new List<PlacedGlyph>();
        for (var i = 0; i < count; i++)
        {
            var (line, width) = Lines[i];
            var x = col switch
            {
                0 => 0f,
                1 => (boxWidth - width) / 2f,
                _ => boxWidth - width,
            };
            var baseline = MathF.Round(top + (i * LineHeight) + Ascent);
            x = MathF.Round(x);
            var prev = -1;
            foreach (var rune in line.EnumerateRunes())
            {
                if (prev >= 0)
                {
                    x += font.GetKerning(prev, rune.Value, pixelSize);
                }

                // Looking up a glyph can change the atlas, so callers that keep the result must
                // compare its generation afterwards.
                var g = atlas.GetGlyph(rune.Value);
                if (!g.IsEmpty)
                {
                    glyphs.Add(new PlacedGlyph(g.AtlasRect, new Rect(MathF.Round(x + g.OffsetX), baseline + g.OffsetY, g.AtlasRect.Width, g.AtlasRect.Height)));
                }

                // The pen keeps its fraction and only the drawn position is rounded, so rounding
                // errors do not add up along the line. Empty glyphs advance it too.
                x += g.Advance;
                prev = rune.Value;
            }
        }

        return glyphs;
    }

    /// <summary>Whether a line may break before or after this character without a space (Chinese, Japanese, Korean).</summary>
    public static bool IsBreakAnywhere(int cp) =>
        cp is (>= 0x2E80 and <= 0x303F) or (>= 0x3040 and <= 0x30FF) or (>= 0x3400 and <= 0x4DBF)
            or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF)
            or (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7AF);

    // Closing punctuation, small kana and the prolonged sound mark never start a line; opening brackets never end one.
    private const string NoBreakBefore = "、。，．：；！？）」』】〕》〉｝］〙〗〟’”・ーヽヾゝゞ々〻ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ,.!?:;)]}%";
    private const string NoBreakAfter = "（「『【〔《〈｛［〘〖〝‘“([{";

    /// <summary>Whether a line may end between <paramref name="before"/> and <paramref name="after"/>, neither a space.</summary>
    public static bool CanBreakBetween(int before, int after) =>
        (IsBreakAnywhere(before) || IsBreakAnywhere(after))
            && !(after <= 0xFFFF && NoBreakBefore.Contains((char)after, StringComparison.Ordinal))
            && !(before <= 0xFFFF && NoBreakAfter.Contains((char)before, StringComparison.Ordinal));

    // Lines end after a space or where CanBreakBetween allows; a word that does not fit a line of its own is
    // not split (the line overflows, and the text shrinks it when drawn).
    private static void BreakParagraph(Font font, string paragraph, int pixelSize, float maxWidth, List<(string, float)> lines)
    {
        var runes = paragraph.EnumerateRunes().ToArray();
        var start = 0;
        do
        {
            var pen = 0f;
            var breakAt = -1;
            var end = runes.Length;
            var prev = -1;
            for (var i = start; i < runes.Length; i++)
            {
                var cp = runes[i].Value;
                if (i > start && cp != ' ' && prev >= 0 && prev != ' ' && CanBreakBetween(prev, cp))
                {
                    breakAt = i;
                }

                var adv = font.GetGlyph(cp, pixelSize).Advance + (prev >= 0 ? font.GetKerning(prev, cp, pixelSize) : 0);
                if (cp != ' ' && pen + adv > maxWidth && i > start)
                {
                    end = breakAt > start ? breakAt : NextBreak(runes, i);
                    break;
                }

                pen += adv;
                if (cp == ' ')
                {
                    breakAt = i + 1;
                }

                prev = cp;
            }

            var lineEnd = end;
            while (lineEnd > start && runes[lineEnd - 1].Value == ' ' && end < runes.Length)
            {
                lineEnd--;
            }

            var sb = new StringBuilder();
            for (var i = start; i < lineEnd; i++)
            {
                sb.Append(runes[i].ToString());
            }

            var text = sb.ToString();
            lines.Add((text, font.MeasureLine(text, pixelSize)));
            start = end;
            while (start < runes.Length && start > 0 && runes[start].Value == ' ')
            {
                start++;
            }
        }
        while (start < runes.Length);
    }

    // The first place at or after `from` where the line may end: the rest of an overlong word stays on its line.
    private static int NextBreak(Rune[] runes, int from)
    {
        for (var i = from; i < runes.Length; i++)
        {
            var cp = runes[i].Value;
            if (cp == ' ' || (i > 0 && runes[i - 1].Value != ' ' && CanBreakBetween(runes[i - 1].Value, cp)))
            {
                return i;
            }
        }

        return runes.Length;
    }
}
