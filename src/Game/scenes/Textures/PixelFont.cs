/*
 * Turns text into filled rectangles on a canvas, using glyph patterns held as strings. Draw walks
 * the text one char at a time, asks Glyph for a grid of on/off cells, paints the lit ones and
 * moves a pen right by a fixed step; Measure computes the resulting width from the same step, so
 * the two must change together. Glyph parses a pattern on first use and keeps the grid in a static
 * cache shared by later calls. That cache and the set of characters already warned about are
 * emptied by a callback registered with EngineReset.
 */
using Kiln;

namespace Tarn.Content.Textures;

/// <summary>
/// A small built-in font of 5 × 7 pixel capitals, digits and common punctuation, drawn scaled and smoothed
/// onto a <see cref="PixelCanvas"/> for labels on textures (buttons, signs, number plates, logos).
/// Lower-case letters are drawn as capitals; a character the font lacks is drawn as a hollow box.
/// </summary>
public static class PixelFont
{
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    /// <summary>
    /// Each pattern is seven rows from top to bottom, split by '|', with five cells per row where
    /// '#' is lit. Keys must be in upper case: Has and Glyph both upper-case the character before
    /// looking it up, so a lower-case key would never be found.
    /// </summary>
    static readonly Dictionary<char, string> Rows = new()
    {
        ['A'] = ".###.|#...#|#...#|#####|#...#|#...#|#...#",
        ['B'] = "####.|#...#|#...#|####.|#...#|#...#|####.",
        ['C'] = ".###.|#...#|#....|#....|#....|#...#|.###.",
        ['D'] = "####.|#...#|#...#|#...#|#...#|#...#|####.",
        ['E'] = "#####|#....|#....|####.|#....|#....|#####",
        ['F'] = "#####|#....|#....|####.|#....|#....|#....",
        ['G'] = ".###.|#...#|#....|#.###|#...#|#...#|.####",
        ['H'] = "#...#|#...#|#...#|#####|#...#|#...#|#...#",
        ['I'] = ".###.|..#..|..#..|..#..|..#..|..#..|.###.",
        ['J'] = "..###|...#.|...#.|...#.|...#.|#..#.|.##..",
        ['K'] = "#...#|#..#.|#.#..|##...|#.#..|#..#.|#...#",
        ['L'] = "#....|#....|#....|#....|#....|#....|#####",
        ['M'] = "#...#|##.##|#.#.#|#.#.#|#...#|#...#|#...#",
        ['N'] = "#...#|#...#|##..#|#.#.#|#..##|#...#|#...#",
        ['O'] = ".###.|#...#|#...#|#...#|#...#|#...#|.###.",
        ['P'] = "####.|#...#|#...#|####.|#....|#....|#....",
        ['Q'] = ".###.|#...#|#...#|#...#|#.#.#|#..#.|.##.#",
        ['R'] = "####.|#...#|#...#|####.|#.#..|#..#.|#...#",
        ['S'] = ".####|#....|#....|.###.|....#|....#|####.",
        ['T'] = "#####|..#..|..#..|..#..|..#..|..#..|..#..",
        ['U'] = "#...#|#...#|#...#|#...#|#...#|#...#|.###.",
        ['V'] = "#...#|#...#|#...#|#...#|#...#|.#.#.|..#..",
        ['W'] = "#...#|#...#|#...#|#.#.#|#.#.#|#.#.#|.#.#.",
        ['X'] = "#...#|#...#|.#.#.|..#..|.#.#.|#...#|#...#",
        ['Y'] = "#...#|#...#|.#.#.|..#..|..#..|..#..|..#..",
        ['Z'] = "#####|....#|...#.|..#..|.#...|#....|#####",
        ['0'] = ".###.|#...#|#..##|#.#.#|##..#|#...#|.###.",
        ['1'] = "..#..|.##..|..#..|..#..|..#..|..#..|.###.",
        ['2'] = ".###.|#...#|....#|...#.|..#..|.#...|#####",
        ['3'] = "#####|...#.|..#..|...#.|....#|#...#|.###.",
        ['4'] = "...#.|..##.|.#.#.|#..#.|#####|...#.|...#.",
        ['5'] = "#####|#....|####.|....#|....#|#...#|.###.",
        ['6'] = "..##.|.#...|#....|####.|#...#|#...#|.###.",
        ['7'] = "#####|....#|...#.|..#..|.#...|.#...|.#...",
        ['8'] = ".###.|#...#|#...#|.###.|#...#|#...#|.###.",
        ['9'] = ".###.|#...#|#...#|.####|....#|...#.|.##..",
        [' '] = ".....|.....|.....|.....|.....|.....|.....",
        ['.'] = ".....|.....|.....|.....|.....|.##..|.##..",
        [','] = ".....|.....|.....|.....|.##..|..#..|.#...",
        ['!'] = "..#..|..#..|..#..|..#..|..#..|.....|..#..",
        ['?'] = ".###.|#...#|....#|...#.|..#..|.....|..#..",
        ['-'] = ".....|.....|.....|.###.|.....|.....|.....",
        ['+'] = ".....|..#..|..#..|#####|..#..|..#..|.....",
        [':'] = ".....|.##..|.##..|.....|.##..|.##..|.....",
        ['\''] = "..#..|..#..|.#...|.....|.....|.....|.....",
        ['"'] = ".#.#.|.#.#.|.....|.....|.....|.....|.....",
        ['/'] = "....#|...#.|...#.|..#..|.#...|.#...|#....",
        ['&'] = ".##..|#..#.|#.#..|.#...|#.#.#|#..#.|.##.#",
        ['('] = "...#.|..#..|.#...|.#...|.#...|..#..|...#.",
        [')'] = ".#...|..#..|...#.|...#.|...#.|..#..|.#...",
        ['#'] = ".#.#.|.#.#.|#####|.#.#.|#####|.#.#.|.#.#.",
        ['%'] = "##...|##..#|...#.|..#..|.#...|#..##|...##",
        ['$'] = "..#..|.####|#.#..|.###.|..#.#|####.|..#..",
        ['*'] = ".....|#.#.#|.###.|#####|.###.|#.#.#|.....",
        ['='] = ".....|.....|#####|.....|#####|.....|.....",
        ['_'] = ".....|.....|.....|.....|.....|.....|#####",
    };

