/*
 * Walks a canvas's transforms depth-first and turns enabled images and labels into quads for one
 * shared Painter, which joins consecutive quads of the same texture into a run. Draw resets the
 * counters and calls DrawCanvas per canvas; DrawCanvas sets the mapping, clip stack and focused
 * field that the walk reads, and closes the last run and scissor afterwards. Visit passes alpha
 * and clip down as arguments, so one sibling's values do not leak into the next. Quads are only
 * queued when emitted, so a scissor change has to flush them first. OffscreenRenderer calls
 * DrawCanvas directly, which adds to the counters without resetting them.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Raylib.Text;
using Engine.Raylib.Textures;
using Engine.UI;
using Engine.UI.Text;
using Raylib_cs;
using Font = Engine.UI.Text.Font;
using Image = Engine.UI.Image;

namespace Engine.Raylib.Drawing;

/// <summary>
/// Draws the engine's UI tree: root screen-space canvases in the engine's draw order (by sorting order,
/// equal orders as enabled), each subtree parents first and siblings in order, so later ones lie on top, as the
/// event system hits them. Alpha groups multiply down the tree; masks clip their subtree with a
/// scissor (the mask's bounds on the target, intersected with the masks above). Images draw as a
/// flat colour (rounded when they have a corner radius), a texture or a sprite, simple or
/// nine-sliced; labels draw the engine's own line layout with the fonts of <see cref="FontLibrary"/>,
/// so what is drawn matches what layout measured. World-space canvases are not drawn here: they are
/// off-screen cards (see <see cref="Capture.OffscreenRenderer"/>). Needs the window; main thread only.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Side in pixels of the generated disc texture, so each corner quarter is 32 × 32 and is
    /// scaled to the radius an image asks for.
    /// </summary>
    private const int RoundTextureSize = 64;

    /// <summary>
    /// Supplied by the caller, like the texture cache, and left alone by Dispose.
    /// </summary>
    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly EngineLog? _log;
    /// <summary>
    /// Its initializer asks Rlgl for the default texture id, so the window must exist before a
    /// UiRenderer is constructed.
    /// </summary>
    private readonly Painter _painter = new();
    private readonly TextureHandle _round;
    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Scratch list shared by every level of the recursion: its contents hold only until the first
    /// child is visited.
    /// </summary>
    private readonly List<Component> _components = [];
    /// <summary>
    /// The top entry is the scissor now in force; an empty stack means no scissor is on.
    /// </summary>
    private readonly Stack<ClipRect> _clips = new();
    /// <summary>
    /// Type name plus message of exceptions already logged, kept for the renderer's lifetime, so a
    /// repeat of the same failure stays quiet.
    /// </summary>
    private readonly HashSet<string> _reported = [];
    private ScreenMapping _mapping;
    /// <summary>
    /// Set when the walk meets a focused field and read when its label is drawn, so the field must
    /// sit on the label's object or be visited earlier.
    /// </summary>
    private InputField? _focusedField;
    /// <summary>
    /// Raw Stopwatch ticks summed over scissor changes; Draw converts them to a TimeSpan at the
    /// end.
    /// </summary>
    private long _flushTicks;
    private bool _disposed;

    public UiRenderer(FontLibrary fonts, TextureCache textures, EngineLog? log = null)
    {
        _fonts = fonts;
        _textures = textures;
        _log = log;
        _round = TextureHandle.FromPixels(RoundTextureSize, RoundTextureSize, RoundPixels(RoundTextureSize));
    }

    /// <summary>
    /// Time the last <see cref="Draw(Runtime, ScreenMapping, int, int)"/> spent waiting on the GPU
    /// driver: a scissor change draws the batch so far, which under a software renderer is CPU work.
    /// </summary>
    public TimeSpan LastFlushTime { get; private set; }

    /// <summary>Objects drawn in the last <see cref="Draw(Runtime, ScreenMapping, int, int)"/> (graphics with something visible).</summary>
    public int DrawnGraphics { get; private set; }

    /// <summary>Draws every root screen-space canvas of the runtime onto the current target.</summary>
    public void Draw(Runtime runtime, ScreenMapping mapping, int targetWidth, int targetHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        runtime.GetRootCanvasesInDrawOrder(_canvases);
        DrawnGraphics = 0;
        _flushTicks = 0;
        foreach (var canvas in _canvases)
            if (canvas.RenderMode != RenderMode.WorldSpace)
                DrawCanvas(canvas, mapping, targetWidth, targetHeight);
        // The cast avoids integer division, which would drop everything below a second: 25,000
        // ticks at 10,000,000 per second give 2.5 ms. The closing painter flush in DrawCanvas is
        // not timed, only the scissor changes are.
        LastFlushTime = TimeSpan.FromSeconds((double)_flushTicks / System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Draws one canvas subtree (any render mode) onto the current target.</summary>
    public void DrawCanvas(Canvas canvas, ScreenMapping mapping, int targetWidth, int targetHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _mapping = mapping;
        // Per-canvas state starts afresh, so a focused field or clip from the previous canvas
        // cannot affect this one.
        _clips.Clear();
        _focusedField = null;
        try
        {
            // The starting clip is the whole target, which culls graphics lying outside it. With
            // clipped false no scissor is set, and children are visited whatever their parent's
            // position.
            Visit(canvas.Transform, 1f, new ClipRect(0, 0, targetWidth, targetHeight), clipped: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a broken object must not blank the screen every frame, nor flood the log
            if (_reported.Add(e.GetType().Name + e.Message))
                _log?.LogException(e);
        }
        finally
        {
            // Runs after success and failure alike: an open run of quads must end before other
            // code draws. An exception abandons the rest of this canvas, but Draw still goes on to
            // the next one.
            _painter.Flush();
            // A completed walk pops what it pushed, so entries remain only when an exception cut
            // the walk short; the scissor would otherwise stay on for later drawing.
            if (_clips.Count > 0)
            {
                EndScissor();
                _clips.Clear();
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // From here on Draw and DrawCanvas throw ObjectDisposedException.
        _disposed = true;
        _round.Dispose();
    }

    /// <summary>
    /// Handles one object in a fixed order: read its components, draw its own graphics, apply its
    /// mask, visit its children, restore the scissor. An inactive object ends the walk for its
    /// whole subtree. The mask's own graphic is drawn before its scissor is set, so only the masks
    /// above cut it.
    /// </summary>
    private void Visit(Transform t, float alpha, ClipRect clip, bool clipped)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        _components.Clear();
        go.GetComponents(_components);
        Mask? mask = null;
        // taken out of the list now: the children reuse it
        Graphic? graphicA = null, graphicB = null;
        // Drawing waits until the loop ends, so a group or mask counts for the object's graphics
        // wherever it stands in the component order.
        for (var i = 0; i < _components.Count; i++)
        {
            switch (_components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    // Under a parent alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 when it
                    // ignores its parents.
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case Mask { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
                case InputField { IsActiveAndEnabled: true, IsFocused: true } field:
                    _focusedField = field;
                    break;
                case Graphic { IsActiveAndEnabled: true } g:
                    // The first two enabled graphics are kept in component order, so the second is
                    // painted over the first; further ones are not drawn.
                    if (graphicA is null)
                        graphicA = g;
                    else
                        graphicB ??= g;
                    break;
            }
        }
        var rect = t as RectTransform;
        // Alpha 0 skips only this object's graphics, not its children, because a group below may
        // ignore its parents and be visible again. A mask that hides its graphic still clips the
        // children.
        if (alpha > 0 && rect is not null && graphicA is not null && mask is not { ShowMaskGraphic: false } && !Culled(graphicA, rect, clip))
        {
            DrawGraphic(graphicA, rect, alpha);
            if (graphicB is not null)
                DrawGraphic(graphicB, rect, alpha);
        }
        var pushed = false;
        if (mask is not null && rect is not null)
        {
            // The scissor is an upright rectangle, so a rotated mask clips to its bounding box
            // rather than to its real outline.
            var bounds = ClipRect.Bounds(rect, _mapping);
            // Intersecting with the inherited clip means a nested mask can only narrow the visible
            // area.
            clip = clip.Intersect(bounds);
            clipped = true;
            _clips.Push(clip);
            ApplyScissor(clip);
            pushed = true;
        }
        // Once a mask has left an empty area, nothing below can show and the subtree is skipped.
        // Without a mask the size is not consulted.
        if (!clipped || clip.Width > 0 && clip.Height > 0)
        {
            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
                Visit(children[i], alpha, clip, clipped);
        }
        if (pushed)
        {
            // Siblings that follow must see the enclosing mask's scissor again, or none if this
            // was the outermost mask.
            _clips.Pop();
            if (_clips.Count > 0)
            {
                ApplyScissor(_clips.Peek());
            }
            else
            {
                EndScissor();
            }
        }
    }

    /// <summary>
    /// What lies wholly outside the clip (most of a long list under its mask) is not sent at all.
    /// Text that may run past its rectangle is always sent: the scissor still cuts it.
    /// </summary>
    private bool Culled(Graphic graphic, RectTransform rect, ClipRect clip)
    {
        // The rectangle says nothing reliable about where overflowing text ends, so it cannot be
        // used to reject such a label.
        if (graphic is Label { HorizontalOverflow: HorizontalWrapMode.Overflow } or Label { VerticalOverflow: VerticalWrapMode.Overflow })
            return false;
        return !clip.Intersects(ClipRect.Bounds(rect, _mapping));
    }

    private void ApplyScissor(ClipRect clip)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Queued quads belong to the old scissor and have to leave the painter before it changes;
        // otherwise they would be cut by the new one.
        _painter.Flush();
        Raylib_cs.Raylib.EndScissorMode();
        // Sizes are held at zero or above before they reach Raylib.
        Raylib_cs.Raylib.BeginScissorMode(clip.X, clip.Y, Math.Max(0, clip.Width), Math.Max(0, clip.Height));
        _flushTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void EndScissor()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _painter.Flush();
        Raylib_cs.Raylib.EndScissorMode();
        _flushTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void DrawGraphic(Graphic graphic, RectTransform rect, float alpha)
    {
        // A Graphic of another type draws nothing and is not counted.
        switch (graphic)
        {
            case Image image:
                DrawImage(image, rect, alpha);
                break;
            case Label label:
                DrawLabel(label, rect, alpha);
                break;
        }
    }

    // ---- images ----------------------------------------------------------------------

    private void DrawImage(Image image, RectTransform rect, float alpha)
    {
        // Picks the first source that is set: sprite, then texture, then corner radius, then flat
        // colour. A later one is ignored when an earlier one is present.
        var color = image.EffectiveColor;
        var tint = Painter.ToRaylib(color with { A = color.A * alpha });
        // Tested after rounding to a byte, so an alpha of 0.001 (0.255 of 255) already counts as
        // invisible.
        if (tint.A == 0)
            return;
        var map = _mapping.Compose(rect.LocalToWorldMatrix);
        var r = rect.Rect;
        var (x0, y0, x1, y1) = (r.XMin, r.YMin, r.XMax, r.YMax);
        if (image.Sprite is { } sprite)
        {
            var handle = _textures.Get(sprite.Texture);
            // Without a handle the image is left out for this draw and not counted.
            if (handle is null)
                return;
            var uv = SpriteUv(sprite, handle);
            if (image.Type == ImageType.Sliced && sprite.HasBorder)
            {
                var ppu = image.PixelsPerUnit;
                var b = sprite.Border;
                // The border is in texture pixels and is needed in two units. A 16-pixel border in
                // a 64-pixel texture is 0.25 in texture coordinates, and at 2 pixels per unit it
                // is 8 local units. Order is left, bottom, right, top, as NineSlice expects.
                var uvBorder = new Vector4(b.X / handle.Width, b.Y / handle.Height, b.Z / handle.Width, b.W / handle.Height);
                _painter.NineSlice(map, x0, y0, x1, y1, b / ppu, handle.Texture.Id, uv, uvBorder, tint, image.FillCenter);
            }
            else
            {
                // A sprite with an empty rectangle stands for the whole texture, as in SpriteUv,
                // so the texture's own aspect is used then.
                if (image.PreserveAspect)
                    (x0, y0, x1, y1) = FitAspect(x0, y0, x1, y1, sprite.Rect.Width > 0 ? sprite.Rect.Width / sprite.Rect.Height : (float)handle.Width / handle.Height);
                _painter.Quad(map, x0, y0, x1, y1, handle.Texture.Id, uv, tint);
            }
        }
        else if (image.Texture is { } texture)
        {
            var handle = _textures.Get(texture);
            if (handle is null)
                return;
            if (image.PreserveAspect)
                (x0, y0, x1, y1) = FitAspect(x0, y0, x1, y1, (float)handle.Width / handle.Height);
            _painter.Quad(map, x0, y0, x1, y1, handle.Texture.Id, Painter.Whole, tint);
        }
        else if (image.CornerRadius > 0)
        {
            // Limited to half the shorter side so that opposite corners meet but do not overlap: a
            // 100 × 40 image with radius 30 gets 20.
            var radius = MathF.Min(image.CornerRadius, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
            // A texture border of 0.5 gives each corner one quarter of the disc. The edges and
            // centre then sample the disc's middle lines, stretched to fill the space between.
            _painter.NineSlice(map, x0, y0, x1, y1, new Vector4(radius), _round.Texture.Id, Painter.Whole, new Vector4(0.5f), tint, image.FillCenter);
        }
        else
        {
            _painter.Quad(map, x0, y0, x1, y1, _painter.WhiteTexture, Painter.Whole, tint);
        }
        // Reached only when the tint is visible and any texture needed was found.
        DrawnGraphics++;
    }

    private static UvRect SpriteUv(Engine.Assets.Sprite sprite, TextureHandle handle)
    {
        var s = sprite.Rect;
        if (s.Width <= 0 || s.Height <= 0)
            return Painter.Whole;
        // sprite rectangles count from the bottom-left of the texture; texture rows from the top
        float w = handle.Width, h = handle.Height;
        // Flips v: in a texture 100 high, a sprite from y 20 to 60 gets V0 = 0.4 and V1 = 0.8.
        return new UvRect(s.XMin / w, 1f - s.YMax / h, s.XMax / w, 1f - s.YMin / h);
    }

    private static (float, float, float, float) FitAspect(float x0, float y0, float x1, float y1, float aspect)
    {
        // No usable aspect leaves the rectangle as it is, which also avoids a division by zero
        // below.
        if (aspect <= 0 || float.IsNaN(aspect))
            return (x0, y0, x1, y1);
        float w = x1 - x0, h = y1 - y0;
        // Shrinks the longer direction about the centre and never enlarges. Aspect 1 in 200 × 100
        // is too wide, so x becomes 50 to 150; aspect 2 in 100 × 200 is too tall, so y becomes 75
        // to 125.
        if (w / h > aspect)
        {
            var nw = h * aspect;
            var cx = (x0 + x1) * 0.5f;
            return (cx - nw * 0.5f, y0, cx + nw * 0.5f, y1);
        }
        var nh = w / aspect;
        var cy = (y0 + y1) * 0.5f;
        return (x0, cy - nh * 0.5f, x1, cy + nh * 0.5f);
    }

    // ---- text ------------------------------------------------------------------------

    private unsafe void DrawLabel(Label label, RectTransform rect, float alpha)
    {
        var baseColor = label.EffectiveColor;
        var layout = label.GetLayout();
        // −1 means this label shows no caret; only the text component of the focused field gets
        // one.
        var caret = _focusedField is { } f && ReferenceEquals(f.TextComponent, label) ? f.CaretPosition : -1;
        // An empty label is still processed when it has the caret, so an empty focused field shows
        // where typing starts.
        if (layout.Lines.Count == 0 && caret < 0)
            return;
        var map = _mapping.Compose(rect.LocalToWorldMatrix);
        var r = rect.Rect;
        var size = label.FontSize;
        // Font size as it lands on the target, used to choose an atlas that suits the scale. Below
        // one pixel the label is skipped, caret included.
        var pixelSize = size * map.UniformScale;
        if (pixelSize < 1f)
            return;
        var plain = layout.PlainText;
        var top = r.YMax;
        // indexed loops: the layout's lists are interfaces, and their enumerators would allocate every frame
        var lines = layout.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var lineTop = top - line.Top;
            var spans = line.Spans;
            for (var s = 0; s < spans.Count; s++)
            {
                var span = spans[s];
                // A span colour replaces the label's colour but keeps its fade: span alpha 0.5 on
                // a label at 0.5 gives 0.25, before group alpha.
                var color = span.Color is { } c ? c with { A = c.A * baseColor.A } : baseColor;
                var tint = Painter.ToRaylib(color with { A = color.A * alpha });
                if (tint.A == 0)
                    continue;
                var metrics = _fonts.Metrics(span.Style);
                var atlas = _fonts.Atlas(span.Style, pixelSize);
                // Atlas pixels to local units: font size 20 with a 40-pixel atlas gives 0.5.
                var glyphScale = size / atlas.PixelSize;
                var pad = atlas.Font.GlyphPadding;
                var texture = atlas.Font.Texture;
                float tw = texture.Width, th = texture.Height;
                // Local y points up, so moving down past the top padding is a subtraction.
                var glyphTop = lineTop - metrics.TopPaddingPerEm * size;
                // Each span starts from its laid-out position, so skipping a transparent span does
                // not shift the ones after it.
                var pen = r.XMin + line.X + span.X;
                var text = plain.AsSpan(span.Start, span.Length);
                var i = 0;
                while (i < text.Length)
                {
                    // Moves i past the code point, which takes two chars for a surrogate pair;
                    // this is what ends the loop.
                    var codePoint = FaceMetrics.NextCodePoint(text, ref i);
                    var index = atlas.GlyphIndex(codePoint);
                    var glyph = atlas.Font.Glyphs[index];
                    var src = atlas.Font.Recs[index];
                    // a blank glyph has no ink; drawing its padded cell would pick up a neighbour's edge in the atlas
                    if (src.Width > 0 && src.Height > 0 && !IsBlank(codePoint))
                    {
                        // The quad and its texture rectangle both grow by the padding on each
                        // side, so the soft edge is included while the ink stays in place. With
                        // padding 4, offset 2, source width 10 and scale 0.5, the quad starts 1
                        // unit left of the pen and is 9 wide.
                        var gx0 = pen + (glyph.OffsetX - pad) * glyphScale;
                        var gy1 = glyphTop - (glyph.OffsetY - pad) * glyphScale;
                        var gx1 = gx0 + (src.Width + 2 * pad) * glyphScale;
                        var gy0 = gy1 - (src.Height + 2 * pad) * glyphScale;
                        var uv = new UvRect((src.X - pad) / tw, (src.Y - pad) / th, (src.X + src.Width + pad) / tw, (src.Y + src.Height + pad) / th);
                        _painter.Quad(map, gx0, gy0, gx1, gy1, texture.Id, uv, tint);
                    }
                    // Advances come from the face metrics times the font size, not from the atlas,
                    // so spacing does not depend on which atlas size was chosen. Blank characters
                    // move the pen too.
                    pen += metrics.Advance(codePoint) * size;
                }
            }
        }
        // Drawn after the text so that it lies on top.
        if (caret >= 0)
            DrawCaret(label, layout, map, r, caret, alpha);
        DrawnGraphics++;
    }

    /// <summary>
    /// The validity test comes first because the Rune constructor throws on a lone surrogate.
    /// </summary>
    private static bool IsBlank(int codePoint) => System.Text.Rune.IsValid(codePoint) && System.Text.Rune.IsWhiteSpace(new System.Text.Rune(codePoint));

    /// <summary>
    /// Finds the caret's place as a distance from the rectangle's left and top, then draws it as a
    /// thin white-texture quad in the label's colour. For the blink, 0.3 s gives 0 and shows it;
    /// 0.7 s gives 1 and hides it.
    /// </summary>
    private void DrawCaret(Label label, TextLayout layout, in Affine map, Engine.Mathematics.Rect r, int caret, float alpha)
    {
        // blinks at the usual rate: on half a second, off half a second
        if ((long)(Raylib_cs.Raylib.GetTime() * 2) % 2 == 1)
            return;
        var size = label.FontSize;
        var lineHeight = layout.LineHeight > 0 ? layout.LineHeight : _fonts.LineHeight(label.Font, size);
        float x, lineTop;
        if (layout.Lines.Count == 0)
        {
            // With no lines there is no layout position to use, so the label's alignment places
            // the caret where an empty line would be.
            x = label.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Width * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Width,
                _ => 0,
            };
            lineTop = label.Alignment switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (r.Height - lineHeight) * 0.5f,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Height - lineHeight,
                _ => 0,
            };
        }
        else
        {
            var plain = layout.PlainText;
            // Keeps the slice below in range when the field's caret lies beyond the text that was
            // laid out.
            caret = Math.Clamp(caret, 0, plain.Length);
            var line = layout.Lines[^1];
            foreach (var l in layout.Lines)
            {
                // Takes the first line that ends at or after the caret. With lines at 0 (length 5)
                // and 6 (length 4), caret 5 is the end of the first and caret 6 the start of the
                // second.
                if (caret <= l.Start + l.Length)
                {
                    line = l;
                    break;
                }
            }
            // A caret in characters skipped between two lines falls before the chosen line's start
            // and is held at 0.
            var upTo = Math.Clamp(caret - line.Start, 0, line.Length);
            x = line.X + _fonts.MeasureWidth(label.Font, plain.AsSpan(line.Start, upTo), size, label.FontStyle);
            lineTop = line.Top;
        }
        var color = label.EffectiveColor;
        var tint = Painter.ToRaylib(color with { A = color.A * alpha });
        // 8% of the font size, but at least one target pixel: at scale 0.5 the minimum is 2 local
        // units. The 0.01 floor prevents division by zero.
        var width = MathF.Max(1f / MathF.Max(map.UniformScale, 0.01f), size * 0.08f);
        var left = r.XMin + x;
        var topY = r.YMax - lineTop;
        _painter.Quad(map, left, topY - lineHeight, left + width, topY, _painter.WhiteTexture, Painter.Whole, tint);
    }

    // ---- helpers ---------------------------------------------------------------------

    /// <summary>A white disc with a soft one-pixel edge: its quarters are the corners of rounded rectangles.</summary>
    private static byte[] RoundPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var radius = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - radius;
                var dy = y + 0.5f - radius;
                // Measured from pixel centres: a distance equal to the radius gives 0.5, half a
                // pixel further in gives 1, and half a pixel further out gives 0.
                var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                var i = (y * size + x) * 4;
                // White even where alpha is 0, so filtering between neighbouring pixels changes
                // only the alpha and leaves no dark rim.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }
        return pixels;
    }

    /// <summary>A scissor rectangle in target pixels (y down).</summary>
    private readonly record struct ClipRect(int X, int Y, int Width, int Height)
    {
        public static ClipRect Bounds(RectTransform rect, ScreenMapping mapping)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            // Starts inverted so the first corner sets both ends. All four corners are needed
            // because rotation and the y flip change which of them is the extreme.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in corners)
            {
                var p = mapping.ToTarget(new Vector2(c.X, c.Y));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            var x0 = (int)MathF.Floor(min.X);
            var y0 = (int)MathF.Floor(min.Y);
            // Rounds outward so partly covered pixels stay inside: 10.3 to 20.2 becomes X 10 with
            // width 11.
            return new ClipRect(x0, y0, (int)MathF.Ceiling(max.X) - x0, (int)MathF.Ceiling(max.Y) - y0);
        }

        /// <summary>
        /// Strict comparisons: rectangles that only touch do not intersect, so a row starting at y
        /// 100 under a clip ending at 100 is culled.
        /// </summary>
        public bool Intersects(ClipRect other) =>
            X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;

        public ClipRect Intersect(ClipRect other)
        {
            var x0 = Math.Max(X, other.X);
            var y0 = Math.Max(Y, other.Y);
            var x1 = Math.Min(X + Width, other.X + other.Width);
            var y1 = Math.Min(Y + Height, other.Y + other.Height);
            // Separate rectangles give size 0 rather than a negative one: 0 to 100 against 150 to
            // 200 has x0 = 150 and x1 = 100. Visit uses that to skip the children.
            return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }
}
