/*
 * Turns the draw items of the world's canvases into batched rlgl quads and raylib glyph draws,
 * working directly in screen pixels. Draw finds the UiSystem, switches scissors as items change
 * clip, and sends images to DrawImage and labels to DrawText. Image paths pick geometry in the
 * item's local space (y up), get a texture from Raster and end in Quad or Fan, which apply the
 * matrix to screen space (y down). Labels are laid out by their Text component, then
 * TextRenderer.WalkLine calls back into VisitGlyph, which reads the tint and matrix that DrawLines
 * stored in fields. Those fields and the polygon buffer are shared scratch, so drawing is not
 * reentrant.
 */
using System.Numerics;
using Quillary.Desktop.Hosting;
using Quillary.Desktop.Sprites;
using Quillary.Desktop.Text;
using Quillary.Engine;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering.Text;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Raylib_cs;
using EColor = Quillary.Engine.Rendering.Color;
using Image = Quillary.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using UiText = Quillary.Engine.UI.Text;

namespace Quillary.Desktop.UI;

/// <summary>
/// The UI pass: draws every canvas of the world over the 3D picture, in sorting order, each
/// canvas's graphics in the order the layout listed them. Images are textured quads through rlgl
/// (so rotation and scale of the rectangles are honoured): solid or rounded rectangles, sprites
/// stretched, nine-sliced, tiled or filled (horizontal, vertical, radial); SVG sprites are
/// rasterised at the size they are drawn, in steps, and cached. Text goes through the font chain
/// at whole pixel sizes, laid out in pixels so what is measured is what is drawn. Masks clip with
/// the scissor. Main thread only.
/// </summary>
public sealed class UiRenderer : IRenderPass, IDisposable
{
    /// <summary>
    /// Null until the first read or assignment of Shared, and again after that instance is
    /// disposed, so a later read builds a new default.
    /// </summary>
    private static UiRenderer? _shared;

    private readonly SpriteCache _sprites;
    private readonly TextRenderer _text;
    /// <summary>
    /// True when this renderer made its sprite cache and default fonts itself; Dispose releases
    /// those two in that case and otherwise leaves them to the caller.
    /// </summary>
    private readonly bool _owns;
    /// <summary>
    /// Keyed by FontAsset.Path. A value can be _text itself, stored for a font that could not be
    /// read, so Dispose must not treat the values as all its own.
    /// </summary>
    private readonly Dictionary<string, TextRenderer> _fontRenderers = [];
    /// <summary>
    /// Scratch for the points that Fan reads, overwritten by each rounded or radial shape. The
    /// largest use is a rounded rectangle: 4 corners of 25 points plus the closing one, 101 in all;
    /// a full radial fill takes 67.
    /// </summary>
    private readonly Vector2[] _poly = new Vector2[160];
    /// <summary>
    /// Kept in a field because converting the method to a delegate for each line would allocate
    /// each time.
    /// </summary>
    private readonly TextRenderer.GlyphVisitor _visitGlyph;
    private readonly Texture2D _white;

    // Glyph drawing state (one label at a time).
    private RColor _glyphTint;
    /// <summary>
    /// Offset in box pixels that VisitGlyph adds before the matrix; it is read only when
    /// _glyphMapped is true.
    /// </summary>
    private Vector2 _glyphShift;
    private bool _glyphMapped;
    private Matrix3x2 _glyphToScreen;

    public UiRenderer(SpriteCache sprites, TextRenderer text) : this(sprites, text, owns: false) { }

