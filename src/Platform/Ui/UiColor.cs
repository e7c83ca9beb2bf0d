/*
 * Holds widget colours as four bytes, tints them channel by channel, and converts them to and from
 * hex text; what ToString writes, TryParseHex reads back as an equal colour.
 */
using System.Globalization;

namespace Platform.Ui;

/// <summary>An 8-bit RGBA colour as the widgets store it.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>Component-wise product, the way a tint darkens a colour.</summary>
    public static UiColor operator *(UiColor a, UiColor b) =>
        new(Mul(a.R, b.R), Mul(a.G, b.G), Mul(a.B, b.B), Mul(a.A, b.A));

    public UiColor WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the leading '#' is required).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out UiColor color)
    {
        // A failed read leaves all four channels at 0, because digits already parsed stay in the
        // buffer below.
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        Span<byte> parts = stackalloc byte[4];
        // Seven characters fill only three slots, so this alpha stays and "#FF8000" comes out
        // opaque.
        parts[3] = 255;
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            // This style alone refuses signs and spaces, so "#+10000" fails.
            if (!byte.TryParse(text.Slice(1 + i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        }
        color = new UiColor(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    public static UiColor FromHex(string text) =>
        TryParseHex(text, out var color) ? color : throw new FormatException($"not a colour: '{text}'");

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>
    /// Adding 127 rounds to the nearest: 128 * 129 gives 16639 / 255 = 65, not 64. A factor of 255
    /// leaves the other unchanged.
    /// </summary>
    private static byte Mul(byte x, byte y) => (byte)((x * y + 127) / 255);
}
