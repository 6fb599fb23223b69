/*
 * Turns the interface model's elements into raylib calls, in two passes split by whether a canvas
 * lies over the screen overlays. Prepare refills the element lists and the occluder list; Draw and
 * DrawTop each walk one list through DrawAll, which sets the batch state and contains failures,
 * and DrawElement picks the drawing method by type. Boxes, rings and knobs go through Shapes2D,
 * sprites through the GPU textures and text through the font library. Apart from those lists, the
 * state carried between frames is the cache of split label lines.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

using Raylib_cs;

using Image = Quillmere.Platform.UI.Image;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Draws the shown canvases over the scene, lowest sort order first, each canvas's elements back to
/// front as the UI model lists them. Images are rounded, outlined, gradient boxes or stretched sprites;
/// controls are drawn in their current state (hover, pressed, disabled, focus ring). Sizes come from
/// each element's screen rectangle and its canvas's scale. Each frame on the main thread,
/// <see cref="Prepare"/> before the scene is drawn (it lists the elements and the screen areas their
/// opaque boxes will cover, see <see cref="Occluders"/>), then <see cref="Draw"/> after the scene.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly Render.Color FocusRing = Render.Color.Hex("#ffd35c");
    private static readonly Render.Color DropShadow = new(0.05f, 0.03f, 0.1f, 0.28f);

    private readonly GpuTextures textures;
    private readonly FontLibrary fonts;
    /// <summary>
    /// Keyed by the label object through weak references, so caching a label's lines does not keep
    /// a discarded label in memory.
    /// </summary>
    private readonly ConditionalWeakTable<Label, WrapCache> wraps = new();
    private readonly List<UiElement> elements = new();
    private readonly List<UiElement> topElements = new();
    /// <summary>
    /// Scratch for Prepare, emptied as soon as the elements are listed, so no canvas is held here
    /// between frames.
    /// </summary>
    private readonly List<Canvas> canvases = new();
    private readonly List<RectangleF> occluders = new();

    public UiRenderer(GpuTextures textures, FontLibrary fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>
    /// Screen rectangles (pixels, origin top left) that this frame's interface paints over completely with
    /// opaque colour, each already shrunk by a pixel on every side. Whatever the scene draws wholly inside
    /// one cannot be seen. Valid from <see cref="Prepare"/> to the next.
    /// </summary>
    public IReadOnlyList<RectangleF> Occluders => occluders;

    /// <summary>Lists the shown canvases' elements in draw order and the areas they will cover.</summary>
    public void Prepare(Engine engine)
    {
        // Cleared before the early return, so with no interface system the frame draws nothing and
        // reports no occluders, instead of reusing the last frame's.
        elements.Clear();
        topElements.Clear();
        occluders.Clear();
        if (engine.Services.Get<UiSystem>() is not { } ui) return;
        ui.CollectCanvases(canvases);
        foreach (var canvas in canvases) canvas.CollectElements(canvas.OverScreenOverlays ? topElements : elements);
        canvases.Clear();
        // Canvases over the overlays add no occluders. That is harmless: a missing occluder only
        // means the scene draws something that ends up covered, while a wrong one would leave a
        // hole.
        foreach (var element in elements)
        {
            try
            {
                if (element is Image image) AddOccluders(image);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Drawing reports it; a box that cannot be measured hides nothing.
            }
        }
    }

    /// <summary>Draws the elements <see cref="Prepare"/> listed under the screen overlays; nothing in between may change the interface.</summary>
    public void Draw() => DrawAll(elements);

    /// <summary>Draws the elements of the canvases over the screen overlays; after the overlays.</summary>
    public void DrawTop() => DrawAll(topElements);

    /// <summary>
    /// The parameter hides the field of the same name, so the loop walks whichever list the caller
    /// passed.
    /// </summary>
    private void DrawAll(List<UiElement> elements)
    {
        if (elements.Count == 0) return;
        // Culling takes effect when a batch is submitted, not when its vertices are queued. What
        // the scene left queued must therefore go out before culling is switched off. Shapes2D
        // winds its triangles clockwise on screen, which culling would discard.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var element in elements)
        {
            try
            {
                DrawElement(element);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Caught per element, so the loop goes on to the elements after it and still
                // reaches the restoring of culling below.
                Log.Error("Drawing {0} failed: {1}", element, e.Message);
            }
        }
        // Submits the interface's triangles while culling is still off; turning it back on first
        // would drop them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// An untextured box whose colours are fully opaque overwrites every pixel whose centre lies inside
    /// it, whatever was below. Its rounded shape holds the cross of two bands, full width and full height,
    /// inside its corner arcs; the bands, shrunk by a pixel for the rasteriser's rounding, are kept.
    /// </summary>
    private void AddOccluders(Image image)
    {
        // A sprite may have transparent texels, so sprite images are left out. Both ends of the
        // gradient are tested because every colour between two opaque ends is opaque too; a null
        // bottom colour means a flat box.
        if (image.Sprite != null || !Opaque(image.Color) || !Opaque(image.GradientBottom ?? image.Color)) return;
        var r = image.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        // The same limit that Shapes2D applies to the radius, so the shape measured here matches
        // the one drawn.
        var radius = Math.Clamp(image.CornerRadius * image.Scale, 0, Math.Min(r.Width, r.Height) / 2);
        // A 100 x 40 box at the origin with radius 10 gives bands of 100 x 20 at (0, 10) and 80 x
        // 40 at (10, 0), stored as 98 x 18 at (1, 11) and 78 x 38 at (11, 1).
        AddShrunk(new RectangleF(r.X, r.Y + radius, r.Width, r.Height - 2 * radius));
        // With square corners the first band is already the whole box, so a second would only
        // repeat it. A full circle has two bands of no thickness, and AddShrunk drops both.
        if (radius > 0) AddShrunk(new RectangleF(r.X + radius, r.Y, r.Width - 2 * radius, r.Height));
    }

    private void AddShrunk(RectangleF r)
    {
        const float margin = 1f;
        // A band of 2 pixels or less in either direction would have nothing left after shrinking,
        // so it is not stored.
        if (r.Width > 2 * margin && r.Height > 2 * margin) occluders.Add(new RectangleF(r.X + margin, r.Y + margin, r.Width - 2 * margin, r.Height - 2 * margin));
    }

    /// <summary>
    /// Tests the converted byte instead of the float, because that byte is what Shapes2D sends with
    /// each vertex.
    /// </summary>
    private static bool Opaque(Render.Color c) => RaylibValues.ToRaylib(c).A == 255;

    private void DrawElement(UiElement element)
    {
        var r = element.ScreenRect;
        var scale = element.Scale;
        // An element of a type not listed here draws nothing and raises no error. The joystick
        // takes its centre and radius from the model instead of the rectangle.
        switch (element)
        {
            case Label label: DrawLabel(label, r); break;
            case Image image: DrawImage(image, r, scale); break;
            case Button button: DrawButton(button, r, scale); break;
            case Toggle toggle: DrawToggle(toggle, r, scale); break;
            case Slider slider: DrawSlider(slider, r, scale); break;
            case TextField field: DrawTextField(field, r, scale); break;
            case Joystick joystick: DrawJoystick(joystick, scale); break;
        }
    }

    private void DrawImage(Image image, RectangleF r, float scale)
    {
        // A sprite replaces the box entirely: corner radius, gradient and outline have no effect
        // on it, and the colour serves as its tint.
        if (image.Sprite is { } sprite)
        {
            DrawSprite(sprite, r, image.Color);
            return;
        }
        var radius = image.CornerRadius * scale;
        // The shadow lies under the whole box, not just below its edge, so a translucent face
        // would show it through; hence the alpha test.
        if (image.Outline != null && radius > 0 && image.Color.A >= 0.99f)
            Shapes2D.RoundedBox(Offset(r, 0, 4 * scale), radius, DropShadow, DropShadow);
        Shapes2D.RoundedBox(r, radius, image.Color, image.GradientBottom ?? image.Color);
        // At least one pixel wide, so the outline survives small scales. An outline width of 0
        // therefore still draws a line; only a null outline removes it.
        if (image.Outline is { } outline) Shapes2D.RoundedOutline(r, radius, Math.Max(1, image.OutlineWidth * scale), outline);
    }

    private void DrawButton(Button button, RectangleF r, float scale)
    {
        var state = button.State;
        var color = button.CurrentColor;
        if (button.Sprite is { } sprite)
        {
            DrawSprite(sprite, r, color);
        }
        else
        {
            var radius = button.CornerRadius * scale;
            // A raised key: a darker base under the face; pressing pushes the face down onto it.
            var depth = state == UiVisualState.Pressed ? 1.5f * scale : 5f * scale;
            // The face drops by 3.5 units while the base's depth shrinks from 5 to 1.5, so the
            // base stays 5 units below the button's rectangle in both states and only the face
            // seems to move. Change these numbers together.
            var face = state == UiVisualState.Pressed ? Offset(r, 0, 3.5f * scale) : r;
            if (state != UiVisualState.Disabled) Shapes2D.RoundedBox(Offset(r, 0, 6 * scale), radius, DropShadow, DropShadow);
            Shapes2D.RoundedBox(Offset(face, 0, depth), radius, Shade(color, -0.3f), Shade(color, -0.3f));
            Shapes2D.RoundedBox(face, radius, Shade(color, 0.12f), Shade(color, -0.08f));
            if (button.Outline is { } outline) Shapes2D.RoundedOutline(face, radius, Math.Max(1, button.OutlineWidth * scale), outline);
        }
        // Drawn around the resting rectangle, not the face, so the ring stays still while the
        // button is pressed. Sprite buttons get it too.
        if (button.IsFocused) FocusOutline(r, button.CornerRadius * scale, scale);
    }

    private void DrawToggle(Toggle toggle, RectangleF r, float scale)
    {
        // The box is a square as wide as the element is high, at its left end; nothing is painted
        // in the remaining width.
        var box = new RectangleF(r.X, r.Y, r.Height, r.Height);
        var radius = toggle.CornerRadius * scale;
        var color = toggle.CurrentColor;
        Shapes2D.RoundedBox(Offset(box, 0, 3 * scale), radius, DropShadow, DropShadow);
        Shapes2D.RoundedBox(box, radius, color, Shade(color, -0.08f));
        if (toggle.Outline is { } outline) Shapes2D.RoundedOutline(box, radius, Math.Max(1, toggle.OutlineWidth * scale), outline);
        if (toggle.IsOn)
        {
            var s = box.Width;
            var check = toggle.Interactable ? toggle.CheckColor : Shade(toggle.CheckColor, 0.5f);
            // The check mark's points are fractions of the box's side, so it scales with the box.
            // With a side of 40 they lie at (9.6, 20.8), (17.2, 28.8) and (31.2, 11.2) from its
            // corner, and the strokes are 5.2 wide. Both strokes share the middle point, where
            // their round ends close the corner.
            var a = new Vector2(box.X + s * 0.24f, box.Y + s * 0.52f);
            var b = new Vector2(box.X + s * 0.43f, box.Y + s * 0.72f);
            var c = new Vector2(box.X + s * 0.78f, box.Y + s * 0.28f);
            var w = Math.Max(2, s * 0.13f);
            Shapes2D.Line(a, b, w, check);
            Shapes2D.Line(b, c, w, check);
        }
        if (toggle.IsFocused) FocusOutline(box, radius, scale);
    }

    private void DrawSlider(Slider slider, RectangleF r, float scale)
    {
        var radius = slider.CornerRadius * scale;
        var track = slider.CurrentColor;
        Shapes2D.RoundedBox(r, radius, Shade(track, -0.1f), track);
        var handle = slider.HandleCenter;
        // The fill ends at the handle's centre, where the knob drawn later covers its end. The
        // width stops at zero if the handle lies left of the track.
        var fill = new RectangleF(r.X, r.Y, Math.Max(0, handle.X - r.X), r.Height);
        if (fill.Width > 0.5f)
        {
            var fillColor = slider.Interactable ? slider.FillColor : Shade(slider.FillColor, 0.45f);
            Shapes2D.RoundedBox(fill, Math.Min(radius, fill.Width / 2), Shade(fillColor, 0.12f), Shade(fillColor, -0.1f));
        }
        if (slider.Outline is { } outline) Shapes2D.RoundedOutline(r, radius, Math.Max(1, slider.OutlineWidth * scale), outline);
        // This is a radius, not a diameter: a track 20 high gets a knob 38 across, which overhangs
        // it above and below.
        var knob = Math.Max(r.Height * 0.95f, 10 * scale);
        Shapes2D.Circle(handle + new Vector2(0, 3 * scale), knob, DropShadow);
        // Painted as stacked discs, so the order matters: the rim first, then a smaller disc that
        // leaves only the rim's edge showing, then the dot in the middle.
        Shapes2D.Circle(handle, knob, slider.Outline ?? Shade(slider.HandleColor, -0.4f));
        var inner = slider.State == UiVisualState.Pressed ? Shade(slider.HandleColor, -0.1f) : slider.HandleColor;
        Shapes2D.Circle(handle, knob - Math.Max(1.5f, 2 * scale), inner);
        Shapes2D.Circle(handle, knob * 0.35f, slider.Interactable ? slider.FillColor : Shade(slider.FillColor, 0.45f));
        if (slider.IsFocused) Shapes2D.CircleOutline(handle, knob + 4 * scale, 3 * scale, FocusRing);
    }

    // A sunken paper box; the text is clipped to its inside and shifted left to keep the caret in view.
    private void DrawTextField(TextField field, RectangleF r, float scale)
    {
        var radius = field.CornerRadius * scale;
        var editing = field.IsEditing && field.Interactable;
        Shapes2D.RoundedBox(r, radius, Shade(field.CurrentColor, -0.06f), field.CurrentColor);
        // While editing, the edge is the outline darkened, or the focus colour if there is no
        // outline. Otherwise it is the plain outline, and null draws no edge.
        var edge = editing ? field.Outline is { } o ? Shade(o, -0.45f) : FocusRing : field.Outline;
        if (edge is { } outline) Shapes2D.RoundedOutline(r, radius, Math.Max(1, (editing ? 3 : field.OutlineWidth) * scale), outline);
        if (field.IsFocused) FocusOutline(r, radius, scale);

        var size = field.ScreenFontSize;
        var pad = field.Padding * scale;
        var inner = new RectangleF(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        var lineHeight = fonts.LineHeight(size);
        var y = r.Y + (r.Height - lineHeight) / 2;
        var empty = field.Text.Length == 0;
        var shift = empty ? 0 : field.ScrollFor(fonts);
        // The scissor clips whatever is submitted while it is on, so the box and ring queued so
        // far go out first. For the same reason the text is submitted before the scissor ends.
        Rlgl.DrawRenderBatchActive();
        // Rounded outward to whole pixels, with two columns more on the right to leave room for a
        // caret at the edge. An inner box from 10.6 with width 50.2 is clipped from 10 to 63.
        Raylib.BeginScissorMode((int)MathF.Floor(inner.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(inner.Width) + 2, (int)MathF.Ceiling(r.Height));
        if (empty)
        {
            if (field.Placeholder.Length > 0) fonts.Draw(field.Placeholder, new Vector2(inner.X, y), size, RaylibValues.ToRaylib(field.PlaceholderColor), false);
        }
        else
        {
            fonts.Draw(field.Text, new Vector2(inner.X - shift, y), size, RaylibValues.ToRaylib(field.TextColor), false);
        }
        if (editing)
        {
            // Uses the same shift as the text, so the caret stays with its character while the
            // field scrolls; in an empty field it stands at the left padding.
            var x = inner.X - shift + (empty ? 0 : field.CaretOffset(fonts));
            var caretWidth = Math.Max(2, 2.5f * scale);
            Raylib.DrawRectangleRec(new Rectangle(x, y + lineHeight * 0.1f, caretWidth, lineHeight * 0.8f), RaylibValues.ToRaylib(field.TextColor));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    private void DrawJoystick(Joystick joystick, float scale)
    {
        var centre = joystick.Center;
        var radius = joystick.Radius;
        if (radius <= 0) return;
        Shapes2D.Circle(centre, radius, joystick.CurrentColor);
        Shapes2D.CircleOutline(centre, radius, Math.Max(1.5f, 3 * scale), joystick.KnobColor.WithAlpha(joystick.KnobColor.A * 0.5f));
        // Four small arrows on the base hint at the directions.
        for (var i = 0; i < 4; i++)
        {
            // Quarter turns with y pointing down give right, down, left and up. On a base of
            // radius 100 each arrow has its tip 86 from the centre and its back edge at 70, 20
            // wide.
            var a = i * MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = centre + dir * radius * 0.86f;
            var back = centre + dir * radius * 0.7f;
            var c = RaylibValues.ToRaylib(joystick.KnobColor.WithAlpha(joystick.KnobColor.A * 0.6f));
            Raylib.DrawTriangle(tip, back - side * radius * 0.1f, back + side * radius * 0.1f, c);
            Raylib.DrawTriangle(tip, back + side * radius * 0.1f, back - side * radius * 0.1f, c);
        }
        var knob = radius * joystick.KnobSize;
        var at = joystick.KnobPosition;
        Shapes2D.Circle(at + new Vector2(0, 4 * scale), knob, DropShadow);
        Shapes2D.Circle(at, knob, joystick.KnobColor);
        Shapes2D.CircleOutline(at, knob, Math.Max(1.5f, 2.5f * scale), Shade(joystick.KnobColor, -0.35f));
    }

    private void DrawLabel(Label label, RectangleF r)
    {
        // A fully transparent label is skipped whole, so its shadow is not drawn either.
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) return;
        var size = label.ScreenFontSize;
        if (size < 1) return;
        var lines = Lines(label, size, r.Width);
        var lineHeight = fonts.LineHeight(size);
        var total = lines.Count * lineHeight;
        var align = label.Alignment;
        // Text taller than the rectangle is not clipped. Three lines of 20 in a height of 40 start
        // 10 above the top when centred, and bottom alignment pushes all 20 of the overflow
        // upward.
        var y = align switch
        {
            TextAlign.TopLeft or TextAlign.TopCenter or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.BottomCenter or TextAlign.BottomRight => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var color = RaylibValues.ToRaylib(label.Color);
        // Whole pixels, at least one: size 40 gives 2.4, rounded to 2, and size 10 gives 0.6,
        // rounded to 1.
        var shadowOffset = Math.Max(1f, MathF.Round(size * 0.06f));
        foreach (var line in lines)
        {
            // An empty line has nothing to measure or draw but still moves y down, which keeps
            // blank lines in the text visible.
            if (line.Length > 0)
            {
                var width = fonts.Measure(line, size, label.Bold).X;
                var x = align switch
                {
                    TextAlign.TopLeft or TextAlign.MiddleLeft or TextAlign.BottomLeft => r.X,
                    TextAlign.TopRight or TextAlign.MiddleRight or TextAlign.BottomRight => r.Right - width,
                    _ => r.X + (r.Width - width) / 2,
                };
                if (label.Shadow is { } shadow)
                    fonts.Draw(line, new Vector2(x + shadowOffset, y + shadowOffset), size, RaylibValues.ToRaylib(shadow), label.Bold);
                fonts.Draw(line, new Vector2(x, y), size, color, label.Bold);
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// Remembers one result per label and splits again when any input differs, sizes being compared
    /// exactly. The returned list is the cached one itself, so callers must only read it.
    /// </summary>
    private List<string> Lines(Label label, float size, float width)
    {
        var cache = wraps.GetOrCreateValue(label);
        if (cache.Lines != null && cache.Text == label.Text && cache.Size == size && cache.Width == width && cache.Bold == label.Bold && cache.Wrap == label.Wrap)
            return cache.Lines;
        cache.Text = label.Text;
        cache.Size = size;
        cache.Width = width;
        cache.Bold = label.Bold;
        cache.Wrap = label.Wrap;
        // Without wrapping only the text's own line breaks count; Windows line ends are reduced
        // first so that no carriage return is left at the end of a line.
        cache.Lines = label.Wrap ? TextLayout.Wrap(fonts, label.Text, size, label.Bold, width) : label.Text.Replace("\r\n", "\n").Split('\n').ToList();
        return cache.Lines;
    }

    private void DrawSprite(Sprite sprite, RectangleF r, Render.Color tint)
    {
        // The texture may share an atlas page, so the sprite's region is moved by the image's
        // offset there: with an offset of 102, a region starting at x 8 is read from x 110. The
        // place is asked for at each draw because it can change when the texture is released or
        // its filter changes.
        var at = textures.GetRegion(sprite.Texture);
        var src = new Rectangle(at.OffsetX + sprite.Region.X, at.OffsetY + sprite.Region.Y, sprite.Region.Width, sprite.Region.Height);
        Raylib.DrawTexturePro(at.Texture, src, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, RaylibValues.ToRaylib(tint));
    }

    private static void FocusOutline(RectangleF r, float radius, float scale)
    {
        var pad = 5 * scale;
        // The outline lies inside the enlarged rectangle, so at scale 1 the ring covers 2 to 5
        // pixels outside the element and leaves a gap of 2. Adding the pad to the radius keeps its
        // corners concentric with the element's.
        Shapes2D.RoundedOutline(new RectangleF(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad), radius + pad, Math.Max(2, 3 * scale), FocusRing);
    }

    private static RectangleF Offset(RectangleF r, float dx, float dy) => r with { X = r.X + dx, Y = r.Y + dy };

    /// <summary>
    /// Positive t moves the colour towards white, negative towards black. The target takes the
    /// colour's own alpha, so shading leaves transparency unchanged. A channel of 0.5 becomes 0.56
    /// at 0.12 and 0.35 at -0.3.
    /// </summary>
    private static Render.Color Shade(Render.Color c, float t) =>
        t >= 0 ? Render.Color.Lerp(c, Render.Color.White.WithAlpha(c.A), t) : Render.Color.Lerp(c, Render.Color.Black.WithAlpha(c.A), -t);

    /// <summary>
    /// The inputs of the last split and its result; the lines are null until the first one. The
    /// weak table creates it, which needs a constructor without parameters.
    /// </summary>
    private sealed class WrapCache
    {
        public string? Text;
        public float Size;
        public float Width;
        public bool Bold;
        public bool Wrap;
        public List<string>? Lines;
    }
}
