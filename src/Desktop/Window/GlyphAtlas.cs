using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// One texture holding every glyph the screens have shown so far, rendered from a Latin font and, for what that
/// font lacks, a CJK font, on a shared baseline. Texts announce their characters with <see cref="Require"/>;
/// <see cref="Commit"/> renders the new ones and rebuilds the texture when there were any.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Pixel height the glyphs are rendered at; drawing scales them to the label's size.</summary>
    public const int BaseSize = 64;
    public const int Padding = 2;

    private readonly TrueTypeInfo latin;
    private readonly TrueTypeInfo cjk;
    private readonly int cjkPixelHeight;
    private readonly float cjkBaselineShift;
    private readonly Dictionary<int, GlyphInfo> rendered = new();
    private readonly Dictionary<int, AtlasGlyph> placed = new();
    private readonly HashSet<int> missing = new();
    private readonly HashSet<int> wanted = new();
    private Texture2D texture;
    private bool hasTexture;

    public GlyphAtlas(FontFiles files)
    {
        latin = new TrueTypeInfo(files.LatinPath);
        cjk = new TrueTypeInfo(files.CjkPath);
        // Render the CJK font so its letters have the Latin font's em size, on the Latin font's baseline.
        cjkPixelHeight = (int)MathF.Round(BaseSize * cjk.LineHeightInEms / latin.LineHeightInEms);
        cjkBaselineShift = latin.BaselineAt(BaseSize) - cjk.BaselineAt(cjkPixelHeight);
        for (var c = 32; c < 127; c++)
            wanted.Add(c);
        Commit();
    }

    public Texture2D Texture => texture;

    /// <summary>How many times the texture was built.</summary>
    public int Builds { get; private set; }

    public int GlyphCount => placed.Count;

    /// <summary>Notes the characters of a text; those not in the atlas yet are rendered at the next <see cref="Commit"/>.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c >= 32 && !placed.ContainsKey(c) && !missing.Contains(c))
                wanted.Add(c);
        }
    }

    /// <summary>Renders the characters asked for since the last call and rebuilds the texture; returns whether it did.</summary>
    public bool Commit()
    {
        if (wanted.Count == 0)
            return false;
        var fromLatin = new List<int>();
        var fromCjk = new List<int>();
        foreach (var c in wanted)
        {
            if (latin.HasGlyph(c) || c == ' ')
                fromLatin.Add(c);
            else if (cjk.HasGlyph(c))
                fromCjk.Add(c);
            else
                missing.Add(c);
        }
        wanted.Clear();
        Render(latin, fromLatin, BaseSize, 0);
        Render(cjk, fromCjk, cjkPixelHeight, cjkBaselineShift);
        if (fromLatin.Count + fromCjk.Count == 0 && hasTexture)
            return false;
        Rebuild();
        return true;
    }

    public bool TryGet(int codepoint, out AtlasGlyph glyph) => placed.TryGetValue(codepoint, out glyph);

    private void Render(TrueTypeInfo font, List<int> codepoints, int pixelHeight, float shiftY)
    {
        if (codepoints.Count == 0)
            return;
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* file = font.Data)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(file, font.Data.Length, pixelHeight, cp, cps.Length, FontType.Default);
        if (glyphs == null)
            throw new InvalidOperationException("the font renderer returned no glyphs");
        for (var i = 0; i < cps.Length; i++)
        {
            var glyph = glyphs[i];
            glyph.OffsetY += (int)MathF.Round(shiftY);
            if (glyph.Image.Width <= 0 || glyph.Image.Height <= 0 || glyph.Image.Data == null)
            {
                // Space-like characters: keep the advance, give the atlas a one-pixel blank.
                if (glyph.Image.Data != null)
                    Raylib.UnloadImage(glyph.Image);
                glyph.Image = Raylib.GenImageColor(1, 1, Color.Blank);
                Raylib.ImageFormat(&glyph.Image, PixelFormat.UncompressedGrayscale);
            }
            rendered[cps[i]] = glyph;
        }
        // The images now belong to the atlas; only the array goes.
        Raylib.MemFree(glyphs);
    }

    private void Rebuild()
    {
        var all = rendered.Values.ToArray();
        var codes = rendered.Keys.ToArray();
        Rectangle* recs = null;
        Image atlas;
        fixed (GlyphInfo* glyphs = all)
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, all.Length, Math.Max(BaseSize, cjkPixelHeight), Padding, 0);
        if (atlas.Data == null || recs == null)
            throw new InvalidOperationException("the glyph atlas could not be built");
        if (hasTexture)
            Raylib.UnloadTexture(texture);
        texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        hasTexture = true;
        Raylib.UnloadImage(atlas);
        placed.Clear();
        for (var i = 0; i < all.Length; i++)
        {
            var g = all[i];
            placed[codes[i]] = new AtlasGlyph(recs[i], g.OffsetX, g.OffsetY, g.AdvanceX > 0 ? g.AdvanceX : recs[i].Width);
        }
        Raylib.MemFree(recs);
        Builds++;
    }

    public void Dispose()
    {
        foreach (var glyph in rendered.Values)
            Raylib.UnloadImage(glyph.Image);
        rendered.Clear();
        if (hasTexture)
            Raylib.UnloadTexture(texture);
        hasTexture = false;
    }
}

/// <summary>Where a glyph lies in the atlas, and how it sits on a line (in atlas pixels, from the line's top).</summary>
[StructLayout(LayoutKind.Auto)]
public readonly record struct AtlasGlyph(Rectangle Source, int OffsetX, int OffsetY, float Advance);