    private UiRenderer(SpriteCache sprites, TextRenderer text, bool owns)
    {
        _sprites = sprites;
        _text = text;
        _owns = owns;
        _visitGlyph = VisitGlyph;
        // Wraps rlgl's built-in white texture so that untextured shapes share the textured path.
        // rlgl owns it, so Dispose leaves it alone.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The renderer <see cref="Draw(World)"/> uses: set it to share the host's sprite cache and fonts; made on first use otherwise.</summary>
    public static UiRenderer Shared
    {
        get => _shared ??= CreateDefault();
        set => _shared = value;
    }

    /// <summary>Draws every canvas of <paramref name="world"/> over what is on screen. Call it after the 3D pass, inside the frame's drawing.</summary>
    public static void Draw(World world) => Shared.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// Also installs the loaded fonts as the global text measurer, but only while the approximate
    /// one is still in place, so a measurer set by the host survives.
    /// </summary>
    private static UiRenderer CreateDefault()
    {
        var sprites = new SpriteCache();
        TextRenderer text = TextRenderer.Load(Path.Combine(Resources.Root, "Font"), FontLocator.CjkFor(Environment.GetEnvironmentVariable("LANG")));
        // Lay text out with the fonts it is drawn with.
        if (TextMeasure.Current is ApproximateTextMeasurer) TextMeasure.Current = text;
        return new UiRenderer(sprites, text, owns: true);
    }

    public void Draw(World world, int width, int height)
    {
        _ = width;
        _ = height;
        UiSystem? ui = UiSystem.Find(world);
        if (ui is null) return;
        // rlgl batches vertices and applies state when the batch is flushed, so pending 3D
        // geometry must go out before culling and depth testing change.
        Rlgl.DrawRenderBatchActive();
        // Mirrored rectangles reverse their winding and would vanish with culling on. Depth
        // testing goes off so that draw order alone decides what is on top.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (Canvas canvas in ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            ReadOnlySpan<UiDrawItem> items = canvas.DrawItems;
            ReadOnlySpan<UiRect> clips = canvas.ClipRects;
            // Index of the scissor in force, with a negative value for none. It restarts for each
            // canvas because the indices point into that canvas's own ClipRects.
            int clip = -1;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly UiDrawItem item = ref items[i];
                Graphic g = item.Graphic;
                // The item list comes from layout, so a graphic may have been destroyed or
                // disabled since it was listed.
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                // The scissor changes only when the index does, because starting or ending one
                // flushes the batch. Clips 0, 0, 1, -1 give begin 0, nothing, end and begin 1,
                // end.
                if (item.Clip != clip)
                {
                    if (clip >= 0) Raylib.EndScissorMode();
                    clip = item.Clip;
                    if (clip >= 0) BeginClip(clips[clip]);
                }
                // Nothing can show through an empty mask, so the item's drawing work is skipped;
                // the scissor stays open and is closed by the next change or after the loop.
                if (clip >= 0 && (clips[clip].Width <= 0f || clips[clip].Height <= 0f)) continue;
                if (g is Image image) DrawImage(in item, image);
                else if (g is UiText text) DrawText(in item, text);
            }
            // Closes a scissor left open by the last item, so it does not cut the next canvas.
            if (clip >= 0) Raylib.EndScissorMode();
        }
        // Flushes while culling is still off, or mirrored quads waiting in the batch would be
        // dropped. Depth testing is left off, which is raylib's normal state for 2D drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Rounds outward so that partly covered edge pixels stay visible: X 10.4 to XMax 20.2 becomes
    /// x = 10, width 21 - 10 = 11. An inverted rectangle gets size 0 instead of a negative one.
    /// </summary>
    private static void BeginClip(UiRect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>
    /// Gives null for a missing and for a disabled shadow alike, so callers need a single test.
    /// </summary>
    private static Shadow? ShadowOf(Graphic g)
    {
        Shadow? s = g.GetComponent<Shadow>();
        return s is { Enabled: true } ? s : null;
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(in UiDrawItem item, Image image)
    {
        EColor color = image.DrawColor(item.Alpha);
        // The threshold is about half of one 8-bit alpha step. Writing the test as a negation also
        // rejects NaN; the size checks further down use the same form.
        if (!(color.A > 0.002f)) return;
        if (ShadowOf(image) is { } shadow)
        {
            // The shadow fades with its image: a shadow alpha of 0.5 on an image at 0.4 draws at
            // 0.2.
            EColor sc = shadow.EffectColor with { A = shadow.EffectColor.A * color.A };
            Vector2 ps = item.PixelScale;
            // Distances are in canvas units with y up, hence the sign change: (2, -2) at pixel
            // scale 1.5 becomes (3, 3), right and down on screen.
            var shift = new Vector2(shadow.EffectDistance.X * ps.X, -shadow.EffectDistance.Y * ps.Y);
            DrawImageGeometry(in item, image, ToRaylib(sc), Matrix3x2.CreateTranslation(shift));
        }
        DrawImageGeometry(in item, image, ToRaylib(color), Matrix3x2.Identity);
    }

    private void DrawImageGeometry(in UiDrawItem item, Image image, RColor tint, Matrix3x2 shift)
    {
        // The left matrix applies first, so the shift is added in screen pixels and a turned image
        // does not turn its shadow's direction.
        Matrix3x2 m = item.ToScreen * shift;
        UiRect r = image.DrawRect(item.Local);
        if (!(r.Width > 0f) || !(r.Height > 0f)) return;
        Vector2 ps = item.PixelScale;
        Sprite? sprite = image.ActiveSprite;
        if (sprite is null)
        {
            // Without a sprite, Filled takes precedence over a corner radius, and the remaining
            // types draw as a plain or rounded rectangle. The radius is held to half the shorter
            // side: 30 on a 100 by 40 box becomes 20.
            if (image.Type == ImageType.Filled) DrawFilled(m, r, _white, new UiRect(0, 0, 1, 1), image, tint);
            else if (image.CornerRadius > 0f) DrawRounded(m, r, MathF.Min(image.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f), MathF.Max(ps.X, ps.Y), tint);
            else Quad(_white, m, r, new UiRect(0, 0, 1, 1), tint);
            return;
        }
        // The code below divides by the sprite's size.
        if (!(sprite.Width > 0f) || !(sprite.Height > 0f)) return;
        switch (image.Type)
        {
            // A sliced image with no border fails this guard and is stretched by the default case.
            case ImageType.Sliced when image.Border != Vector4.Zero:
                DrawSliced(m, r, sprite, image, ps, tint);
                break;
            case ImageType.Tiled:
                DrawTiled(m, r, sprite, ps, tint);
                break;
            case ImageType.Filled:
                // Takes the larger of the two stretch ratios so neither axis lacks detail: a 50 by
                // 50 sprite on a 100 by 200 pixel area asks for max(2, 4) = 4 pixels per unit.
                if (Raster(sprite, MathF.Max(r.Width * ps.X / sprite.Width, r.Height * ps.Y / sprite.Height)) is { } filled)
                    DrawFilled(m, r, filled, new UiRect(0, 0, 1, 1), image, tint);
                break;
            default:
                if (Raster(sprite, MathF.Max(r.Width * ps.X / sprite.Width, r.Height * ps.Y / sprite.Height)) is { } tex)
                    Quad(tex, m, r, new UiRect(0, 0, 1, 1), tint);
                break;
        }
    }

    /// <summary>The sprite as a texture at about <paramref name="scale"/> pixels per sprite unit, in steps of about 9 %, so animated sizes share textures.</summary>
    private Texture2D? Raster(Sprite sprite, float scale)
    {
        // A PNG is requested at its own size whatever the scale, so drawing at other sizes is left
        // to texture sampling.
        if (sprite.Format == SpriteFormat.Png) return _sprites.Get(sprite, (int)sprite.Width, (int)sprite.Height);
        float side = MathF.Max(sprite.Width, sprite.Height) * scale;
        // Rounds the longer side up to the next eighth of a power of two, with 16 as the floor. A
        // 64 by 32 sprite at scale 1.6 has side 102.4, which becomes 2^6.75 = 107.6, so the
        // texture is 108 by 54.
        float q = side <= 16f ? 16f : MathF.Pow(2f, MathF.Ceiling(MathF.Log2(side) * 8f) / 8f);
        q = MathF.Min(q, SpriteCache.MaxSide);
        float k = q / MathF.Max(sprite.Width, sprite.Height);
        int w = Math.Max(1, (int)MathF.Round(sprite.Width * k)), h = Math.Max(1, (int)MathF.Round(sprite.Height * k));
        return _sprites.Get(sprite, w, h);
    }

    private void DrawSliced(Matrix3x2 m, UiRect r, Sprite sprite, Image image, Vector2 ps, RColor tint)
    {
        // Local units per sprite unit for the borders; zero or a negative value counts as 1.
        float bs = image.BorderScale > 0f ? image.BorderScale : 1f;
        if (Raster(sprite, MathF.Max(ps.X, ps.Y) * bs) is not { } tex) return;
        Vector4 b = image.Border; // left, bottom, right, top in sprite units
        float l = b.X * bs, bo = b.Y * bs, ri = b.Z * bs, t = b.W * bs;
        // Borders wider than the rectangle shrink together.
        float fx = l + ri > r.Width ? r.Width / (l + ri) : 1f;
        float fy = bo + t > r.Height ? r.Height / (bo + t) : 1f;
        // With left 30, right 10 and width 20 the factor is 0.5, giving 15 and 5: the two cuts
        // meet and the middle column becomes empty. The vertical factor is independent.
        l *= fx;
        ri *= fx;
        bo *= fy;
        t *= fy;
        ReadOnlySpan<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        ReadOnlySpan<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        // Texture cuts use the unscaled border, so shrunken borders still show their whole part of
        // the sprite: a border of 16 on a sprite 64 wide cuts at 0.25.
        ReadOnlySpan<float> us = [0f, b.X / sprite.Width, 1f - (b.Z / sprite.Width), 1f];
        // v grows downward in the texture: the bottom of the sprite is v = 1.
        ReadOnlySpan<float> vs = [1f, 1f - (b.Y / sprite.Height), b.W / sprite.Height, 0f];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                var cell = UiRect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]);
                // Skips cells with no area, as when a side has no border or opposite borders meet.
                if (!(cell.Width > 0.001f) || !(cell.Height > 0.001f)) continue;
                // ys rises while vs falls, so the v indices are swapped to pass the smaller value
                // first.
                Quad(tex, m, cell, UiRect.MinMax(us[xi], vs[yi + 1], us[xi + 1], vs[yi]), tint);
            }
        }
    }

    private void DrawTiled(Matrix3x2 m, UiRect r, Sprite sprite, Vector2 ps, RColor tint)
    {
        if (Raster(sprite, MathF.Max(ps.X, ps.Y)) is not { } tex) return;
        float tw = sprite.Width, th = sprite.Height;
        // The cap bounds one image to 64 by 64 = 4096 quads; tiles start at the bottom left and
        // anything past the 64th is not covered.
        int nx = Math.Min(64, (int)MathF.Ceiling(r.Width / tw)), ny = Math.Min(64, (int)MathF.Ceiling(r.Height / th));
        for (int y = 0; y < ny; y++)
        {
            for (int x = 0; x < nx; x++)
            {
                float x0 = r.X + (x * tw), y0 = r.Y + (y * th);
                float x1 = MathF.Min(x0 + tw, r.XMax), y1 = MathF.Min(y0 + th, r.YMax);
                // Tiles at the right and top edges are cut, not squeezed. In a box 80 wide, the
                // third 32-unit tile is 16 wide and gets u1 = 0.5; a tile cut at the top keeps the
                // sprite's lower part.
                float u1 = (x1 - x0) / tw, vTop = 1f - ((y1 - y0) / th);
                Quad(tex, m, UiRect.MinMax(x0, y0, x1, y1), UiRect.MinMax(0f, vTop, u1, 1f), tint);
            }
        }
    }

    private void DrawFilled(Matrix3x2 m, UiRect r, Texture2D tex, UiRect uv, Image image, RColor tint)
    {
        float amount = Math.Clamp(image.FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // The rectangle and its texture part shrink by the same fraction, so the picture
                // is revealed rather than squashed. Origin 1 keeps the right end, other values the
                // left.
                float w = r.Width * amount, du = uv.Width * amount;
                UiRect part = image.FillOrigin == 1 ? new UiRect(r.XMax - w, r.Y, w, r.Height) : new UiRect(r.X, r.Y, w, r.Height);
                UiRect puv = image.FillOrigin == 1 ? new UiRect(uv.XMax - du, uv.Y, du, uv.Height) : new UiRect(uv.X, uv.Y, du, uv.Height);
                Quad(tex, m, part, puv, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount, dv = uv.Height * amount;
                // Origin 0 fills from the bottom (v = 1 in the texture).
                UiRect part = image.FillOrigin == 1 ? new UiRect(r.X, r.YMax - h, r.Width, h) : new UiRect(r.X, r.Y, r.Width, h);
                UiRect puv = image.FillOrigin == 1 ? new UiRect(uv.X, uv.Y, uv.Width, dv) : new UiRect(uv.X, uv.YMax - dv, uv.Width, dv);
                Quad(tex, m, part, puv, tint);
                break;
            }
            default:
                DrawRadial(m, r, tex, uv, image, amount, tint);
                break;
        }
    }

    private void DrawRadial(Matrix3x2 m, UiRect r, Texture2D tex, UiRect uv, Image image, float amount, RColor tint)
    {
        // Start angle by origin: bottom, right, top, left (angles counter-clockwise from +x, y up).
        float start = (image.FillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f } * MathX.Deg2Rad;
        // A negative sweep runs clockwise, since angles grow counter-clockwise here.
        float sweep = amount * MathF.Tau * (image.FillClockwise ? -1f : 1f);
        Vector2 c = r.Center;
        // The full diagonal is twice the distance from centre to corner, so the ray reaches past
        // the edge at any angle and ClipRay can cut it back.
        float radius = MathF.Sqrt((r.Width * r.Width) + (r.Height * r.Height));
        // Keeps each step under 6 degrees: a quarter fill takes 18 steps of 5 degrees, a full one
        // 66.
        int steps = Math.Clamp((int)(amount * 64f) + 2, 3, _poly.Length - 1);
        int n = 0;
        for (int i = 0; i <= steps && n < _poly.Length; i++)
        {
            float a = start + (sweep * i / steps);
            _poly[n++] = ClipRay(c, new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, r);
        }
        Fan(tex, m, c, n, r, uv, tint);
    }

    /// <summary>The point where the ray from <paramref name="c"/> along <paramref name="d"/> leaves the rectangle.</summary>
    private static Vector2 ClipRay(Vector2 c, Vector2 d, UiRect r)
    {
        // t is the fraction of d that stays inside, the smallest over the sides the ray heads for;
        // a zero component is skipped, which avoids dividing by zero. From the centre of a 100 by
        // 40 box, d = (107.7, 0) gives t = 0.464 and lands on the right edge.
        float t = 1f;
        if (d.X > 0f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < 0f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 0f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < 0f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        return c + (d * t);
    }

    private void DrawRounded(Matrix3x2 m, UiRect r, float radius, float pixelScale, RColor tint)
    {
        // More segments for larger corners on screen: radius 40 at pixel scale 2 gives 80 / 4 =
        // 20, chords of about 6 pixels.
        int seg = Math.Clamp((int)(radius * pixelScale / 4f), 3, 24);
        int n = 0;
        // Arc centres with start angles, counter-clockwise from the top right. The order matters:
        // the straight sides come from joining the end of one arc to the start of the next.
        ReadOnlySpan<(float X, float Y, float A)> corners =
        [
            (r.XMax - radius, r.YMax - radius, 0f),
            (r.X + radius, r.YMax - radius, 90f),
            (r.X + radius, r.Y + radius, 180f),
            (r.XMax - radius, r.Y + radius, 270f),
        ];
        foreach ((float cx, float cy, float a0) in corners)
        {
            // Leaves one slot of the buffer free for the closing point.
            for (int i = 0; i <= seg && n < _poly.Length - 1; i++)
            {
                float a = (a0 + (90f * i / seg)) * MathX.Deg2Rad;
                _poly[n++] = new Vector2(cx + (MathF.Cos(a) * radius), cy + (MathF.Sin(a) * radius));
            }
        }
        // Fan does not join the last point to the first, so the outline is closed by repeating its
        // start.
        _poly[n++] = _poly[0];
        Fan(_white, m, r.Center, n, r, new UiRect(0, 0, 1, 1), tint);
    }

    // ------------------------------------------------------------------ primitives

    /// <summary>A textured quad: a local rectangle (y up) with a texture rectangle (v down).</summary>
    private static void Quad(Texture2D tex, Matrix3x2 m, UiRect r, UiRect uv, RColor tint)
    {
        Vector2 tl = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        Vector2 bl = Vector2.Transform(new Vector2(r.X, r.Y), m);
        Vector2 br = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 tr = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        // Flushes first if four more vertices would not fit; it must come before Begin so the quad
        // is not split between batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle fan from a centre over the first <paramref name="count"/> points of the polygon buffer, with texture coordinates from the rectangle.</summary>
    private void Fan(Texture2D tex, Matrix3x2 m, Vector2 centre, int count, UiRect r, UiRect uv, RColor tint)
    {
        // A triangle needs two rim points; count points give count - 1 triangles.
        if (count < 2) return;
        // Triangles as quads with the last corner doubled: rlgl keeps the texture only in quad mode.
        Rlgl.CheckRenderBatchLimit((count - 1) * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < count; i++)
        {
            Vertex(centre, m, r, uv);
            Vertex(_poly[i], m, r, uv);
            Vertex(_poly[i + 1], m, r, uv);
            Vertex(_poly[i + 1], m, r, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 local, Matrix3x2 m, UiRect r, UiRect uv)
    {
        // Coordinates follow the point's place in the whole rectangle, so a partial fan shows the
        // matching part of the texture. v is flipped because local y points up. The rectangle must
        // have a positive size, which DrawImageGeometry checks.
        float u = uv.X + ((local.X - r.X) / r.Width * uv.Width);
        float v = uv.YMax - ((local.Y - r.Y) / r.Height * uv.Height);
        Vector2 p = Vector2.Transform(local, m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ------------------------------------------------------------------ text

    private TextRenderer FontsFor(FontAsset? font)
    {
        if (font is null) return _text;
        if (_fontRenderers.TryGetValue(font.Path, out TextRenderer? r)) return r;
        var regular = new List<FontStashSharp.Interfaces.IFontSource>();
        // The label's own font leads the regular list; the system faces added after it fill in
        // characters it lacks.
        if (SkiaFontSource.FromData(font.Bytes, 0, name: font.Name) is { } own) regular.Add(own);
        else Log.WarningOnce($"Font '{font.Path}' could not be read; the default fonts are used.");
        if (regular.Count == 0)
        {
            // Remembers the failure, so the font data is not parsed again on later draws.
            _fontRenderers[font.Path] = _text;
            return _text;
        }
        string? cjk = FontLocator.CjkFor(Environment.GetEnvironmentVariable("LANG"));
        foreach (FontFace f in FontLocator.SystemChain(bold: false, cjk))
        {
            if (SkiaFontSource.FromFile(f) is { } s) regular.Add(s);
        }
        var bold = new List<FontStashSharp.Interfaces.IFontSource>();
        foreach (FontFace f in FontLocator.SystemChain(bold: true, cjk))
        {
            if (SkiaFontSource.FromFile(f) is { } s) bold.Add(s);
        }
        r = new TextRenderer(regular, bold);
        _fontRenderers[font.Path] = r;
        return r;
    }

    private void DrawText(in UiDrawItem item, UiText text)
    {
        if (text.Value.Length == 0) return;
        EColor color = text.DrawColor(item.Alpha);
        if (!(color.A > 0.002f)) return;
        TextRenderer fonts = FontsFor(text.Font);
        Vector2 ps = item.PixelScale;
        float boxW = item.Local.Width * ps.X, boxH = item.Local.Height * ps.Y;
        // Layout gets the box in pixels and the same fonts that draw, and returns the pixel font
        // size used below. It comes before the line count, offsets and lines are read.
        float size = text.Layout(boxW, boxH, fonts, ps.Y);
        int visible = text.VisibleLineCount(boxH, fonts);
        if (visible == 0) return;
        if (ShadowOf(text) is { } shadow)
        {
            EColor sc = shadow.EffectColor with { A = shadow.EffectColor.A * color.A };
            var d = new Vector2(shadow.EffectDistance.X * ps.X, -shadow.EffectDistance.Y * ps.Y);
            if (shadow.Outline)
            {
                // An outline is eight copies at 45 degree steps around the text: a distance of 2
                // by 2 gives offsets such as (2, 0), (1.41, 1.41) and (0, 2).
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawLines(in item, text, fonts, size, visible, boxW, boxH, sc, new Vector2(MathF.Cos(a) * MathF.Abs(d.X), MathF.Sin(a) * MathF.Abs(d.Y)));
                }
            }
            else
            {
                DrawLines(in item, text, fonts, size, visible, boxW, boxH, sc, d);
            }
        }
        DrawLines(in item, text, fonts, size, visible, boxW, boxH, color, Vector2.Zero);
    }

    private void DrawLines(in UiDrawItem item, UiText text, TextRenderer fonts, float size, int visible, float boxW, float boxH, EColor color, Vector2 shift)
    {
        // These fields must be set before WalkLine, which calls VisitGlyph while it runs.
        _glyphTint = ToRaylib(color);
        // An upright label has M11 positive and M22 negative, since local y points up and screen y
        // down. Rotation or either sign reversed means glyphs need the full matrix.
        _glyphMapped = item.IsRotated || item.ToScreen.M22 > 0f || item.ToScreen.M11 < 0f;
        Vector2 ps = item.PixelScale;
        UiRect local = item.Local;
        // Pixel space of the box: x right, y down from its top-left corner.
        Matrix3x2 boxToLocal = new(1f / ps.X, 0f, 0f, -1f / ps.Y, local.X, local.YMax);
        // Box pixels go to local units, then to the screen. At pixel scale 2, box point (10, 4) is
        // 5 units right of and 2 below the local top-left corner.
        _glyphToScreen = boxToLocal * item.ToScreen;
        Vector2 origin = Vector2.Transform(Vector2.Zero, _glyphToScreen);
        IReadOnlyList<TextLine> lines = text.Lines;
        string value = text.Value;
        for (int i = 0; i < visible && i < lines.Count; i++)
        {
            TextLine line = lines[i];
            Vector2 off = text.LineOffset(i, boxW, boxH, fonts, visible) + shift;
            if (_glyphMapped)
            {
                // WalkLine rounds its start to whole pixels, so a mapped line starts at zero and
                // VisitGlyph adds the exact offset before the matrix. A shadow's shift therefore
                // turns with the label.
                _glyphShift = off;
                fonts.WalkLine(value.AsSpan(line.Start, line.Length), Vector2.Zero, size, text.Bold, _visitGlyph);
            }
            else
            {
                // Upright text passes its screen position to WalkLine, whose rounding puts glyphs
                // on whole pixels and keeps them sharp.
                _glyphShift = Vector2.Zero;
                fonts.WalkLine(value.AsSpan(line.Start, line.Length), origin + off, size, text.Bold, _visitGlyph);
            }
        }
    }

    private void VisitGlyph(Texture2D page, Rectangle source, Rectangle destination)
    {
        if (!_glyphMapped)
        {
            Raylib.DrawTexturePro(page, source, destination, Vector2.Zero, 0f, _glyphTint);
            return;
        }
        // Box pixels through the label's matrix: turned or mirrored labels.
        float x0 = destination.X + _glyphShift.X, y0 = destination.Y + _glyphShift.Y;
        Vector2 tl = Vector2.Transform(new Vector2(x0, y0), _glyphToScreen);
        Vector2 bl = Vector2.Transform(new Vector2(x0, y0 + destination.Height), _glyphToScreen);
        Vector2 br = Vector2.Transform(new Vector2(x0 + destination.Width, y0 + destination.Height), _glyphToScreen);
        Vector2 tr = Vector2.Transform(new Vector2(x0 + destination.Width, y0), _glyphToScreen);
        // The source rectangle is in atlas pixels, while rlgl takes fractions of the page: x = 128
        // on a page 512 wide is u = 0.25.
        float u0 = source.X / page.Width, v0 = source.Y / page.Height;
        float u1 = (source.X + source.Width) / page.Width, v1 = (source.Y + source.Height) / page.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(page.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(_glyphTint.R, _glyphTint.G, _glyphTint.B, _glyphTint.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (TextRenderer r in _fontRenderers.Values)
        {
            if (!ReferenceEquals(r, _text)) r.Dispose();
        }
        _fontRenderers.Clear();
        if (_owns)
        {
            _sprites.Dispose();
            _text.Dispose();
        }
        // Clears the shared slot only if it holds this instance, so disposing a private renderer
        // leaves another shared one in place.
        if (ReferenceEquals(_shared, this)) _shared = null;
    }
}
