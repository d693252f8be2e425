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
/// </summary>
public sealed class Renderer : IDisposable
{
    public const float DesignWidth = 1920, DesignHeight = 1080;

    private readonly Font _small;
    private readonly Font _large;
    private float _scale = 1, _offsetX, _offsetY;
    private (int x, int y, int w, int h) _scissor = (-1, -1, -1, -1);
    private (int x, int y, int w, int h) _canvas;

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

        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2026, 0x00D7, 0x2022, 0x20AC, 0x2013, 0x2014]).ToArray();
        if (fontPath is not null && File.Exists(fontPath))
        {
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

    public Vector2 ToDesign(Vector2 screen) => new((screen.X - _offsetX) / _scale - DesignWidth / 2, DesignHeight / 2 - (screen.Y - _offsetY) / _scale);

    public void Draw()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        _scale = MathF.Min(sw / DesignWidth, sh / DesignHeight);
        _offsetX = (sw - DesignWidth * _scale) / 2;
        _offsetY = (sh - DesignHeight * _scale) / 2;
        _canvas = ((int)MathF.Round(_offsetX), (int)MathF.Round(_offsetY), (int)MathF.Round(DesignWidth * _scale), (int)MathF.Round(DesignHeight * _scale));
        _scissor = (-1, -1, -1, -1);
        SetScissor(_canvas);

        var order = DrawOrder.Collect();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i].gameObject;
            var comps = o.Components;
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
        }
        Raylib.EndScissorMode();
    }

    private void SetScissor((int x, int y, int w, int h) r)
    {
        if (r == _scissor) return;
        Raylib.EndScissorMode();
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
        SetScissor(((int)MathF.Floor(l), (int)MathF.Floor(t), (int)MathF.Ceiling(r - l), (int)MathF.Ceiling(b - t)));
    }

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
        var masked = BeginMask(o);
        Raylib.DrawTexturePro(texture, source, new Rectangle(origin.X, origin.Y, width, height), pivot, -o.worldRotation, Tint(w.color, alpha));
        if (masked) Raylib.EndShaderMode();
    }

    /// <summary>Starts masked drawing when a panel above the object masks by a picture.</summary>
    private bool BeginMask(GameObject o)
    {
        if (_mask is not { } shader) return false;
        for (var p = o.parent; p is not null; p = p.parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Panel { enabled: true, clipping: Clipping.Clip, clipSprite: { } pictureSprite } panel) continue;
                if (pictureSprite.atlas?.texture?.handle is not Texture2D atlas || pictureSprite.spriteData is not { } r) return false;
                var (cl, cb, cr, ct) = panel.worldClip;
                var a = ToScreen(new Vector3(cl, ct, 0));
                var z = ToScreen(new Vector3(cr, cb, 0));
                Raylib.BeginShaderMode(shader);
                Raylib.SetShaderValueTexture(shader, _maskTexLoc, atlas);
                Raylib.SetShaderValue(shader, _maskUvLoc, new Vector4(r.x / (float)atlas.Width, r.y / (float)atlas.Height, r.width / (float)atlas.Width, r.height / (float)atlas.Height), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, _maskRectLoc, new Vector4(a.X, a.Y, z.X - a.X, z.Y - a.Y), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, _screenHeightLoc, (float)Raylib.GetScreenHeight(), ShaderUniformDataType.Float);
                return true;
            }
        }
        return false;
    }

    private void DrawSprite(GameObject o, Sprite s)
    {
        if (s.atlas?.texture?.handle is not Texture2D texture || s.spriteData is not { } r) return;
        var source = new Rectangle(r.x, r.y, r.width, r.height);
        if (s.flipX) source.Width = -source.Width;
        var fill = s.type == SpriteType.Filled ? Math.Clamp(s.fillAmount, 0f, 1f) : 1f;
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
                Raylib.DrawTexturePro(texture, new Rectangle(r.x, r.y, r.width, r.height), new Rectangle(at.X, at.Y, w, size), new Vector2(w / 2, size / 2), p.spin * 0.1f, tint);
                continue;
            }
            Raylib.DrawTexturePro(texture, new Rectangle(r.x, r.y, r.width, r.height), new Rectangle(at.X, at.Y, size, size), new Vector2(size / 2, size / 2), p.rotation, tint);
        }
    }

    private void DrawMesh(GameObject o, MeshWidget m)
    {
        var alpha = m.finalAlpha;
        if (alpha <= 0.002f || m.quadCount == 0 || m.mainTexture?.handle is not Texture2D texture) return;
        ClipFor(o);
        var corners = new Vector2[4];
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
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
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Texture rows run from the top, the mesh's v from the bottom.
                Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
                Rlgl.Vertex2f(corners[i].X, corners[i].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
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
                if (l.effect == LabelEffect.Outline)
                {
                    for (var dx = -1; dx <= 1; dx++)
                        for (var dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, text, at + new Vector2(dx * d.X, dy * d.Y), size, spacing, effect);
                }
                else if (l.effect == LabelEffect.Shadow)
                {
                    Raylib.DrawTextEx(font, text, at + d, size, spacing, effect);
                }
                Raylib.DrawTextEx(font, text, at, size, spacing, Tint(line[i].color ?? l.color, alpha * (line[i].color is null ? 1f : l.color.a)));
                x += widths[i];
            }
            y += height;
        }
    }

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
        if (_mask is { } shader) Raylib.UnloadShader(shader);
        if (_small.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_small);
        if (_large.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_large);
    }
}