    /// <summary>
    /// Keyed by the upper-cased character, so 'a' and 'A' share one grid. The fallback box is
    /// stored here too, under the character that lacked a pattern.
    /// </summary>
    static readonly Dictionary<char, bool[,]> Cache = new();
    static readonly HashSet<char> Warned = new();

    /// <summary>
    /// Field initialisers run before this body, so both collections exist when the callback is
    /// registered. Rows is left alone because nothing changes it after it is built.
    /// </summary>
    static PixelFont() => EngineReset.Register(() => { Cache.Clear(); Warned.Clear(); });

    /// <summary>
    /// True for a space, which has a blank pattern, but false for a line break, so callers must
    /// split lines themselves or get a box.
    /// </summary>
    public static bool Has(char c) => Rows.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width in pixels of <paramref name="text"/> drawn <paramref name="height"/> pixels tall.</summary>
    public static float Measure(string? text, float height, float spacing = 1f)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float cell = height / GlyphHeight;
        // Spacing counts font cells, not pixels, and the gap after the last character is taken
        // off. For "AB" at height 14 with spacing 1, a cell is 2 pixels and the width is 2 * 6 * 2
        // - 2 = 22.
        return text.Length * (GlyphWidth + spacing) * cell - spacing * cell;
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at (x, y).</summary>
    public static PixelCanvas Draw(PixelCanvas canvas, string? text, float x, float y, float height, Color color, float spacing = 1f)
    {
        if (string.IsNullOrEmpty(text) || height <= 0f) return canvas;
        float cell = height / GlyphHeight;
        float pen = x;
        foreach (var ch in text)
        {
            var g = Glyph(ch);
            for (int r = 0; r < GlyphHeight; r++)
                for (int col = 0; col < GlyphWidth; col++)
                {
                    if (!g[r, col]) continue;
                    // Cells overlap by a hair so that neighbouring pixels join without seams.
                    canvas.FillRect(pen + col * cell - 0.05f, y + r * cell - 0.05f, cell + 0.1f, cell + 0.1f, color);
                    // Cells that meet only at a corner (the strokes of X, V, W, K...) are joined by a stroke of
                    // the cell's width, so diagonals stay solid when the label is seen small.
                    foreach (int dc in new[] { -1, 1 })
                    {
                        int c2 = col + dc;
                        // Looks only at the row below, so each diagonal pair is joined once. The
                        // bounds tests come first to keep the array reads in range. A pair that
                        // shares a lit side neighbour is skipped, as that cell already connects
                        // it. In 'X', row 1 column 0 joins row 2 column 1 because both cells
                        // beside them are empty.
                        if (r + 1 >= GlyphHeight || c2 < 0 || c2 >= GlyphWidth || !g[r + 1, c2] || g[r + 1, col] || g[r, c2]) continue;
                        // The stroke runs from this cell's centre to the centre of the diagonal
                        // cell, one cell down and one across.
                        float cx = pen + (col + 0.5f) * cell, cy = y + (r + 0.5f) * cell;
                        canvas.Line(cx, cy, cx + dc * cell, cy + cell, cell * 0.9f, color);
                    }
                }
            // Every character advances equally, blank or not: 6 cells at the default spacing.
            pen += (GlyphWidth + spacing) * cell;
        }
        return canvas;
    }

    /// <summary>
    /// Returns the cached array itself, indexed row first, so callers must only read it.
    /// </summary>
    static bool[,] Glyph(char ch)
    {
        ch = char.ToUpperInvariant(ch);
        if (Cache.TryGetValue(ch, out var g)) return g;
        if (!Rows.TryGetValue(ch, out var rows))
        {
            if (Warned.Add(ch)) Log.Warning($"The label font has no '{ch}' (U+{(int)ch:X4}); drawing a box instead.");
            rows = "#####|#...#|#...#|#...#|#...#|#...#|#####";
        }
        g = new bool[GlyphHeight, GlyphWidth];
        var lines = rows.Split('|');
        // The length checks let a short pattern through; its missing cells stay unlit.
        for (int r = 0; r < GlyphHeight && r < lines.Length; r++)
            for (int c = 0; c < GlyphWidth && c < lines[r].Length; c++)
                g[r, c] = lines[r][c] == '#';
        Cache[ch] = g;
        return g;
    }
}
