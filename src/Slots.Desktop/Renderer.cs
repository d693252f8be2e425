using System.Numerics;
using Raylib_cs;
using Slots.Engine;
using Color = Slots.Engine.Color;
using RColor = Raylib_cs.Color;
using Texture = Slots.Engine.Texture;

namespace Slots.Desktop;

/// <summary>
/// Draws the scene on the 1920 × 1080 design canvas, scaled and letter-boxed into the
/// window: sprites, textures, labels, particles, in draw order, clipped by their panels.
/// A frame is first recorded; only the areas that differ from the frame before are drawn
/// again, into a picture of the window that is kept between frames.
/// </summary>
public sealed class Renderer : IDisposable
{
    public const float DesignWidth = 1920, DesignHeight = 1080;

    private readonly Font _small;
    private readonly Font _large;
    private float _scale = 1, _offsetX, _offsetY;
    private (int x, int y, int w, int h) _scissor = (-1, -1, -1, -1);
    private (int x, int y, int w, int h) _canvas;
    private (int x, int y, int w, int h) _clip;
    private readonly DrawList _list = new();
    private RenderTexture2D? _frame;
    private List<DrawList.Area> _changed = [];
    // The kept picture is behind the window: a frame was drawn straight onto the window.
    private bool _stale;
    private const float MostOfTheWindow = 0.5f;
    // Where the window's back buffer keeps its pixels from one frame to the next (it is copied to the
    // screen, not swapped away), it is the kept picture itself: changed areas are drawn straight onto it.
    private bool _onWindow;
    // The calls under the last backdrop that covers the window (a window's shade), kept as a picture of their own:
    // a frame then copies it and draws only what is above.
    private RenderTexture2D? _bottom;
    private bool _bottomStale = true;
    private bool _checkNext, _notKept;
    private int _keptSeen;
    // A buffer swapped rather than copied can look kept when nothing changed; only frames that changed count.
    private const int KeptToTrust = 3;

    /// <summary>Multiplies what is drawn by the alpha of a mask picture stretched over a window rectangle.</summary>
    private const string MaskShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D mask;
        uniform vec4 maskUv;
        uniform vec4 maskRect;
        uniform float screenHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
            vec2 t = (p - maskRect.xy) / maskRect.zw;
            float a = (t.x < 0.0 || t.y < 0.0 || t.x > 1.0 || t.y > 1.0) ? 0.0 : texture(mask, maskUv.xy + t * maskUv.zw).a;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    /// <summary>
    /// Stays null when the shader does not compile; BeginMask then declines and the rectangle clip
    /// alone applies.
    /// </summary>
    private Shader? _mask;
    private int _maskTexLoc, _maskUvLoc, _maskRectLoc, _screenHeightLoc;

    public Renderer(string? fontPath)
    {
        var shader = Raylib.LoadShaderFromMemory(null, MaskShader);
        if (Raylib.IsShaderValid(shader))
        {
            _mask = shader;
            _maskTexLoc = Raylib.GetShaderLocation(shader, "mask");
            _maskUvLoc = Raylib.GetShaderLocation(shader, "maskUv");
            _maskRectLoc = Raylib.GetShaderLocation(shader, "maskRect");
            _screenHeightLoc = Raylib.GetShaderLocation(shader, "screenHeight");
        }
        else Log.Info("No mask shader: masked panels clip to their rectangle");

        // Covers 32 to 126, 160 to 255 and a few signs such as the ellipsis, the euro and the
        // dashes. Only these are baked into the font textures, so text in other characters needs
        // them added here.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2026, 0x00D7, 0x2022, 0x20AC, 0x2013, 0x2014]).ToArray();
        if (fontPath is not null && File.Exists(fontPath))
        {
            // Two bakes, at 40 and 112 pixels, keep both small and large text near a size it was
            // rasterised at; FontFor chooses between them.
            _small = Raylib.LoadFontEx(fontPath, 40, codepoints, codepoints.Length);
            _large = Raylib.LoadFontEx(fontPath, 112, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_small.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_large.Texture, TextureFilter.Bilinear);
        }
        else
        {
            Log.Info("No TrueType font found; labels use the built-in font");
            _small = _large = Raylib.GetFontDefault();
        }
    }

