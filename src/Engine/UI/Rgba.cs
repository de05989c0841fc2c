/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and names. Nothing
 * clamps the channels on construction or multiplication, so values outside 0 to 1 survive until
 * the byte properties limit them. Parsing goes through FromBytes and formatting through those byte
 * properties, so hex output can be parsed back to the same bytes.
 */
using System.Globalization;

namespace Kiln.UI;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Green = new(0, 1, 0);
    public static readonly Rgba Blue = new(0, 0, 1);
    public static readonly Rgba Yellow = new(1, 0.92f, 0.016f);
    public static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>Builds a colour from 8-bit channels.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channel-wise product (tints, group opacity).</summary>
    public static Rgba operator *(Rgba x, Rgba y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>
    /// Blends each channel separately, alpha included; t is clamped, so the result does not run
    /// past either end.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds to the nearest byte before limiting the range: 0.5 gives 127.5 and then 128, while
    /// 1.2 gives 306 and then 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Must stay below the colour fields it reads, because static initialisers run in textual
    /// order. Names do not always match those fields: "green" is (0, 128, 0), and the Green field
    /// is reached as "lime".
    /// </summary>
    static readonly Dictionary<string, Rgba> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Black, ["white"] = White, ["red"] = Red, ["green"] = FromBytes(0, 128, 0),
        ["lime"] = Green, ["blue"] = Blue, ["yellow"] = FromBytes(255, 255, 0), ["cyan"] = FromBytes(0, 255, 255),
        ["aqua"] = FromBytes(0, 255, 255), ["magenta"] = FromBytes(255, 0, 255), ["fuchsia"] = FromBytes(255, 0, 255),
        ["grey"] = FromBytes(128, 128, 128), ["gray"] = FromBytes(128, 128, 128), ["orange"] = FromBytes(255, 165, 0),
        ["purple"] = FromBytes(128, 0, 128), ["brown"] = FromBytes(165, 42, 42), ["silver"] = FromBytes(192, 192, 192),
        ["maroon"] = FromBytes(128, 0, 0), ["navy"] = FromBytes(0, 0, 128), ["olive"] = FromBytes(128, 128, 0),
        ["teal"] = FromBytes(0, 128, 128), ["darkblue"] = FromBytes(0, 0, 160), ["lightblue"] = FromBytes(173, 216, 230),
    };

    /// <summary>
    /// Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name ("red", "white", ...). Returns false for anything else.
    /// </summary>
    public static bool TryParse(string? text, out Rgba colour)
    {
        colour = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Outer whitespace goes first, then quotes, so " 'red' " is looked up as red.
        text = text.Trim().Trim('"', '\'');
        if (text.StartsWith('#'))
        {
            var hex = text.AsSpan(1);
            if (hex.Length == 3 || hex.Length == 4)
            {
                Span<byte> v = stackalloc byte[4];
                // Alpha defaults to the top digit, which a fourth digit overwrites.
                v[3] = 15;
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    v[i] = (byte)d;
                }
                // Multiplying by 17 repeats the hex digit: A is 10, giving 170, or AA.
                colour = FromBytes((byte)(v[0] * 17), (byte)(v[1] * 17), (byte)(v[2] * 17), (byte)(v[3] * 17));
                return true;
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x)) return false;
            // Shifts six digits up to make room for opaque alpha: 336699 becomes 336699FF.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            colour = FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        // A miss sets colour to the struct's default, with all channels zero, rather than White.
        return Named.TryGetValue(text, out colour);
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public string ToHex() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    /// <summary>
    /// Replaces the member listing a record would otherwise print.
    /// </summary>
    public override string ToString() => ToHex();
}
