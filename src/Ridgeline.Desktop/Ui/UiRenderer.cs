/*
 * Turns the UI held by the current world's UiSystem into Raylib draw calls. LoadFont belongs
 * before the first Draw, as it sets both the font and the folder sprites are read from; Unload
 * frees what was loaded while the graphics context is still open. Draw hands each collected
 * graphic to the method for its type: pictures go through Texture and DrawTextureIn, text through
 * Visual, Layout and TextLayout. Shaped strings, glyph positions and sprites are cached in static
 * dictionaries without locks, so calls must stay on the thread that owns the context.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeline.Engine;
using Ridgeline.Engine.Text;
using Ridgeline.Engine.UI;
using EngineColor = Ridgeline.Engine.Color;
using RlColor = Raylib_cs.Color;
using Image = Ridgeline.Engine.UI.Image;
using Text = Ridgeline.Engine.UI.Text;

namespace Ridgeline.Desktop.Ui;

/// <summary>
/// Draws the screen-space UI after the 3D pass: the old-style screen textures first, then every
/// active canvas by sort order, each widget in hierarchy order.
/// </summary>
public static class UiRenderer
{
    /// <summary>
    /// Pixel height at which glyphs are rasterised into the atlas; other sizes are scaled from it,
    /// so 24 px text is drawn at half scale.
    /// </summary>
    public const int FontBaseSize = 48;
    /// <summary>
    /// Pixels added after each letter's advance, the same at every text size; TextLayout.Place
    /// takes the last one off the width.
    /// </summary>
    private const float Spacing = 1f;

    private static Font _font;
    /// <summary>
    /// True only while _font was loaded from a file and is ours to free; the built-in font belongs
    /// to Raylib.
    /// </summary>
    private static bool _fontLoaded;
    private static string _assets = "assets";
    private static readonly Dictionary<string, string> Shaped = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value records a sprite that could not be had, which is different from a name not yet
    /// looked up.
    /// </summary>
    private static readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);
    private static readonly List<Graphic> DrawList = new();

    /// <summary>
    /// The codepoints loaded from the font: ASCII, Latin-1 and Latin Extended-A (the accented letters of
    /// the European languages), general punctuation (… « » – ’), the euro and degree signs, Arabic and its
    /// presentation forms, and every character the string tables use, shaped as they are drawn.
    /// </summary>
    internal static int[] Codepoints()
    {
        // The set drops repeats between ranges and strings, so each codepoint takes one atlas
        // slot.
        var set = new SortedSet<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++) set.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        set.Add(0x20AC);
        Range(0x600, 0x6FF);
        Range(0xFE70, 0xFEFF);
        foreach (var s in Ridgeline.Game.Frontend.Strings.GameText.EveryString())
        {
            foreach (var r in s.EnumerateRunes()) set.Add(r.Value);
            // Shaping swaps letters for joined forms that the written string lacks, so both
            // versions are added.
            foreach (var r in ArabicShaper.Shape(s, keepMarks: true, easternDigits: true).EnumerateRunes()) set.Add(r.Value);
        }
        // Three rare letters of other Arabic-script languages are drawn taller than the atlas row; none of ours use them.
        set.ExceptWith(TallLetters);
        // Strings may bring in control characters such as a newline (0x0A), which are not wanted
        // in the atlas.
        set.RemoveWhere(c => c < 0x20);
        return set.ToArray();
    }

    /// <summary>
    /// A missing file and an unusable font both end with the built-in font, so drawing carries on.
    /// _font is overwritten here, so a font loaded earlier has to be released with Unload first.
    /// </summary>
    public static void LoadFont(string assetsDirectory)
    {
        // Set before the font checks, so sprites are still found when the font is not.
        _assets = assetsDirectory;
        Layouts.Clear(); // placed with the old font's metrics
        var path = Path.Combine(assetsDirectory, "fonts", "DejaVuSans.ttf");
        if (!File.Exists(path))
        {
            Log.Warning($"UI font not found at {path}; using the built-in font (Arabic will not draw)");
            _font = Raylib.GetFontDefault();
            _fontLoaded = false;
            return;
        }
        var codepoints = Codepoints();
        _font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(_font))
        {
            Log.Warning($"UI font {path} could not be loaded; using the built-in font");
            _font = Raylib.GetFontDefault();
            _fontLoaded = false;
            return;
        }
        // Glyphs are mostly drawn at sizes other than the atlas size, and bilinear filtering
        // smooths that scaling.
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _fontLoaded = true;
    }

    public static void Unload()
    {
        if (_fontLoaded) Raylib.UnloadFont(_font);
        _fontLoaded = false;
        // Null entries stand for sprites that were not found and hold nothing to free.
        foreach (var t in Textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        Textures.Clear();
    }

    /// <summary>
    /// Call it between Raylib's BeginDrawing and EndDrawing. What is drawn later covers what came
    /// before, so the order of the loops decides what is on top.
    /// </summary>
    public static void Draw(int screenWidth, int screenHeight)
    {
        var ui = World.Current.FindSystem<UiSystem>();
        if (ui == null) return;
        if (!Raylib.IsFontValid(_font)) _font = Raylib.GetFontDefault();

        foreach (var t in ui.ScreenTextures()) DrawScreenTexture(t);

        foreach (var canvas in ui.SortedCanvases())
        {
            // The list is not cleared between canvases here, so this relies on CollectCanvas to
            // start it afresh; appending would paint earlier canvases again.
            UiSystem.CollectCanvas(canvas, DrawList);
            foreach (var g in DrawList)
            {
                // A graphic of another type is passed over without a message.
                switch (g)
                {
                    case Slider s: DrawSlider(s); break;
                    case Button b: DrawButton(b); break;
                    case Image i: DrawImage(i); break;
                    // The other widgets take their size from ScreenRect, but a font size is a bare
                    // number and needs the scale passed in.
                    case Text t: DrawText(t, canvas.ScaleFactor * t.RectTransform.WorldScale); break;
                }
            }
        }
        // Drops the references, so the static list does not keep removed widgets alive.
        DrawList.Clear();
    }

    internal static RlColor ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void DrawScreenTexture(GuiTexture t)
    {
        var tex = Texture(t.Texture);
        var r = t.PixelRect;
        if (tex is { } texture) DrawTextureIn(texture, r, new Rectangle(0, 0, texture.Width, texture.Height), t.Color);
        else Raylib.DrawRectangleRec(Rect(r), ToRaylib(t.Color));
    }

    private static void DrawImage(Image img)
    {
        var r = img.ScreenRect;
        var color = img.Color;
        // && binds before ||: a transparent image is skipped, and so is an empty fill, but with
        // FillMethod.None the fill amount is ignored.
        if (color.A <= 0f || img.FillAmount <= 0f && img.FillMethod != FillMethod.None) return;
        var tex = Texture(img.Sprite);

        // A radial fill is a plain sector in the image's colour; its sprite is not drawn.
        if (img.FillMethod == FillMethod.Radial360)
        {
            var (center, radius, start, end) = img.RadialFill(r);
            // One segment per 6 degrees, at least 8: a full circle gets 60, a 30 degree slice
            // would get 5 and is raised to 8.
            int segments = Math.Max(8, (int)(Math.Abs(end - start) / 6f));
            Raylib.DrawCircleSector(center, radius, Math.Min(start, end), Math.Max(start, end), segments, ToRaylib(color));
            return;
        }

        var filled = img.FilledPart(r);
        if (tex is { } texture)
        {
            // Show the matching part of the picture, not a squeezed whole.
            float u0 = r.Width > 0 ? (filled.X - r.X) / r.Width : 0, v0 = r.Height > 0 ? (filled.Y - r.Y) / r.Height : 0;
            // u1 and v1 are sizes, not end points. With the right 50 px of a 200 px wide image
            // filled, u0 is 0.75 and u1 0.25, so a 64 px texture is read from 48 for 16 px. The
            // width and height tests avoid dividing by zero.
            float u1 = r.Width > 0 ? filled.Width / r.Width : 1, v1 = r.Height > 0 ? filled.Height / r.Height : 1;
            var src = new Rectangle(u0 * texture.Width, v0 * texture.Height, u1 * texture.Width, v1 * texture.Height);
            DrawTextureIn(texture, filled, src, color);
        }
        else Raylib.DrawRectangleRec(Rect(filled), ToRaylib(color));
    }

    private static void DrawButton(Button b)
    {
        var r = b.ScreenRect;
        var color = b.Color * b.CurrentTint;
        if (Texture(b.Sprite) is { } tex) DrawTextureIn(tex, r, new Rectangle(0, 0, tex.Width, tex.Height), color);
        else
        {
            Raylib.DrawRectangleRec(Rect(r), ToRaylib(color));
            // WithAlpha restores the button's own alpha after the darkening, so the border is as
            // opaque as the face. It is 4% of the height, 4 px on a 100 px button.
            Raylib.DrawRectangleLinesEx(Rect(r), Math.Max(1f, r.Height * 0.04f), ToRaylib((color * 0.6f).WithAlpha(color.A)));
        }
    }

    private static void DrawSlider(Slider s)
    {
        var r = s.ScreenRect;
        Raylib.DrawRectangleRec(Rect(r), ToRaylib(s.Color));
        float t = s.NormalizedValue;
        UiRect fill;
        Vector2 handle;
        bool horizontal = s.Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        switch (s.Direction)
        {
            case SliderDirection.RightToLeft:
                // Anchored to the right edge: on a 200 px track at 0.25 the fill starts at 150,
                // and the handle sits there.
                fill = new UiRect(r.XMax - r.Width * t, r.Y, r.Width * t, r.Height);
                handle = new Vector2(fill.X, r.Center.Y);
                break;
            case SliderDirection.BottomToTop:
                // Screen Y grows downwards, so a fill rising from the bottom starts at YMax less
                // its height.
                fill = new UiRect(r.X, r.YMax - r.Height * t, r.Width, r.Height * t);
                handle = new Vector2(r.Center.X, fill.Y);
                break;
            case SliderDirection.TopToBottom:
                fill = r with { Height = r.Height * t };
                handle = new Vector2(r.Center.X, fill.YMax);
                break;
            default:
                fill = r with { Width = r.Width * t };
                handle = new Vector2(fill.XMax, r.Center.Y);
                break;
        }
        var tint = s.Interactable ? EngineColor.White : new EngineColor(0.6f, 0.6f, 0.6f, 0.7f);
        Raylib.DrawRectangleRec(Rect(fill), ToRaylib(s.FillColor * tint));
        float thick = horizontal ? r.Height : r.Width;
        // A 20 px thick track gets a handle 12 px along and 32 px across, overhanging 6 px on each
        // side. It is centred on the fill's edge, so at either end half of it lies beyond the
        // track.
        float along = Math.Max(6f, thick * 0.6f);
        var h = horizontal
            ? new Rectangle(handle.X - along * 0.5f, r.Y - thick * 0.3f, along, thick * 1.6f)
            : new Rectangle(r.X - thick * 0.3f, handle.Y - along * 0.5f, thick * 1.6f, along);
        Raylib.DrawRectangleRec(h, ToRaylib(s.HandleColor * tint));
    }

    private static void DrawText(Text t, float scale)
    {
        if (t.Value.Length == 0 || t.Color.A <= 0f) return;
        // PreShaped text is already in drawing order; shaping it again could reorder it.
        var s = t.PreShaped ? t.Value : Visual(t.Value);
        float size = Math.Max(1f, t.FontSize * scale);
        var r = t.ScreenRect;
        var (glyphs, width) = Layout(s, size);
        // Alignment shares out the spare room: 100 px of text in a 300 px box at 0.5 starts 100 px
        // in. Text wider than its box makes this negative and spills out, as nothing here wraps or
        // clips.
        var pos = new Vector2(r.X + (r.Width - width) * t.HorizontalAlign, r.Y + (r.Height - size) * t.VerticalAlign);
        var colour = ToRaylib(t.Color);
        foreach (var g in glyphs)
        {
            if (g.Codepoint == ' ') continue;
            // Rounding only at drawing keeps glyphs on whole pixels without the error adding up
            // along the line.
            Raylib.DrawTextCodepoint(_font, g.Codepoint, new Vector2(MathF.Round(pos.X + g.X), MathF.Round(pos.Y + g.Y)), size, colour);
        }
    }

    // Placed glyphs by text and size: labels are drawn every frame and change seldom, so placing
    // them anew (a glyph list and a closure per text) was garbage every frame.
    private static readonly Dictionary<(string text, float size), (List<TextLayout.Glyph> glyphs, float width)> Layouts = new();
    private static readonly int[] TallLetters = { 0x06B3, 0x06B7, 0x06B8 };

    /// <summary>
    /// The key holds the exact size, so a label that changes scale adds an entry per size. The
    /// returned list is the cached one, so callers must only read it.
    /// </summary>
    private static (List<TextLayout.Glyph> glyphs, float width) Layout(string s, float size)
    {
        if (Layouts.TryGetValue((s, size), out var placed)) return placed;
        placed = Place(s, size);
        if (Layouts.Count > 2048) Layouts.Clear(); // changing labels (timers) must not grow it forever
        Layouts[(s, size)] = placed;
        return placed;
    }

    private static (List<TextLayout.Glyph> glyphs, float width) Place(string s, float size)
    {
        var glyphs = TextLayout.Place(s, cp => GlyphMetrics(cp, size), Spacing, out float width);
        return (glyphs, width);
    }

    /// <summary>A glyph's advance and drawn outline at the drawn size (its box width as advance where the font gives none).</summary>
    private static unsafe TextLayout.Metrics GlyphMetrics(int codepoint, float size)
    {
        int i = Raylib.GetGlyphIndex(_font, codepoint);
        float scale = size / Math.Max(1, _font.BaseSize);
        // Glyphs and Recs are native arrays read without bounds checks, so the index must come
        // from this same font.
        var glyph = _font.Glyphs[i];
        var rec = _font.Recs[i];
        float adv = glyph.AdvanceX;
        // Marks keep a zero advance, since TextLayout places them on the letter before.
        if (adv == 0f && !TextLayout.IsMark(codepoint)) adv = rec.Width;
        return new TextLayout.Metrics(adv * scale, glyph.OffsetX * scale, rec.Width * scale, glyph.OffsetY * scale, rec.Height * scale);
    }

    /// <summary>The string as glyphs left to right: right-to-left text is joined and reordered once, then cached.</summary>
    internal static string Visual(string logical)
    {
        if (!ArabicShaper.IsRightToLeft(logical) && !Text.HasRightToLeft(logical)) return logical;
        if (Shaped.TryGetValue(logical, out var v)) return v;
        try { v = ArabicShaper.Shape(logical); }
        catch (Exception e)
        {
            Log.Warning($"text could not be shaped, drawn as written: {e.Message}");
            // The unshaped text is cached too, so a failing string is not retried and logged at
            // each draw.
            v = logical;
        }
        if (Shaped.Count > 2048) Shaped.Clear(); // changing labels (timers) must not grow it forever
        Shaped[logical] = v;
        return v;
    }

    /// <summary>
    /// The source is in texture pixels and the target in screen pixels; the colour multiplies the
    /// texture's own.
    /// </summary>
    private static void DrawTextureIn(Texture2D tex, UiRect r, Rectangle source, EngineColor color) =>
        Raylib.DrawTexturePro(tex, source, Rect(r), Vector2.Zero, 0f, ToRaylib(color));

    /// <summary>A sprite by name from assets/sprites (png); null, after one log line, when there is none.</summary>
    private static Texture2D? Texture(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Textures.TryGetValue(name, out var cached)) return cached;
        var path = Path.Combine(_assets, "sprites", name + ".png");
        Texture2D? result = null;
        if (File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                result = tex;
            }
            else Log.Warning($"sprite {path} could not be loaded; drawing a flat rectangle");
        }
        else Log.Warning($"sprite \"{name}\" not found at {path}; drawing a flat rectangle");
        // Failures are stored as well, which spares a disk check and a warning on later draws; a
        // file added afterwards is seen only once Unload has cleared the cache.
        Textures[name] = result;
        return result;
    }
}