    /// <summary>The window point of a design-canvas point, and back.</summary>
    public Vector2 ToScreen(Vector3 design) => new(_offsetX + (design.X + DesignWidth / 2) * _scale, _offsetY + (DesignHeight / 2 - design.Y) * _scale);

    /// <summary>
    /// Exact inverse of ToScreen. In a 1280x720 window the scale is 2/3 and the offsets are 0, so
    /// (640, 360) gives (0, 0) and (0, 0) gives (-960, 540). Points on the black bars come out
    /// beyond the canvas edges.
    /// </summary>
    public Vector2 ToDesign(Vector2 screen) => new((screen.X - _offsetX) / _scale - DesignWidth / 2, DesignHeight / 2 - (screen.Y - _offsetY) / _scale);

    /// <summary>
    /// Records the scene's draw calls for this frame and works out what changed; true when
    /// something on the window differs from the frame before.
    /// </summary>
    public bool Record()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (_frame is not { } kept || kept.Texture.Width != sw || kept.Texture.Height != sh)
        {
            if (_frame is { } old) Raylib.UnloadRenderTexture(old);
            _frame = Raylib.LoadRenderTexture(Math.Max(1, sw), Math.Max(1, sh));
            _list.Invalidate();
        }
        _scale = MathF.Min(sw / DesignWidth, sh / DesignHeight);
        _offsetX = (sw - DesignWidth * _scale) / 2;
        _offsetY = (sh - DesignHeight * _scale) / 2;
        _canvas = ((int)MathF.Round(_offsetX), (int)MathF.Round(_offsetY), (int)MathF.Round(DesignWidth * _scale), (int)MathF.Round(DesignHeight * _scale));
        _clip = _canvas;

