using System.Numerics;
using Engine.Raylib.Fonts;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the canvases over the 3D picture: world-space canvases first, as panels in the scene
/// seen through their camera (kept out of its panel insets), then screen-space ones in sort order. In each canvas, parents draw
/// before children and siblings in order: images (simple, filled, or 9-sliced, tinted by the
/// button on their object) and texts (aligned and wrapped in their rectangle). Masks and scroll
/// viewports clip what lies below them. A transform's scale grows an element and its children
/// about its pivot; a simple image's own turn about the screen's normal turns it about its centre
/// (its children stay upright). Each canvas is first walked into a list of steps, so the fonts can gain the
/// frame's new codepoints before any text is laid out; nothing is allocated once warm. The button
/// the keys act on gets a ring over everything of its canvas.
/// </summary>
/// <param name="fonts">The installed fonts, being listed while the window opens.</param>
internal sealed class UiRenderer(ResourceLoader resources, Task<FontCatalog> fonts) : IDisposable
{
    private enum StepKind : byte { Image, Text, Clip, Unclip }

    /// <param name="Rect">Canvas pixels, y up, after the transforms' scales.</param>
    /// <param name="Scale">How much the transforms above scaled the element.</param>
    /// <param name="Angle">The element's own turn about the screen's normal, degrees counter-clockwise; images only.</param>
    private readonly record struct Step(StepKind Kind, Behaviour? Item, UIRectangle Rect, Vector2 Scale, Color Tint, FontAtlas? Atlas, float Angle = 0f, StepLook Look = default);

    /// <summary>What else of its element a step shows: an image's sprite, type, fill and border, or a text's content, font, size, alignment and wrap.</summary>
    private readonly record struct StepLook(string? Name, string? Font, int Packed, float Fill, Vector4 Border);

    private readonly SpriteTextures _sprites = new(resources);
    private readonly FontLibrary _fonts = new(fonts.Result);
    private readonly List<Step> _steps = [];

    // The picture of the frame as it stood after a full-screen backdrop (a dimming panel) was
    // drawn over a kept scene, and the steps that drew it: while neither the scene nor those
    // steps change, the picture stands in for them, and only what lies over the backdrop is drawn.
    private readonly ScenePictureCache _under = new();
    private readonly List<Step> _underSteps = [];
    private bool _underSeenTwice;
    private bool _sceneKept;
    private bool _drewCanvas;
    private readonly List<UIRect> _viewports = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<Rectangle> _clips = [];
    private Canvas _canvas = null!;
    private Camera? _camera;
    private Vector2 _screenSize;
    private Button? _focused;
    private UIRectangle? _focusRect;

    // Canvas pixels to drawing units: x * scale, height - y * scale (drawing units run y down).
    private float _scale;
    private float _height;
    private bool _world;

