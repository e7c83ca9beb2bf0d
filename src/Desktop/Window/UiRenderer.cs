using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Ui;
using Raylib_cs;
using Image = Platform.Ui.Image;

namespace Desktop.Window;

/// <summary>
/// Draws a widget tree with Raylib in the tree's drawing order: images as textures or plain rectangles, labels from
/// the glyph atlas. Text stays inside its label: a line wider than the label is cut at its sides, and the entry of
/// the input field being typed in shows its end, where the caret is.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    private const float LineHeightFactor = 1.25f;

    private readonly GlyphAtlas atlas;
    /// <summary>
    /// Keyed by sprite id. A null value records that loading gave no texture, so the sprite is
    /// drawn as a plain rectangle and its data is not tried again every frame.
    /// </summary>
    private readonly Dictionary<int, Texture2D?> textures = new();

    // The lines of each label as last laid out, kept while its text, width, wrapping and size stay the same and
    // no glyph was added to the atlas (which can change advances); labels that go away take theirs with them.
    private readonly ConditionalWeakTable<Label, LaidText> laidOut = new();
    /// <summary>
    /// Goes up whenever Commit returns true, which makes the lines laid out under an earlier number
    /// stale.
    /// </summary>
    private int atlasVersion;

    // The entry of the focused input field, during a draw.
    private Label? typing;

    private sealed class LaidText
    {
        public IReadOnlyList<TextRun>? Runs;
        public float Width;
        public bool Wrap;
        public float Scale;
        /// <summary>
        /// Differs from atlasVersion, which counts up from 0, so a fresh entry is laid out on its
        /// first use.
        /// </summary>
        public int AtlasVersion = -1;
        public List<TextLine> Lines = new();
    }

    public UiRenderer(FontFiles fonts)
    {
        atlas = new GlyphAtlas(fonts);
    }

    public GlyphAtlas Atlas => atlas;

    public void Draw(UiRoot root, double seconds)
    {
        var order = root.GetDrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i] is Label label)
            {
                var runs = label.Runs;
                for (var r = 0; r < runs.Count; r++)
                    atlas.Require(runs[r].Text);
            }
        }
        if (atlas.Commit())
            atlasVersion++;

        typing = root.FocusedInput is { TextComponent: { ActiveInHierarchy: true } entry } ? entry : null;

        for (var i = 0; i < order.Count; i++)
        {
            switch (order[i])
            {
                case Label label:
                    DrawLabel(label);
                    break;
                case Image image:
                    DrawImage(image);
                    break;
            }
        }

        if (typing is { } text && seconds % 1.0 < 0.5)
            DrawCaret(text);
        typing = null;
    }

    private void DrawImage(Image image)
    {
        var color = ToRaylib(image.DrawColor);
        // Leaving here also keeps a fully transparent image from loading its texture.
        if (color.A == 0)
            return;
        var part = image.GetDrawnPart(image.ScreenRect, out var u0, out var u1);
        if (part.Width <= 0 || part.Height <= 0)
            return;
        var dest = new Rectangle(part.X, part.Y, part.Width, part.Height);
        if (image.ActiveSprite is { } sprite && TextureOf(sprite) is { } texture)
        {
            // u0 and u1 are fractions of the texture's width: 0 and 0.25 on a texture 200 pixels
            // wide take its left 50 pixels, at full height.
            var source = new Rectangle(u0 * texture.Width, 0, (u1 - u0) * texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, color);
        }
    }

    private void DrawLabel(Label label)
    {
        var rect = label.ScreenRect;
        var pixels = label.FontSize * label.PixelsPerUnit;
        if (pixels <= 0 || label.Runs.Count == 0)
            return;
        var lines = Lay(label, rect, pixels);
        var lineHeight = pixels * LineHeightFactor * label.LineSpacing;
        var top = VerticalStart(label.Alignment, rect, lines.Count * lineHeight);
        var scale = pixels / GlyphAtlas.BaseSize;
        var inset = (lineHeight - pixels) / 2;
        var tint = label.StateTint;
        float? endRoom = ReferenceEquals(label, typing) ? CaretRoom(pixels) : null;
        var clip = TextLayout.Overflows(lines, rect.Width - (endRoom ?? 0));
        if (clip)
        {
            // Cut at the label's sides; above and below, the lines keep the room they take.
            var y0 = MathF.Floor(MathF.Min(rect.Y, top) - lineHeight);
            var y1 = MathF.Ceiling(MathF.Max(rect.Bottom, top + lines.Count * lineHeight) + lineHeight);
            var x0 = MathF.Round(rect.X);
            Raylib.BeginScissorMode((int)x0, (int)y0, Math.Max(0, (int)MathF.Round(rect.Right) - (int)x0), (int)(y1 - y0));
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var left = TextLayout.LineLeft(label.Alignment, rect.X, rect.Width, line.Width, endRoom);
            var y = top + i * lineHeight + inset;
            foreach (var glyph in line.Glyphs)
            {
                var color = ToRaylib((glyph.Color ?? label.Color) * tint);
                DrawGlyph(glyph.Codepoint, left + glyph.X, y, scale, color);
            }
        }

        if (clip)
            Raylib.EndScissorMode();
    }

    private static float CaretWidth(float pixels) => Math.Max(2, pixels / 12);

    /// <summary>The room the caret takes after the text: a pixel's gap and its width.</summary>
    private static float CaretRoom(float pixels) => 1 + CaretWidth(pixels);

    private void DrawCaret(Label text)
    {
        var rect = text.ScreenRect;
        var pixels = text.FontSize * text.PixelsPerUnit;
        var lines = Lay(text, rect, pixels);
        var lineHeight = pixels * LineHeightFactor * text.LineSpacing;
        var top = VerticalStart(text.Alignment, rect, Math.Max(1, lines.Count) * lineHeight);
        var last = lines.Count > 0 ? lines[^1] : new TextLine();
        var x = TextLayout.LineLeft(text.Alignment, rect.X, rect.Width, last.Width, CaretRoom(pixels)) + last.Width + 1;
        var y = top + Math.Max(0, lines.Count - 1) * lineHeight;
        Raylib.DrawRectangleRec(new Rectangle(x, y + lineHeight * 0.1f, CaretWidth(pixels), lineHeight * 0.8f), ToRaylib(text.Color));
    }

    /// <summary>
    /// Runs are compared by reference, so a list changed in place would keep its old lines. The
    /// returned list is the cached one itself: callers must only read it.
    /// </summary>
    private List<TextLine> Lay(Label label, UiRect rect, float pixels)
    {
        var scale = pixels / GlyphAtlas.BaseSize;
        var runs = label.Runs;
        var laid = laidOut.GetValue(label, static _ => new LaidText());
        if (!ReferenceEquals(laid.Runs, runs) || laid.Width != rect.Width || laid.Wrap != label.WrapText || laid.Scale != scale || laid.AtlasVersion != atlasVersion)
        {
            laid.Lines = LayAnew(runs, rect.Width, label.WrapText, scale);
            (laid.Runs, laid.Width, laid.Wrap, laid.Scale, laid.AtlasVersion) = (runs, rect.Width, label.WrapText, scale, atlasVersion);
        }
        return laid.Lines;
    }

    // On its own, so that the advance function's closure is made only when a text is laid out anew.
    private List<TextLine> LayAnew(IReadOnlyList<TextRun> runs, float width, bool wrap, float scale) =>
        TextLayout.Lay(runs, width, wrap, c => Advance(c) * scale);

    /// <summary>
    /// Measured at the atlas's base size; LayAnew scales it. A missing glyph takes 0.6 of the size,
    /// which leaves equal room on both sides of the hollow box that DrawGlyph puts from 0.1 to 0.5.
    /// </summary>
    private float Advance(int codepoint) =>
        atlas.TryGet(codepoint, out var glyph) ? glyph.Advance : GlyphAtlas.BaseSize * 0.6f;

    private void DrawGlyph(int codepoint, float x, float y, float scale, Color color)
    {
        // Has to come before the lookup, or a space missing from the atlas would show as a box.
        // Its width is already in the next glyph's X.
        if (codepoint == ' ')
            return;
        if (!atlas.TryGet(codepoint, out var glyph))
        {
            // No font has it: draw a hollow box in its place.
            var size = GlyphAtlas.BaseSize * scale;
            Raylib.DrawRectangleLinesEx(new Rectangle(x + size * 0.1f, y + size * 0.15f, size * 0.4f, size * 0.7f), Math.Max(1, scale * 3), color);
            return;
        }
        const float pad = GlyphAtlas.Padding;
        // Takes in the padding around the glyph on all four sides. The destination moves back by
        // the same padding, scaled, so the glyph itself stays where its offsets put it.
        var source = new Rectangle(glyph.Source.X - pad, glyph.Source.Y - pad, glyph.Source.Width + 2 * pad, glyph.Source.Height + 2 * pad);
        var dest = new Rectangle(x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale, source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(atlas.Texture, source, dest, Vector2.Zero, 0, color);
    }

    /// <summary>
    /// Text higher than its rectangle is not clipped: 60 high in a rectangle of 40 at Y 100, middle
    /// alignment starts at 90 and overhangs by 10 at both ends.
    /// </summary>
    private static float VerticalStart(TextAlignment alignment, UiRect rect, float height) => alignment switch
    {
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => rect.Y + (rect.Height - height) / 2,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => rect.Bottom - height,
        _ => rect.Y,
    };

    /// <summary>
    /// Encoded data goes before the path, and data that cannot be decoded does not fall back to the
    /// file. The outcome is stored under the id either way, so later changes to the data or file
    /// behind that id go unnoticed.
    /// </summary>
    private unsafe Texture2D? TextureOf(Sprite sprite)
    {
        if (textures.TryGetValue(sprite.Id, out var known))
            return known;
        Texture2D? texture = null;
        if (sprite.EncodedData is { Length: > 0 } data)
        {
            var image = Raylib.LoadImageFromMemory(sprite.Format, data);
            if (image.Data != null)
            {
                texture = Raylib.LoadTextureFromImage(image);
                // The pixels have been copied to the graphics card, so the copy in main memory can
                // go.
                Raylib.UnloadImage(image);
            }
        }
        else if (sprite.Path is { } path && File.Exists(path))
        {
            var loaded = Raylib.LoadTexture(path);
            // Raylib reports a failed load with id 0, which is stored as null here.
            if (loaded.Id != 0)
                texture = loaded;
        }
        if (texture is { } t)
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        textures[sprite.Id] = texture;
        return texture;
    }

    private static Color ToRaylib(UiColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Must run before the Raylib window closes, since unloading textures needs its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture is { } t)
                Raylib.UnloadTexture(t);
        }
        textures.Clear();
        atlas.Dispose();
    }
}
