using System.Numerics;
using System.Runtime.Intrinsics;
using Raylib_cs;
using TempoTower.Desktop.Platform;
using TempoTower.Runtime;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using Color = TempoTower.Runtime.Color;
using Rect = TempoTower.Runtime.Rect;
using Image = TempoTower.Runtime.Image;
using Camera = TempoTower.Runtime.Camera;
using Text = TempoTower.Runtime.Text;

namespace TempoTower.Desktop.Rendering;

/// <summary>
/// Draws one frame of the world into the letterboxed canvas: the camera's background, the
/// world's sprites through the camera, every canvas's UI in hierarchy order, then the
/// immediate-mode GUI on top. Drawing happens in canvas units with y pointing down (Raylib's
/// way); a 2D camera scales that to the window, so one canvas unit is <see cref="CanvasViewport.Scale"/> pixels.
/// A steady frame allocates nothing: the draw lists are kept from frame to frame, walked again
/// and sorted in place only when the scene tree changed (<see cref="SceneWalk"/>), and text is
/// laid out as stretches of its own string and drawn glyph by glyph from the atlas.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private const float H = Canvas.ReferenceHeight;
    private const float LineSpacing = 1.2f;
    private const int GuiFontSize = 28;

    /// <summary>Time each frame may spend rasterising the game's own characters ahead.</summary>
    public const double GlyphWarmMilliseconds = 1.0;

    private static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    private static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    private static readonly RColor LetterboxColor = new(12, 12, 16, 255);

    private readonly FontFace _main;
    private readonly FontFace? _latin;
    private FontFace _face;
    private readonly TextureCache _textures;
    private readonly DrawCalls _gl = new();
    private readonly Dictionary<Graphic, Color> _tints = new(ReferenceEqualityComparer.Instance);
    private readonly SceneWalk _walk = new();
    private readonly TurnDegrees _turns = new();
    private readonly DrawList<SpriteRenderer> _sprites;
    private readonly DrawList<Canvas> _canvases;
    private readonly List<TextLine> _lines = new(8);
    private readonly SetAdvances _advances = new();
    private Glyph[] _lineGlyphs = new Glyph[64];
    private Raylib_cs.Texture2D[] _linePages = new Raylib_cs.Texture2D[64];
    private Scene? _preloadedFor;
    private int _preloadedResources = -1;
    private readonly List<TempoTower.Runtime.Texture2D> _toUpload = new();
    private int _nextUpload;
    private CanvasViewport _viewport;
    private int _frame;
    private RRect _clip;

    /// <param name="main">The game's font: every script, Japanese included.</param>
    /// <param name="textures">The texture cache.</param>
    /// <param name="latin">A rounded Latin face for text written in Latin letters alone, so English reads in
    /// the same soft shapes as the Japanese lettering; null draws everything with <paramref name="main"/>.</param>
    public RaylibRenderer(FontFace main, TextureCache textures, FontFace? latin = null)
    {
        _main = main;
        _face = main;
        _latin = latin;
        _textures = textures;
        _sprites = _walk.Sprites;
        _canvases = _walk.Canvases;
    }

    /// <summary>The draw calls, which a benchmark may record.</summary>
    public DrawCalls Calls => _gl;

    /// <summary>Pictures uploaded so far, for the benchmarks.</summary>
    public int TextureUploads => _textures.Uploads;

    /// <summary>Starts decoding a picture a scene has loaded, so its first draw only uploads it.</summary>
    public void DecodeAhead(TempoTower.Runtime.Texture2D texture) => _textures.DecodeAhead(texture);

    /// <summary>The game's font atlas, for the benchmarks and diagnostics.</summary>
    public FontAtlas Fonts => _main.Atlas;

    /// <summary>Glyphs the Latin face has rasterised so far, for the frame stats.</summary>
    public int LatinGlyphsRasterised => _latin?.Atlas.Rasterised ?? 0;

    /// <summary>The face a text is drawn in: the Latin face when it has every character of the text.</summary>
    private FontFace FaceFor(string content) => _latin is not null && FontAtlas.IsBasicLatin(content) ? _latin : _main;

    public void Draw(World world, CanvasViewport viewport)
    {
        _viewport = viewport;
        _frame = world.Clock.FrameCount;
        _main.Atlas.BeginFrame(_frame, GlyphWarmMilliseconds);
        _latin?.Atlas.BeginFrame(_frame, GlyphWarmMilliseconds);
        _walk.Collect(world);
        TintButtons();
        PreloadTextures(world);

        _gl.ClearBackground(LetterboxColor);
        _clip = new RRect(viewport.OffsetX, viewport.OffsetY, viewport.Width, viewport.Height);
        _gl.BeginScissorMode((int)MathF.Floor(_clip.X), (int)MathF.Floor(_clip.Y), (int)MathF.Ceiling(_clip.Width), (int)MathF.Ceiling(_clip.Height));
        _gl.BeginMode2D(new Camera2D(new Vector2(viewport.OffsetX, viewport.OffsetY), Vector2.Zero, 0f, viewport.Scale));

        var camera = _walk.Camera;
        var background = camera is not null ? RaylibColors.ToRaylib(camera.BackgroundColor.WithAlpha(1f)) : RColor.Black;
        _gl.DrawRectangleRec(new RRect(0, 0, Canvas.ReferenceWidth, H), background);
        if (camera is not null) DrawSprites(camera);
        DrawCanvases(world);
        DrawGui(world);

        _gl.EndMode2D();
        _gl.EndScissorMode();
    }

    // ----- the walk -----

    /// <summary>The tints of pressed and disabled buttons' graphics, from their state this frame.</summary>
    private void TintButtons()
    {
        _tints.Clear();
        var buttons = _walk.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            var target = button.TargetGraphic ?? button.GameObject.GetComponent<Graphic>();
            if (target is null) continue;
            if (!button.Interactable) _tints[target] = DisabledTint;
            else if (button.IsPressed) _tints[target] = PressedTint;
        }
    }

    /// <summary>
    /// Uploads every picture of a newly built scene (inactive objects and loaded resources too)
    /// before its first frame is drawn, and starts rasterising ahead at the size of every label
    /// it holds (in either face, as the label's text will decide), so neither an upload nor a
    /// new size's glyphs land in the middle of play.
    /// </summary>
    private void PreloadTextures(World world)
    {
        bool sceneStart = !ReferenceEquals(world.ActiveScene, _preloadedFor);
        if (sceneStart)
        {
            _preloadedFor = world.ActiveScene;
            var objects = world.AllObjects;
            for (int i = 0; i < objects.Count; i++)
            {
                var components = objects[i].Components;
                for (int c = 0; c < components.Count; c++)
                {
                    switch (components[c])
                    {
                        case SpriteRenderer { Sprite: { } sprite }: _textures.Get(sprite.Texture); break;
                        case Image { Sprite: { } sprite }: _textures.Get(sprite.Texture); break;
                        case Text text when text.FontSize > 0: PrepareFont(text.FontSize); break;
                    }
                }
            }
        }
        // Pictures a scene loads ahead (the stage's villagers) go up with its first frame when it
        // loads them as it builds, and one a frame when it loads them later, so a handful loaded
        // at once never piles into one frame of play; one drawn before its turn goes up in that draw.
        int loaded = world.Resources.CachedCount;
        if (loaded != _preloadedResources)
        {
            _preloadedResources = loaded;
            _toUpload.Clear();
            _nextUpload = 0;
            foreach (var texture in world.Resources.Loaded<TempoTower.Runtime.Texture2D>())
                if (!_textures.Holds(texture)) _toUpload.Add(texture);
        }
        while (_nextUpload < _toUpload.Count)
        {
            var texture = _toUpload[_nextUpload++];
            if (_textures.Holds(texture)) continue;
            _textures.Get(texture);
            if (!sceneStart) break;
        }
        if (_nextUpload == _toUpload.Count) _toUpload.Clear();
    }

    private void PrepareFont(int fontSize)
    {
        _main.Atlas.Prepare(fontSize * _viewport.Scale);
        _latin?.Atlas.Prepare(fontSize * _viewport.Scale);
    }

    // ----- world sprites -----

    private void DrawSprites(Camera camera)
    {
        float unitsPerCanvas = camera.WorldUnitsPerCanvasUnit;
        if (unitsPerCanvas <= 0f) return;
        for (int i = 0; i < _sprites.Count; i++)
        {
            var r = _sprites[i];
            if (r.Sprite is not { } sprite) continue;
            var t = r.Transform;
            var at = camera.WorldToCanvasPoint(t.Position);
            var scale = t.LossyScale;
            var size = sprite.WorldSize;
            float w = size.X * MathF.Abs(scale.X) / unitsPerCanvas;
            float h = size.Y * MathF.Abs(scale.Y) / unitsPerCanvas;
            if (w <= 0f || h <= 0f) continue;
            bool flipX = r.FlipX ^ (scale.X < 0f);
            bool flipY = scale.Y < 0f;
            float rotation = _turns.Degrees(t.Rotation);
            var dest = new RRect(at.X, H - at.Y, w, h);
            var origin = new Vector2(sprite.Pivot.X * w, (1f - sprite.Pivot.Y) * h);
            if (_textures.Get(sprite.Texture) is { } tex)
            {
                var src = SourceRect(sprite, tex);
                if (flipX) src.Width = -src.Width;
                if (flipY) src.Height = -src.Height;
                _gl.DrawTexturePro(tex, src, dest, origin, rotation, RaylibColors.ToRaylib(r.Color));
            }
            else
            {
                _gl.DrawRectanglePro(dest, origin, rotation, RaylibColors.ToRaylib(Multiply(sprite.Texture.Fill, r.Color)));
            }
        }
    }

    /// <summary>
    /// A sprite's turn in Raylib's degrees (clockwise on screen), remembered for the last
    /// rotation asked: a tower's villagers mostly stand upright, one after the other, so most
    /// sprites skip the arctangent. Matched bit for bit, so the answer is always the one the sum gives.
    /// </summary>
    private sealed class TurnDegrees
    {
        private Vector128<float> _last = Vector128.Create(float.NaN);
        private float _degrees;

        public float Degrees(Quaternion q)
        {
            var bits = q.AsVector128();
            if (bits.AsInt32() == _last.AsInt32()) return _degrees;
            _last = bits;
            _degrees = -(MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * MathUtil.Rad2Deg);
            return _degrees;
        }
    }


    /// <summary>The sprite's rectangle in the texture's pixels, top-left origin as Raylib counts.</summary>
    private static RRect SourceRect(Sprite sprite, Raylib_cs.Texture2D tex)
    {
        var r = sprite.Rect;
        // A texture file replaced by one of another size keeps the sprite's share of it.
        float sx = sprite.Texture.Width > 0 ? tex.Width / (float)sprite.Texture.Width : 1f;
        float sy = sprite.Texture.Height > 0 ? tex.Height / (float)sprite.Texture.Height : 1f;
        return new RRect(r.X * sx, tex.Height - (r.Y + r.Height) * sy, r.Width * sx, r.Height * sy);
    }

    // ----- canvases -----

    private void DrawCanvases(World world)
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var root = _canvases[i].GameObject;
            // The rectangle the canvas's own layout sits in, found once; its children get theirs handed down.
            var rt = root.GetComponent<RectTransform>();
            DrawNode(world, root, isCanvasRoot: true, rt is null ? default : rt.ParentRect());
        }
    }

    /// <param name="parentRect">The rectangle this object's layout sits in: the nearest parent layout's, or a canvas's.</param>
    private void DrawNode(World world, GameObject go, bool isCanvasRoot, Rect parentRect)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        RectTransform? rt = null;
        Canvas? canvas = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is Canvas k) canvas ??= k;
        }
        // A nested canvas is drawn in its own turn, by its sorting order.
        if (!isCanvasRoot && canvas is not null) return;
        var childRect = parentRect;
        if (rt is not null)
        {
            childRect = rt.RectIn(parentRect);
            var rect = ToDraw(childRect);
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Image { Enabled: true } image: DrawImage(image, rect); break;
                    case Text { Enabled: true } text: DrawLabel(text, rect); break;
                    case InputField { Enabled: true } field: DrawInputField(world, field, rect); break;
                }
            }
        }
        else if (canvas is not null) childRect = canvas.Rect;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawNode(world, t.GetChild(i).GameObject, isCanvasRoot: false, childRect);
    }

    private Color TintOf(Graphic g) => _tints.Count > 0 && _tints.TryGetValue(g, out var t) ? t : Color.White;

    private void DrawImage(Image image, RRect rect)
    {
        var color = Multiply(image.Color, TintOf(image));
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var sprite = image.Sprite;
        var tex = sprite is null ? null : _textures.Get(sprite.Texture);

        if (sprite is not null && image.PreserveAspect && sprite.Rect.Height > 0f)
            rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);

        RRect src = tex is { } t && sprite is not null ? SourceRect(sprite, t) : default;
        if (image.Filled)
        {
            float f = System.Math.Clamp(image.FillAmount, 0f, 1f);
            if (f <= 0f) return;
            if (image.FillMethod == FillMethod.Horizontal)
            {
                float cut = rect.Width * (1f - f), srcCut = src.Width * (1f - f);
                if (image.FillFromEnd) { rect.X += cut; src.X += srcCut; }
                rect.Width -= cut;
                src.Width -= srcCut;
            }
            else
            {
                // Canvas y grows upward: filling from the start keeps the bottom.
                float cut = rect.Height * (1f - f), srcCut = src.Height * (1f - f);
                if (!image.FillFromEnd) { rect.Y += cut; src.Y += srcCut; }
                rect.Height -= cut;
                src.Height -= srcCut;
            }
        }

        if (tex is { } texture)
        {
            _gl.DrawTexturePro(texture, src, rect, Vector2.Zero, 0f, RaylibColors.ToRaylib(color));
            return;
        }
        var fill = RaylibColors.ToRaylib(Multiply(sprite?.Texture.Fill ?? Color.White, color));
        FillRect(rect, image.CornerRadius, fill);
    }

    private void FillRect(RRect rect, float cornerRadius, RColor color)
    {
        if (cornerRadius > 0f)
        {
            float shorter = MathF.Min(rect.Width, rect.Height);
            float roundness = shorter > 0f ? MathF.Min(1f, 2f * cornerRadius / shorter) : 0f;
            _gl.DrawRectangleRounded(rect, roundness, 16, color);
        }
        else _gl.DrawRectangleRec(rect, color);
    }

    private static RRect FitAspect(RRect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new RRect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new RRect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
    }

    private void DrawLabel(Text text, RRect rect)
    {
        if (text.Content.Length == 0) return;
        var color = Multiply(text.Color, TintOf(text));
        if (color.A <= 0f) return;
        DrawTextBlock(text.Content, rect, text.FontSize, text.Alignment, text.Wrap, RaylibColors.ToRaylib(color), text.Outline, text.Bold);
    }

    private void DrawInputField(World world, InputField field, RRect rect)
    {
        float pad = MathF.Max(12f, field.FontSize * 0.35f);
        FillRect(rect, MathF.Min(24f, rect.Height * 0.25f), RaylibColors.ToRaylib(field.Background));
        var outline = field.IsFocused ? new RColor(66, 133, 244, 255) : RaylibColors.ToRaylib(Multiply(field.TextColor, new Color(1f, 1f, 1f, 0.25f)));
        _gl.DrawRectangleRoundedLinesEx(rect, MathF.Min(1f, 2f * MathF.Min(24f, rect.Height * 0.25f) / MathF.Max(1f, MathF.Min(rect.Width, rect.Height))), 16, field.IsFocused ? 4f : 2f, outline);

        bool showPlaceholder = field.Content.Length == 0;
        string shown = showPlaceholder ? field.Placeholder : field.Content;
        var color = showPlaceholder ? Multiply(field.TextColor, new Color(1f, 1f, 1f, 0.45f)) : field.TextColor;
        if (!field.Interactable) color = Multiply(color, DisabledTint);

        var inner = new RRect(rect.X + pad, rect.Y, MathF.Max(0f, rect.Width - 2 * pad), rect.Height);
        var set = UseFont(shown, field.FontSize);
        var whole = new TextLine(0, shown.Length);
        float width = shown.Length == 0 ? 0f : TextLayout.Width(shown, whole, _advances);
        // Long text scrolls so its end (where the caret is) stays in view.
        float shift = width > inner.Width && !showPlaceholder ? width - inner.Width : 0f;

        PushClip(inner);
        if (shown.Length > 0)
        {
            float y = inner.Y + (inner.Height - field.FontSize) / 2f;
            DrawLine(shown, whole, set, new Vector2(inner.X - shift, y), field.FontSize, RaylibColors.ToRaylib(color));
        }
        if (field.IsFocused && (world.Clock.UnscaledTime % 1.0f) < 0.55f)
        {
            float x = inner.X + (showPlaceholder ? 0f : width - shift) + 2f;
            float top = inner.Y + (inner.Height - field.FontSize * 1.1f) / 2f;
            _gl.DrawRectangleRec(new RRect(x, top, MathF.Max(3f, field.FontSize * 0.06f), field.FontSize * 1.1f), RaylibColors.ToRaylib(field.TextColor));
        }
        PopClip();
    }

    // ----- immediate-mode GUI -----

    private void DrawGui(World world)
    {
        var pointer = world.Input.PointerPosition;
        var commands = world.Gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var canvasRect = ImmediateGui.ToCanvas(cmd.Rect);
            var rect = ToDraw(canvasRect);
            switch (cmd.Kind)
            {
                case GuiCommandKind.Button:
                {
                    bool hover = canvasRect.Contains(pointer);
                    bool down = hover && world.Input.PointerHeld;
                    var back = down ? new RColor(40, 40, 48, 235) : hover ? new RColor(88, 88, 100, 235) : new RColor(64, 64, 74, 230);
                    FillRect(rect, 10f, back);
                    _gl.DrawRectangleRoundedLinesEx(rect, MathF.Min(1f, 20f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height))), 12, 2f, new RColor(200, 200, 210, 255));
                    DrawTextBlock(cmd.Text, rect, GuiFontSize, TextAnchor.MiddleCenter, true, RColor.White, null, false);
                    break;
                }
                case GuiCommandKind.Box:
                    FillRect(rect, 8f, new RColor(0, 0, 0, 150));
                    DrawTextBlock(cmd.Text, rect, GuiFontSize, TextAnchor.UpperCenter, true, RColor.White, null, false);
                    break;
                default:
                    DrawTextBlock(cmd.Text, rect, GuiFontSize, TextAnchor.UpperLeft, true, RColor.White, null, false);
                    break;
            }
        }
    }

    // ----- text -----

    /// <summary>The glyphs for a text at a size in canvas units, and the advances measured in those units.</summary>
    private GlyphSet UseFont(string content, float fontSize)
    {
        _face = FaceFor(content);
        var set = _face.Atlas.SetFor(fontSize * _viewport.Scale);
        _advances.Use(_face.Atlas, set, fontSize / set.PixelSize);
        return set;
    }

    /// <summary>Draws one line of a text glyph by glyph, its pen starting at the top-left <paramref name="at"/>.</summary>
    private void DrawLine(string text, TextLine line, GlyphSet set, Vector2 at, float size, RColor color)
    {
        float k = size / set.PixelSize;
        float x = at.X;
        int i = line.Start, end = line.Start + line.Length;
        while (i < end)
        {
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used);
            i += used;
            if (rune.Value < 0x20) continue;
            var g = _face.Atlas.Get(set, rune.Value);
            if (g.Visible)
            {
                var src = new RRect(g.X, g.Y, g.Width, g.Height);
                var dst = new RRect(x + g.OffsetX * k, at.Y + g.OffsetY * k, g.Width * k, g.Height * k);
                _gl.DrawTexturePro(_face.PageOf(g), src, dst, Vector2.Zero, 0f, color);
            }
            x += g.Advance * k;
        }
    }

    private void DrawTextBlock(string content, RRect rect, int fontSize, TextAnchor alignment, bool wrap, RColor color, Color? outline, bool bold)
    {
        if (content.Length == 0 || fontSize <= 0) return;
        var set = UseFont(content, fontSize);
        var lines = _lines;
        TextLayout.Layout(content, rect.Width, wrap, _advances, lines);
        // A label kept to one line (a player's name, a score) is drawn smaller rather than run
        // into its neighbours; the glyphs of its own size are scaled down.
        float scale = 1f;
        if (!wrap)
            for (int i = 0; i < lines.Count; i++) scale = MathF.Min(scale, TextLayout.FitScale(TextLayout.Width(content, lines[i], _advances), rect.Width));
        float size = fontSize * scale;
        float lineHeight = size * LineSpacing;
        float blockHeight = lineHeight * (lines.Count - 1) + size;
        float top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + rect.Height - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };
        float outlineWidth = MathF.Max(2f, size * 0.06f);
        var outlineColor = outline is { } o ? RaylibColors.ToRaylib(o.WithAlpha(o.A * (color.A / 255f))) : default;

        float k = size / set.PixelSize;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float width = TextLayout.Width(content, line, _advances) * scale;
            float x = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            var at = new Vector2(x, top + i * lineHeight);
            // The line's glyphs are looked up once for all its passes (outline, face, bold), unless
            // a lookup emptied a page under the atlas's cap: then each pass finds them afresh.
            int evictions = _face.Atlas.Evictions;
            int glyphs = LookUpLine(content, line, set);
            bool kept = _face.Atlas.Evictions == evictions;
            if (outline is not null)
            {
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0)
                        {
                            var shifted = at + new Vector2(dx, dy) * outlineWidth;
                            if (kept) DrawGlyphs(glyphs, shifted, k, outlineColor);
                            else DrawLine(content, line, set, shifted, size, outlineColor);
                        }
            }
            if (kept) DrawGlyphs(glyphs, at, k, color);
            else DrawLine(content, line, set, at, size, color);
            if (bold)
            {
                var shifted = at + new Vector2(MathF.Max(1f, size * 0.035f), 0f);
                if (kept) DrawGlyphs(glyphs, shifted, k, color);
                else DrawLine(content, line, set, shifted, size, color);
            }
        }
    }

    /// <summary>Looks up the glyphs of one line into the line buffers; returns how many.</summary>
    private int LookUpLine(string text, TextLine line, GlyphSet set)
    {
        int n = 0;
        int i = line.Start, end = line.Start + line.Length;
        if (_lineGlyphs.Length < line.Length)
        {
            _lineGlyphs = new Glyph[System.Math.Max(line.Length, _lineGlyphs.Length * 2)];
            _linePages = new Raylib_cs.Texture2D[_lineGlyphs.Length];
        }
        while (i < end)
        {
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used);
            i += used;
            if (rune.Value < 0x20) continue;
            var g = _face.Atlas.Get(set, rune.Value);
            _lineGlyphs[n] = g;
            _linePages[n] = g.Visible ? _face.PageOf(g) : default;
            n++;
        }
        return n;
    }

    /// <summary>Draws the glyphs <see cref="LookUpLine"/> found, as <see cref="DrawLine"/> draws them, its pen starting at the top-left <paramref name="at"/>.</summary>
    private void DrawGlyphs(int count, Vector2 at, float k, RColor color)
    {
        float x = at.X;
        for (int j = 0; j < count; j++)
        {
            ref readonly var g = ref _lineGlyphs[j];
            if (g.Visible)
            {
                var src = new RRect(g.X, g.Y, g.Width, g.Height);
                var dst = new RRect(x + g.OffsetX * k, at.Y + g.OffsetY * k, g.Width * k, g.Height * k);
                _gl.DrawTexturePro(_linePages[j], src, dst, Vector2.Zero, 0f, color);
            }
            x += g.Advance * k;
        }
    }

    /// <summary>Advances of one glyph set in canvas units, handed to the layout without a closure.</summary>
    private sealed class SetAdvances : IAdvances
    {
        private FontAtlas? _atlas;
        private GlyphSet? _set;
        private float _k;

        public void Use(FontAtlas atlas, GlyphSet set, float k)
        {
            _atlas = atlas;
            _set = set;
            _k = k;
        }

        public float Advance(int codepoint) => codepoint < 0x20 ? 0f : _atlas!.Get(_set!, codepoint).Advance * _k;
    }

    // ----- helpers -----

    /// <summary>A canvas rectangle (bottom-left origin) in drawing units (top-left origin).</summary>
    private static RRect ToDraw(Rect r) => new(r.X, H - r.Y - r.Height, r.Width, r.Height);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Clips to a rectangle in drawing units, inside the canvas clip.</summary>
    private void PushClip(RRect drawRect)
    {
        _gl.EndScissorMode();
        float x0 = MathF.Max(_clip.X, _viewport.OffsetX + drawRect.X * _viewport.Scale);
        float y0 = MathF.Max(_clip.Y, _viewport.OffsetY + drawRect.Y * _viewport.Scale);
        float x1 = MathF.Min(_clip.X + _clip.Width, _viewport.OffsetX + (drawRect.X + drawRect.Width) * _viewport.Scale);
        float y1 = MathF.Min(_clip.Y + _clip.Height, _viewport.OffsetY + (drawRect.Y + drawRect.Height) * _viewport.Scale);
        _gl.BeginScissorMode((int)x0, (int)y0, System.Math.Max(0, (int)(x1 - x0)), System.Math.Max(0, (int)(y1 - y0)));
    }

    private void PopClip()
    {
        _gl.EndScissorMode();
        _gl.BeginScissorMode((int)MathF.Floor(_clip.X), (int)MathF.Floor(_clip.Y), (int)MathF.Ceiling(_clip.Width), (int)MathF.Ceiling(_clip.Height));
    }

    public void Dispose()
    {
        _main.Dispose();
        _latin?.Dispose();
        _textures.Dispose();
    }
}