        _list.Begin();
        var order = DrawOrder.Collect();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i].gameObject;
            var comps = o.Components;
            _list.BeginOwner(o);
            for (var c = 0; c < comps.Count; c++)
            {
                var component = comps[c];
                if (!component.enabled) continue;
                switch (component)
                {
                    case Sprite s: DrawSprite(o, s); break;
                    case TextureWidget t: DrawTexture(o, t); break;
                    case Label l: DrawLabel(o, l); break;
                    case ParticleEmitter p: DrawParticles(o, p); break;
                    case MeshWidget m: DrawMesh(o, m); break;
                }
            }
            _list.EndOwner();
        }
        _changed = _list.Changed(new DrawList.Area(0, 0, sw, sh));
        if (_list.TopFrom == 0) _bottomStale = true;
        return _changed.Count > 0;
    }

    /// <summary>
    /// Redraws the changed areas into the kept picture, then puts the picture on the window. When
    /// most of the window changed, the frame is drawn straight onto the window instead, and the
    /// picture is drawn whole again once the window settles. Once the window is seen to keep its
    /// pixels between frames, the changed areas are drawn on it and nothing is copied.
    /// </summary>
    public void Present()
    {
        if (_frame is not { } frame) return;
        var window = new DrawList.Area(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var changed = 0f;
        foreach (var a in _changed) changed += a.Size;
        if (_checkNext)
        {
            _checkNext = false;
            CheckKept(frame);
        }
        KeepBottom(window);
        if (_onWindow)
        {
            if (changed > window.Size * MostOfTheWindow) Compose(window);
            else foreach (var area in _changed) Compose(area);
            Raylib.EndScissorMode();
            _changed = [];
            return;
        }
        if (changed > window.Size * MostOfTheWindow || (_stale && _changed.Count == 0))
        {
            Compose(window);
            Raylib.EndScissorMode();
            _stale = true;
            _changed = [];
            return;
        }
        if (_stale) _changed = [window];
        var redrawn = _changed.Count > 0;
        if (redrawn)
        {
            Raylib.BeginTextureMode(frame);
            foreach (var area in _changed) Compose(area);
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            _changed = [];
            _stale = false;
        }
        // The picture's alpha is not the window's: copy its colours as they are.
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTextureRec(frame.Texture, new Rectangle(0, 0, frame.Texture.Width, -frame.Texture.Height), Vector2.Zero, RColor.White);
        Raylib.EndBlendMode();
        _checkNext = redrawn && !_notKept;
    }

    /// <summary>
    /// Before the next frame draws: whether the window's back buffer still holds the picture the
    /// frame before copied onto it. After a few frames that changed and were found kept, the
    /// window is drawn on directly; one that was not kept settles it the other way.
    /// </summary>
    private unsafe void CheckKept(RenderTexture2D frame)
    {
        var screen = Raylib.LoadImageFromScreen();
        var kept = Raylib.LoadImageFromTexture(frame.Texture);
        try
        {
            int w = kept.Width, h = kept.Height;
            if (screen.Width != w || screen.Height != h || screen.Format != PixelFormat.UncompressedR8G8B8A8 || kept.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                _notKept = true;
                return;
            }
            // The screen reads top row first, the texture bottom row first.
            var s = (byte*)screen.Data;
            var k = (byte*)kept.Data;
            for (var y = 0; y < h; y++)
            {
                var sr = s + (long)y * w * 4;
                var kr = k + (long)(h - 1 - y) * w * 4;
                for (var x = 0; x < w * 4; x += 4)
                    if (sr[x] != kr[x] || sr[x + 1] != kr[x + 1] || sr[x + 2] != kr[x + 2])
                    {
                        _notKept = true;
                        Log.Info("The window does not keep its pixels between frames: frames are drawn on a kept picture");
                        return;
                    }
            }
            if (++_keptSeen < KeptToTrust) return;
            _onWindow = true;
            Log.Info("The window keeps its pixels between frames: changed areas are drawn on it");
        }
        finally
        {
            Raylib.UnloadImage(screen);
            Raylib.UnloadImage(kept);
        }
    }

    /// <summary>Which parts of a texture are opaque, so quads drawn from them hide what is under them; null forgets the texture.</summary>
    public void SetOpacity(uint texture, OpaqueMap? map) => _list.SetOpacity(texture, map);

    /// <summary>The next frame draws the whole window again.</summary>
    public void Invalidate() => _list.Invalidate();

    /// <summary>Draws the bottom layer's picture again where it changed, or whole when it is new.</summary>
    private void KeepBottom(DrawList.Area window)
    {
        if (_list.TopFrom == 0) return;
        if (_bottom is not { } bottom || bottom.Texture.Width != (int)window.r || bottom.Texture.Height != (int)window.b)
        {
            if (_bottom is { } old) Raylib.UnloadRenderTexture(old);
            _bottom = bottom = Raylib.LoadRenderTexture(Math.Max(1, (int)window.r), Math.Max(1, (int)window.b));
            _bottomStale = true;
        }
        var all = _bottomStale || _list.BottomAll;
        if (!all && _list.BottomChanged.Count == 0) return;
        Raylib.BeginTextureMode(bottom);
        if (all) Replay(window, 0, _list.TopFrom, hide: true);
        else foreach (var area in _list.BottomChanged) Replay(area, 0, _list.TopFrom, hide: true);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        _bottomStale = false;
    }

    /// <summary>Draws the frame in an area: the bottom layer's picture and the calls above it, or every call.</summary>
    private void Compose(DrawList.Area area)
    {
        if (_list.TopFrom == 0 || _bottom is not { } bottom)
        {
            Replay(area, 0, _list.Commands.Count, hide: true);
            return;
        }
        _scissor = (-1, -1, -1, -1);
        // Under an opaque picture above the shade, the layer would only be painted over.
        if (_list.Covered(area, _list.TopFrom))
        {
            Replay(area, _list.TopFrom, _list.Commands.Count, clear: false, hide: true);
            return;
        }
        SetScissor(Region(area));
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTextureRec(bottom.Texture, new Rectangle(0, 0, bottom.Texture.Width, -bottom.Texture.Height), Vector2.Zero, RColor.White);
        Raylib.EndBlendMode();
        Replay(area, _list.TopFrom, _list.Commands.Count, clear: false, hide: true);
    }

    /// <summary>
    /// Compares the window as this frame left it with the frame drawn whole, call by call, in a
    /// picture of its own: how many pixels differ and by how much at most. Writes both where a path is given.
    /// </summary>
    public unsafe (int differing, int largest) CheckAgainstWhole(string? path)
    {
        Rlgl.DrawRenderBatchActive();
        var screen = Raylib.LoadImageFromScreen();
        var whole = Raylib.LoadRenderTexture(screen.Width, screen.Height);
        Raylib.BeginTextureMode(whole);
        Replay(new DrawList.Area(0, 0, screen.Width, screen.Height), 0, _list.Commands.Count);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        var drawn = Raylib.LoadImageFromTexture(whole.Texture);
        Raylib.UnloadRenderTexture(whole);
        Raylib.ImageFlipVertical(ref drawn);
        int differing = 0, largest = 0;
        var a = (byte*)screen.Data;
        var b = (byte*)drawn.Data;
        for (long i = 0, n = (long)screen.Width * screen.Height * 4; i < n; i += 4)
        {
            var d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d == 0) continue;
            differing++;
            largest = Math.Max(largest, d);
        }
        if (path is not null)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Raylib.ExportImage(screen, full);
            // The window has no alpha of its own: the picture drawn whole shows as the window would.
            Raylib.ImageFormat(ref drawn, PixelFormat.UncompressedR8G8B8);
            Raylib.ExportImage(drawn, Path.ChangeExtension(full, null) + "-whole.png");
        }
        Raylib.UnloadImage(screen);
        Raylib.UnloadImage(drawn);
        return (differing, largest);
    }

    private static (int x, int y, int w, int h) Region(DrawList.Area area) => ((int)area.l, (int)area.t, (int)(area.r - area.l), (int)(area.b - area.t));

    /// <summary>Draws the calls in the area; with <paramref name="hide"/>, not those a later opaque picture paints over.</summary>
    private void Replay(DrawList.Area area, int from, int to, bool clear = true, bool hide = false)
    {
        var region = Region(area);
        _scissor = (-1, -1, -1, -1);
        SetScissor(region);
        if (clear) Raylib.ClearBackground(RColor.Black);
        var commands = _list.Commands;
        var vertices = _list.Vertices;
        for (var i = from; i < to; i++)
        {
            if (!_list.Touches(i, area) || (hide && _list.Hidden(i, area))) continue;
            var c = commands[i];
            SetScissor(Intersect(c.scissor, region));
            switch (c.kind)
            {
                case DrawCommand.Kind.Quad:
                    if (c.masked && _mask is { } shader)
                    {
                        Raylib.BeginShaderMode(shader);
                        Raylib.SetShaderValueTexture(shader, _maskTexLoc, c.maskTexture);
                        Raylib.SetShaderValue(shader, _maskUvLoc, c.maskUv, ShaderUniformDataType.Vec4);
                        Raylib.SetShaderValue(shader, _maskRectLoc, c.maskRect, ShaderUniformDataType.Vec4);
                        Raylib.SetShaderValue(shader, _screenHeightLoc, (float)Raylib.GetScreenHeight(), ShaderUniformDataType.Float);
                        Raylib.DrawTexturePro(c.texture, c.source, c.dest, c.pivot, c.rotation, c.tint);
                        Raylib.EndShaderMode();
                    }
                    else Raylib.DrawTexturePro(c.texture, c.source, c.dest, c.pivot, c.rotation, c.tint);
                    break;
                case DrawCommand.Kind.Text:
                    Raylib.DrawTextEx(c.largeFont ? _large : _small, c.text!, c.pivot, c.size, c.spacing, c.tint);
                    break;
                default:
                    Rlgl.SetTexture(c.texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    foreach (var v in vertices.Slice(c.meshFrom, c.meshCount))
                    {
                        Rlgl.Color4ub(v.r, v.g, v.b, v.a);
                        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                        Rlgl.Vertex2f(v.position.X, v.position.Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
            }
        }
    }

    private static (int x, int y, int w, int h) Intersect((int x, int y, int w, int h) a, (int x, int y, int w, int h) b)
    {
        int l = Math.Max(a.x, b.x), t = Math.Max(a.y, b.y);
        int r = Math.Min(a.x + a.w, b.x + b.w), btm = Math.Min(a.y + a.h, b.y + b.h);
        return (l, t, Math.Max(0, r - l), Math.Max(0, btm - t));
    }

    private void SetScissor((int x, int y, int w, int h) r)
    {
        // Changing the scissor makes Raylib flush its batch, so neighbours under the same panel
        // keep the current one and stay batched.
        if (r == _scissor) return;
        Raylib.EndScissorMode();
        // Panels that do not overlap give a negative size, which becomes an empty rectangle here.
        Raylib.BeginScissorMode(r.x, r.y, Math.Max(0, r.w), Math.Max(0, r.h));
        _scissor = r;
    }

    /// <summary>The canvas cut by every clipping panel above the object.</summary>
    private void ClipFor(GameObject o)
    {
        float l = _canvas.x, t = _canvas.y, r = _canvas.x + _canvas.w, b = _canvas.y + _canvas.h;
        for (var p = o; p is not null; p = p.parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Panel { enabled: true, clipping: Clipping.Clip } panel) continue;
                var (cl, cb, cr, ct) = panel.worldClip;
                var a = ToScreen(new Vector3(cl, ct, 0));
                var z = ToScreen(new Vector3(cr, cb, 0));
                l = MathF.Max(l, a.X); t = MathF.Max(t, a.Y); r = MathF.Min(r, z.X); b = MathF.Min(b, z.Y);
            }
        }
        _clip = ((int)MathF.Floor(l), (int)MathF.Floor(t), (int)MathF.Ceiling(r - l), (int)MathF.Ceiling(b - t));
    }

    /// <summary>
    /// The alpha argument replaces the colour's own, which is not read, so callers must multiply in
    /// whatever should count. Clamping comes before the cast because a channel of 1.2 would be 306
    /// and not fit a byte.
    /// </summary>
    private static RColor Tint(Color c, float alpha) => new(
        (byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(alpha * 255f, 0, 255));

    private void DrawQuad(GameObject o, Widget w, Texture2D texture, Rectangle source, float fill = 1f)
    {
        var alpha = w.finalAlpha;
        if (alpha <= 0.002f) return;
        ClipFor(o);
        var scale = o.worldScale;
        var origin = ToScreen(o.worldPosition);
        var fullWidth = w.width * MathF.Abs(scale.X) * _scale;
        var height = w.height * MathF.Abs(scale.Y) * _scale;
        // A filled sprite keeps its left edge and shows the first part of its picture.
        var width = fullWidth * fill;
        source.Width *= fill;
        if (scale.X < 0) source.Width = -source.Width;
        if (scale.Y < 0) source.Height = -source.Height;
        var pivot = new Vector2(w.pivot.X * fullWidth, (1 - w.pivot.Y) * height);
        var command = new DrawCommand
        {
            kind = DrawCommand.Kind.Quad, scissor = _clip, texture = texture, source = source,
            dest = new Rectangle(origin.X, origin.Y, width, height), pivot = pivot, rotation = -o.worldRotation, tint = Tint(w.color, alpha),
        };
        Mask(o, ref command);
        _list.Add(command);
    }

    /// <summary>Draws through the mask picture of a panel above the object, when one masks by a picture.</summary>
    private void Mask(GameObject o, ref DrawCommand command)
    {
        if (_mask is null) return;
        for (var p = o.parent; p is not null; p = p.parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Panel { enabled: true, clipping: Clipping.Clip, clipSprite: { } pictureSprite } panel) continue;
                if (pictureSprite.atlas?.texture?.handle is not Texture2D atlas || pictureSprite.spriteData is not { } r) return;
                var (cl, cb, cr, ct) = panel.worldClip;
                var a = ToScreen(new Vector3(cl, ct, 0));
                var z = ToScreen(new Vector3(cr, cb, 0));
                command.masked = true;
                command.maskTexture = atlas;
                command.maskUv = new Vector4(r.x / (float)atlas.Width, r.y / (float)atlas.Height, r.width / (float)atlas.Width, r.height / (float)atlas.Height);
                command.maskRect = new Vector4(a.X, a.Y, z.X - a.X, z.Y - a.Y);
                return;
            }
        }
    }

    private void DrawSprite(GameObject o, Sprite s)
    {
        if (s.atlas?.texture?.handle is not Texture2D texture || s.spriteData is not { } r) return;
        var source = new Rectangle(r.x, r.y, r.width, r.height);
        if (s.flipX) source.Width = -source.Width;
        var fill = s.type == SpriteType.Filled ? Math.Clamp(s.fillAmount, 0f, 1f) : 1f;
        // An empty bar stops here, before a zero-width quad is set up.
        if (fill <= 0f) return;
        DrawQuad(o, s, texture, source, fill);
    }

    private void DrawTexture(GameObject o, TextureWidget t)
    {
        if (t.texture?.handle is not Texture2D texture) return;
        DrawQuad(o, t, texture, new Rectangle(0, 0, texture.Width, texture.Height));
    }

    private void DrawParticles(GameObject o, ParticleEmitter e)
    {
        if (e.atlas?.texture?.handle is not Texture2D texture || e.atlas.GetSprite(e.spriteName) is not { } r) return;
        ClipFor(o);
        var alphaAbove = Panel.AlphaOf(o) * e.color.a;
        var scale = o.worldScale;
        foreach (ref readonly var p in e.particles)
        {
            var at = ToScreen(o.TransformPoint(new Vector3(p.position, 0)));
            var size = p.size * MathF.Abs(scale.X) * _scale;
            var tint = Tint(e.color * p.color, alphaAbove * p.color.a * ParticleEmitter.Fade(p));
            if (tint.A == 0) continue;
            if (e.mesh)
            {
                // A coin turning about its upright axis: narrower as it turns, upright as it falls.
                var w = size * ParticleEmitter.Turn(p);
                Quad(texture, new Rectangle(r.x, r.y, r.width, r.height), new Rectangle(at.X, at.Y, w, size), new Vector2(w / 2, size / 2), p.spin * 0.1f, tint);
                continue;
            }
            Quad(texture, new Rectangle(r.x, r.y, r.width, r.height), new Rectangle(at.X, at.Y, size, size), new Vector2(size / 2, size / 2), p.rotation, tint);
        }
    }

    private void Quad(Texture2D texture, Rectangle source, Rectangle dest, Vector2 pivot, float rotation, RColor tint) =>
        _list.Add(new DrawCommand { kind = DrawCommand.Kind.Quad, scissor = _clip, texture = texture, source = source, dest = dest, pivot = pivot, rotation = rotation, tint = tint });

    private void DrawMesh(GameObject o, MeshWidget m)
    {
        var alpha = m.finalAlpha;
        if (alpha <= 0.002f || m.quadCount == 0 || m.mainTexture?.handle is not Texture2D texture) return;
        ClipFor(o);
        var corners = new Vector2[4];
        var from = -1;
        for (var q = 0; q < m.quadCount; q++)
        {
            for (var i = 0; i < 4; i++) corners[i] = ToScreen(o.TransformPoint(m.vertices[q * 4 + i]));
            // Back faces are culled: turn a quad that winds the other way as the screen sees it.
            var cross = (corners[1].X - corners[0].X) * (corners[2].Y - corners[0].Y) - (corners[1].Y - corners[0].Y) * (corners[2].X - corners[0].X);
            for (var j = 0; j < 4; j++)
            {
                var i = cross > 0 ? (4 - j) % 4 : j;
                var c = Tint(m.colors[q * 4 + i], m.colors[q * 4 + i].a * alpha);
                var uv = m.uvs[q * 4 + i];
                // Texture rows run from the top, the mesh's v from the bottom.
                var at = _list.AddVertex(new DrawList.Vertex(corners[i], new Vector2(uv.X, 1f - uv.Y), c.R, c.G, c.B, c.A));
                if (from < 0) from = at;
            }
        }
        _list.Add(new DrawCommand { kind = DrawCommand.Kind.Mesh, scissor = _clip, texture = texture, meshFrom = from, meshCount = m.quadCount * 4 });
    }

    private void DrawLabel(GameObject o, Label l)
    {
        var alpha = l.finalAlpha;
        if (alpha <= 0.002f || l.text.Length == 0) return;
        ClipFor(o);
        var scale = o.worldScale;
        var px = l.fontSize * MathF.Abs(scale.Y) * _scale;
        if (px < 1) return;
        var lineGap = l.spacingY * _scale;

        // Split the runs into lines; a line is as tall as its largest run.
        var lines = new List<List<TextRun>> { new() };
        foreach (var run in l.runs)
        {
            var parts = run.text.Split('\n');
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0) lines.Add(new List<TextRun>());
                if (parts[i].Length > 0) lines[^1].Add(run with { text = parts[i] });
            }
        }
        float LineHeight(List<TextRun> line) => px * 1.15f * (line.Count == 0 ? 1f : line.Max(r => r.size)) + lineGap;
        var origin = ToScreen(o.worldPosition);
        var boxWidth = l.width * MathF.Abs(scale.X) * _scale;
        var boxHeight = l.height * MathF.Abs(scale.Y) * _scale;
        var left = origin.X - l.pivot.X * boxWidth;
        var top = origin.Y - (1 - l.pivot.Y) * boxHeight;
        var blockHeight = lines.Sum(LineHeight);
        var y = top + (boxHeight - blockHeight) / 2;
        var effect = Tint(l.effectColor, alpha * l.effectColor.a);
        foreach (var line in lines)
        {
            var height = LineHeight(line);
            var widths = line.Select(r => Raylib.MeasureTextEx(FontFor(px * r.size), r.text, px * r.size, px * r.size * 0.02f).X).ToArray();
            var total = widths.Sum();
            var x = l.alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => left + boxWidth - total,
                _ => left + (boxWidth - total) / 2,
            };
            for (var i = 0; i < line.Count; i++)
            {
                var size = px * line[i].size;
                var font = FontFor(size);
                var spacing = size * 0.02f;
                // Smaller runs sit on the line's baseline.
                var at = new Vector2(x, y + (height - lineGap - size * 1.15f));
                var d = new Vector2(l.effectDistance.X, l.effectDistance.Y) * _scale * MathF.Abs(scale.Y) * (l.fontSize * line[i].size / 32f);
                var text = line[i].text;
                var large = font.Texture.Id == _large.Texture.Id && _large.Texture.Id != _small.Texture.Id;
                void Text(Vector2 p, RColor tint) => _list.Add(new DrawCommand
                {
                    kind = DrawCommand.Kind.Text, scissor = _clip, text = text, largeFont = large, pivot = p,
                    size = size, spacing = spacing, measuredWidth = widths[i], tint = tint,
                });
                if (l.effect == LabelEffect.Outline)
                {
                    for (var dx = -1; dx <= 1; dx++)
                        for (var dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0) Text(at + new Vector2(dx * d.X, dy * d.Y), effect);
                }
                else if (l.effect == LabelEffect.Shadow)
                {
                    Text(at + d, effect);
                }
                Text(at, Tint(line[i].color ?? l.color, alpha * (line[i].color is null ? 1f : l.color.a)));
                x += widths[i];
            }
            y += height;
        }
    }

    /// <summary>
    /// Text up to 48 pixels uses the 40-pixel bake, larger text the 112-pixel one.
    /// </summary>
    private Font FontFor(float px) => px <= 48 ? _small : _large;

    /// <summary>The width of one line as a label draws it at <paramref name="fontSize"/>, in design units.</summary>
    public float TextWidth(string text, float fontSize)
    {
        var px = fontSize * _scale;
        if (px < 1 || text.Length == 0) return 0f;
        return Raylib.MeasureTextEx(FontFor(px), text, px, px * 0.02f).X / _scale;
    }

    public void Dispose()
    {
        if (_frame is { } frame) Raylib.UnloadRenderTexture(frame);
        if (_bottom is { } bottom) Raylib.UnloadRenderTexture(bottom);
        if (_mask is { } shader) Raylib.UnloadShader(shader);
        if (_small.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_small);
        if (_large.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_large);
    }
}