    /// <param name="sceneKept">Whether the 3D scene under the canvases is the kept picture of the last frames (unchanged).</param>
    public void Draw(SceneContents contents, Vector2 screenSize, bool sceneKept)
    {
        _screenSize = screenSize;
        _focused = contents.Focused;
        _sceneKept = sceneKept;
        _drewCanvas = false;
        // A scene drawn anew: what was kept under a backdrop is out of date.
        if (!sceneKept) ForgetUnder();
        _fonts.BeginFrame();
        var canvases = contents.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsWorldSpace) DrawWorldCanvas(canvases[i], contents);
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].IsWorldSpace) DrawScreenCanvas(canvases[i]);
    }

    /// <summary>Frames that showed the kept picture of what lies under a full-screen backdrop instead of drawing it.</summary>
    public long UnderPicturesReused { get; private set; }

    public void Dispose()
    {
        _fonts.Dispose();
        _sprites.Dispose();
        _under.Dispose();
    }

    private void DrawScreenCanvas(Canvas canvas)
    {
        _world = false;
        _scale = canvas.ScaleFactor(_screenSize);
        _height = _screenSize.Y;
        Build(canvas);
        // Only the first canvas over a kept scene can be kept with it: nothing else was drawn under it.
        bool first = !_drewCanvas;
        _drewCanvas = true;
        int backdrop = first && _sceneKept ? LastBackdrop() : -1;
        if (backdrop < 0)
        {
            if (first) ForgetUnder();
            Run(0);
            return;
        }
        var render = new Vector2(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        bool same = SameUnder(backdrop);
        if (same && _under.Holds(render))
        {
            _under.Show(_screenSize);
            UnderPicturesReused++;
            Run(backdrop + 1);
            return;
        }
        Run(0, backdrop + 1);
        // Kept on the second frame it is seen unchanged, so a changing screen costs no copies.
        if (same && _underSeenTwice) _under.Capture(render);
        else _under.Invalidate();
        _underSeenTwice = same;
        if (!same) RememberUnder(backdrop);
        Run(backdrop + 1);
    }

    /// <summary>
    /// The last step that paints the whole screen with a plain colour outside any clip (a panel
    /// that dims what lies under it), or -1. Everything up to it lies under it.
    /// </summary>
    private int LastBackdrop()
    {
        int found = -1, depth = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            if (step.Kind == StepKind.Clip) depth++;
            else if (step.Kind == StepKind.Unclip) depth--;
            else if (depth == 0 && step.Kind == StepKind.Image && step.Angle == 0f && step.Look.Name is "" && CoversScreen(step.Rect)) found = i;
        }
        return found;
    }

    private bool CoversScreen(UIRectangle rect)
    {
        var r = ToDrawing(rect);
        return r.X <= 0 && r.Y <= 0 && r.X + r.Width >= _screenSize.X && r.Y + r.Height >= _screenSize.Y;
    }

    private bool SameUnder(int backdrop)
    {
        if (_underSteps.Count != backdrop + 1) return false;
        for (int i = 0; i <= backdrop; i++)
            if (_underSteps[i] != _steps[i]) return false;
        return true;
    }

    private void ForgetUnder()
    {
        _underSteps.Clear();
        _underSeenTwice = false;
        _under.Invalidate();
    }

    private void RememberUnder(int backdrop)
    {
        _underSteps.Clear();
        for (int i = 0; i <= backdrop; i++) _underSteps.Add(_steps[i]);
    }

    private void DrawWorldCanvas(Canvas canvas, SceneContents contents)
    {
        var camera = canvas.WorldCamera is { IsActiveAndEnabled: true } own ? own : contents.Cameras.Count > 0 ? contents.Cameras[0] : null;
        if (camera is null) return;
        var render = new Vector2(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        var (origin, size) = camera.PixelRect(render);
        if (size.X <= 0 || size.Y <= 0) return;
        _camera = camera;
        _world = true;
        _scale = 1;
        _height = canvas.ReferenceResolution.Y;
        Build(canvas);

        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.Viewport((int)origin.X, (int)(render.Y - origin.Y - size.Y), (int)size.X, (int)size.Y);
        var t = camera.Transform;
        var half = canvas.ReferenceResolution / 2;
        // Drawing units (canvas pixels, y down) to the canvas's local plane, then to the world and the camera.
        var toLocal = Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(-half.X, half.Y, 0);
        var toView = toLocal * canvas.Transform.LocalToWorld * ClipSpace.View(t.Position, t.Rotation);
        // raylib's matrices are the transpose of System.Numerics ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ClipSpace.Perspective(camera, size.X / size.Y)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(toView));
        // The scene in front hides the panel; the panel's own layers keep their drawing order.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        ClipToPanelInsets(camera.PanelInsets);
        // A world canvas drawn over the scene is not in the kept picture of what lies under a backdrop.
        if (_steps.Count > 0) _drewCanvas = true;
        Run(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.Viewport(0, 0, (int)render.X, (int)render.Y);
    }

    private void Build(Canvas canvas)
    {
        _canvas = canvas;
        _steps.Clear();
        _viewports.Clear();
        _focusRect = null;
        var rect = canvas.CanvasRect(_screenSize);
        var node = canvas.Transform;
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), rect, Vector2.One, Vector2.Zero);
        _fonts.Refresh();
    }

    /// <param name="parent">The parent's rectangle before scaling, in canvas pixels.</param>
    /// <param name="scale">With <paramref name="offset"/>: how the transforms above move a point of this layout (p * scale + offset).</param>
    private void Collect(Transform node, UIRectangle parent, Vector2 scale, Vector2 offset)
    {
        var obj = node.GameObject;
        if (!obj.ActiveInHierarchy) return;
        var ui = obj.GetComponent<UIRect>();
        var layout = ui is null ? parent : ui.Place(parent);
        var local = node.LocalScale;
        if (local.X != 1 || local.Y != 1)
        {
            var pivot = layout.Min + layout.Size * (ui?.Pivot ?? new Vector2(0.5f));
            var grow = new Vector2(local.X, local.Y);
            offset += pivot * (Vector2.One - grow) * scale;
            scale *= grow;
        }
        var rect = new UIRectangle(layout.Min * scale + offset, layout.Size * scale);

        if (obj.GetComponent<Image>() is { Enabled: true } image && image.Color.A > 0)
        {
            var tint = image.Color;
            if (obj.GetComponent<Button>() is { Enabled: true } button) tint = Multiply(tint, button.CurrentTint);
            var turn = node.LocalRotation;
            float angle = turn == Quaternion.Identity ? 0f : Rotations.ToEuler(turn).Z;
            _steps.Add(new Step(StepKind.Image, image, rect, scale, tint, null, angle, new StepLook(image.Sprite, null, (int)image.Type, image.FillAmount, image.Border)));
        }
        if (_focused is not null && !_world && ReferenceEquals(obj, _focused.GameObject)) _focusRect = rect;
        if (obj.GetComponent<Engine.Text>() is { Enabled: true } text && text.Content.Length > 0 && text.Color.A > 0)
        {
            // The atlas is rasterised at the canvas's size; a transform's scale (a pop-in) stretches it instead of rasterising every step.
            int pixels = (int)MathF.Round(text.FontSize * _scale);
            var atlas = _fonts.Get(text.Font, pixels);
            atlas.Require(text.Content);
            _steps.Add(new Step(StepKind.Text, text, rect, scale, text.Color, atlas, 0f,
                new StepLook(text.Content, text.Font, text.FontSize | (int)text.Alignment << 20 | (text.Wrap ? 1 << 28 : 0), 0f, default)));
        }

        var scroll = obj.GetComponent<ScrollRect>();
        bool viewport = scroll is { Enabled: true, Viewport: { } v } && !ReferenceEquals(v, ui);
        if (viewport) _viewports.Add(scroll!.Viewport!);
        bool clips = obj.GetComponent<Mask>() is { Enabled: true } || scroll is { Enabled: true } && !viewport
            || ui is not null && _viewports.Contains(ui);
        if (clips) _steps.Add(new Step(StepKind.Clip, null, rect, scale, default, null));
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), layout, scale, offset);
        if (clips) _steps.Add(new Step(StepKind.Unclip, null, rect, scale, default, null));
        if (viewport) _viewports.RemoveAt(_viewports.Count - 1);
    }

    /// <summary>Draws the steps from <paramref name="from"/> up to <paramref name="to"/> (the end when negative); the rest of the canvas follows at the end.</summary>
    private void Run(int from, int to = -1)
    {
        bool last = to < 0;
        if (last) to = _steps.Count;
        for (int i = from; i < to; i++)
        {
            var step = _steps[i];
            switch (step.Kind)
            {
                case StepKind.Image: DrawImage((Image)step.Item!, step); break;
                case StepKind.Text: DrawText((Engine.Text)step.Item!, step); break;
                case StepKind.Clip: PushClip(step.Rect); break;
                case StepKind.Unclip: PopClip(); break;
            }
        }
        if (!last) return;
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Rl.EndScissorMode();
        }
        if (_focusRect is { } focus) DrawFocusRing(focus);
    }

    private static readonly RlColor s_ringColor = new(255, 196, 0, 255);
    private static readonly RlColor s_ringShadow = new(20, 20, 30, 200);

    /// <summary>A gold ring with a dark edge a little outside the button, seen on light and dark screens alike.</summary>
    private void DrawFocusRing(UIRectangle rect)
    {
        var r = ToDrawing(rect);
        float pad = 5f * _scale, thick = 4f * _scale;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float roundness = Math.Min(0.5f, 24f * _scale / Math.Max(1f, Math.Min(ring.Width, ring.Height)));
        var outer = new Rectangle(ring.X - thick / 2, ring.Y - thick / 2, ring.Width + thick, ring.Height + thick);
        Rl.DrawRectangleRoundedLinesEx(outer, roundness, 8, thick / 2 + 1, s_ringShadow);
        Rl.DrawRectangleRoundedLinesEx(ring, roundness, 8, thick, s_ringColor);
    }

    private Rectangle ToDrawing(UIRectangle r) => new(r.Min.X * _scale, _height - r.Max.Y * _scale, r.Size.X * _scale, r.Size.Y * _scale);

    private void DrawImage(Image image, in Step step)
    {
        var dest = ToDrawing(step.Rect);
        var tint = Colors.ToRaylib(step.Tint);
        var sprite = image.Sprite.Length > 0 ? _sprites.Get(image.Sprite) : null;
        if (image.Type == ImageType.Sliced && sprite is { } sliced)
        {
            DrawSliced(sliced, image.Border, dest, step.Scale * _scale, tint);
            return;
        }
        if (step.Angle != 0f && image.Type == ImageType.Simple)
        {
            // Turned about its centre; drawing units run y down, so the turn runs the other way.
            var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
            var placed = new Rectangle(centre.X, centre.Y, dest.Width, dest.Height);
            var origin = new Vector2(dest.Width / 2, dest.Height / 2);
            if (sprite is { } turned) Rl.DrawTexturePro(turned, new Rectangle(0, 0, turned.Width, turned.Height), placed, origin, -step.Angle, tint);
            else Rl.DrawRectanglePro(placed, origin, -step.Angle, tint);
            return;
        }
        float fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        if (fill <= 0f) return;
        dest.Width *= fill;
        if (sprite is { } texture) Rl.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width * fill, texture.Height), dest, Vector2.Zero, 0f, tint);
        else Rl.DrawRectangleRec(dest, tint);
    }

    /// <summary>
    /// Nine pieces: the corners keep their size (border sprite pixels are canvas pixels), the
    /// edges stretch along their side and the middle both ways. Borders wider than the element
    /// shrink together so the corners meet.
    /// </summary>
    private static void DrawSliced(Texture2D texture, Vector4 border, Rectangle dest, Vector2 unit, RlColor tint)
    {
        float w = texture.Width, h = texture.Height;
        // Border: left, bottom, right, top in sprite pixels; the texture's rows run from the top.
        float left = Math.Min(border.X, w), right = Math.Min(border.Z, w - left);
        float top = Math.Min(border.W, h), bottom = Math.Min(border.Y, h - top);
        float l = left * unit.X, r = right * unit.X, t = top * unit.Y, b = bottom * unit.Y;
        if (l + r > dest.Width && l + r > 0)
        {
            float f = dest.Width / (l + r);
            l *= f;
            r *= f;
        }
        if (t + b > dest.Height && t + b > 0)
        {
            float f = dest.Height / (t + b);
            t *= f;
            b *= f;
        }
        Span<float> xs = [dest.X, dest.X + l, dest.X + dest.Width - r, dest.X + dest.Width];
        Span<float> ys = [dest.Y, dest.Y + t, dest.Y + dest.Height - b, dest.Y + dest.Height];
        Span<float> us = [0, left, w - right, w];
        Span<float> vs = [0, top, h - bottom, h];
        for (int row = 0; row < 3; row++)
        {
            if (ys[row + 1] <= ys[row] || vs[row + 1] <= vs[row]) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col] || us[col + 1] <= us[col]) continue;
                var source = new Rectangle(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                var piece = new Rectangle(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                Rl.DrawTexturePro(texture, source, piece, Vector2.Zero, 0f, tint);
            }
        }
    }

    private void DrawText(Engine.Text text, in Step step)
    {
        var atlas = step.Atlas!;
        var dest = ToDrawing(step.Rect);
        float size = text.FontSize * _scale * step.Scale.Y;
        if (size < 1f) return;
        TextLayout.Break(text.Content, atlas, size, dest.Width, text.Wrap, _lines);
        var share = TextLayout.AnchorShare(text.Alignment);
        float top = dest.Y + (dest.Height - TextLayout.BlockHeight(_lines.Count, size)) * share.Y;
        // Unscaled screen text sits on whole pixels, as its atlas was rasterised.
        bool snap = !_world && step.Scale == Vector2.One;
        var tint = Colors.ToRaylib(step.Tint);
        var font = atlas.Font;
        float f = size / font.BaseSize;
        float pad = font.GlyphPadding;
        string content = text.Content;
        for (int k = 0; k < _lines.Count; k++)
        {
            var line = _lines[k];
            float x = dest.X + (dest.Width - line.Width) * share.X;
            float y = top + k * size * TextLayout.LineSpacing;
            if (snap)
            {
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            for (int i = line.Start; i < line.End;)
            {
                int cp = TextLayout.Decode(content, i, out int n);
                i += n;
                if (cp < ' ') continue;
                int index = atlas.IndexOf(cp);
                if (index < 0) continue;
                if (cp != ' ')
                {
                    var glyph = atlas.Glyph(index);
                    var rec = atlas.Rec(index);
                    var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var quad = new Rectangle(x + (glyph.OffsetX - pad) * f, y + (glyph.OffsetY - pad) * f, source.Width * f, source.Height * f);
                    Rl.DrawTexturePro(font.Texture, source, quad, Vector2.Zero, 0f, tint);
                }
                x += atlas.Advance(cp) * size;
            }
        }
    }

    /// <summary>Keeps a world-space canvas out of its camera's panel insets: the first clip, under any mask of its own.</summary>
    private void ClipToPanelInsets(ScreenInsets insets)
    {
        if (insets == default) return;
        var free = insets.FreeSize(_screenSize);
        var clip = new Rectangle(insets.Left, insets.Top, free.X, free.Y);
        _clips.Add(clip);
        Scissor(clip);
    }

    private void PushClip(UIRectangle rect)
    {
        var clip = ClipOnScreen(rect);
        if (_clips.Count > 0) clip = Intersect(clip, _clips[^1]);
        _clips.Add(clip);
        Scissor(clip);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) Scissor(_clips[^1]);
        else Rl.EndScissorMode();
    }

    private static void Scissor(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Rl.BeginScissorMode(x, y, w, h);
    }

    /// <summary>The clip of a rectangle in window pixels (y down); for a world-space canvas, the screen bounds of its projection.</summary>
    private Rectangle ClipOnScreen(UIRectangle rect)
    {
        if (!_world) return ToDrawing(rect);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int corner = 0; corner < 4; corner++)
        {
            var p = new Vector2(corner % 2 == 0 ? rect.Min.X : rect.Max.X, corner < 2 ? rect.Min.Y : rect.Max.Y);
            var world = _canvas.CanvasToWorld(p);
            var screen = _camera!.WorldToScreenPoint(world, _screenSize);
            // A corner behind the camera: no sound bounds, so nothing is clipped.
            if (screen.Z <= 0) return new Rectangle(0, 0, _screenSize.X, _screenSize.Y);
            min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
            max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
        }
        return new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
