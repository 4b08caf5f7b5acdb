using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tarn.Desktop.Art;
using Tarn.Desktop.Text;
using Tarn.Engine;
using Color = Tarn.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Draws a world: the world renderers in sorting order through the main camera, tinted by the
/// global light, point lights added on top, then the canvases; premultiplied alpha throughout.
/// A frame is first written down as quads (see <see cref="Quad"/>), in groups: each outermost
/// sorting group of the world (a house, a villager) and each child of a canvas's root (a panel,
/// a name plate). A group that comes out the same frame after frame is drawn once into the
/// layer cache and then as one quad from it (see <see cref="LayerCache"/>); the rest goes to the
/// device as it is. Under a software rasterizer every quad and every covered pixel costs, so
/// fewer of both is what makes a busy scene cheap.
/// </summary>
internal sealed partial class DesktopRenderer : IDisposable
{
    /// <summary>Side of the layer cache texture.</summary>
    public const int CacheSize = 2048;

    private static readonly XnaVector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private readonly GraphicsDevice _device;
    private readonly QuadBatcher _batcher;
    private readonly LayerCache _cache = new(CacheSize, CacheSize);
    private RenderTarget2D? _cacheTarget;
    private readonly List<Quad> _quads = new();
    private readonly List<QuadGroup> _groups = new();
    private readonly List<(CacheUse use, PixelRect bounds, PixelRect cell)> _uses = new();
    private object? _openGroup;
    private int _openStart;
    private PixelRect _clip;
    private int _atlasGeneration;
    private readonly SpritePainters _painters;
    private readonly string? _cacheDir;
    private readonly FrameCollector _collector = new();
    private readonly SpriteTrim _trim = new();
    private readonly SpritePieces _spritePieces = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Piece[] _pieces = new Piece[256];
    private SpriteAtlas _atlas = null!;
    private Texture2D[] _pages = Array.Empty<Texture2D>();
    private bool _rebuildAtlas;
    private int _width, _height;
    private float _k;           // screen pixels per world unit
    private Vector2 _camCenter;
    private double _time;

    public DesktopRenderer(GraphicsDevice device, SpritePainters painters, TextRenderer text, string? cacheDir)
    {
        _device = device;
        _batcher = new QuadBatcher(device);
        _painters = painters;
        _cacheDir = cacheDir;
        Text = text;
        BuildAtlas();
        // A reset device may have lost what the cache texture held: no cell of it is kept.
        device.DeviceReset += (_, _) =>
        {
            _cache.DropCells();
            _damage.Invalidate();
        };
    }

    public TextRenderer Text { get; }
    /// <summary>Stopwatch ticks spent walking and sorting the tree, summed over frames.</summary>
    public long CollectTicks { get; set; }
    public SpriteAtlas Atlas => _atlas;
    public FrameCollector Collector => _collector;
    public LayerCache Cache => _cache;
    /// <summary>Draw every quad as it is: no layer cache, whole sprite cells (to check that both give the same picture).</summary>
    public bool Plain { get; set; }
    /// <summary>What went to the device so far (for the benchmark).</summary>
    public DrawCounts Counts => new(_batcher.DrawCalls, _batcher.Quads, _batcher.Pixels, _cache.Renders, _recordTicks, _submitTicks, _redrawnPixels, _wholeFrames);
    private long _recordTicks, _submitTicks;
    private XnaColor _clearColor = XnaColor.Black;

    private void BuildAtlas()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var sprites = SpriteAtlas.Gather(SpriteCatalog.All);
        _atlas = SpriteAtlas.Build(sprites, _painters, _cacheDir);
        foreach (var t in _pages) t.Dispose();
        _pages = new Texture2D[_atlas.Pages.Count];
        for (int i = 0; i < _pages.Length; i++)
        {
            var p = _atlas.Pages[i];
            _pages[i] = new Texture2D(_device, p.Width, p.Height, false, SurfaceFormat.Color);
            _pages[i].SetData(p.Pixels);
        }
        _rebuildAtlas = false;
        _atlasGeneration++;
        _trim.Clear();
        _spritePieces.Clear();
        EngineLog.Log($"sprite atlas {_atlas.Key}: {_atlas.Count} sprites on {_pages.Length} page(s), {(_atlas.FromCache ? "from cache" : "painted")} in {sw.ElapsedMilliseconds} ms");
    }

    /// <summary>Writes the world's frame down and draws it.</summary>
    public void Draw(World world, double time)
    {
        Record(world, time);
        Render();
    }

    /// <summary>
    /// Writes the world's frame down as it is now (the world may change afterwards; what
    /// <see cref="Render"/> draws is what was written down). Uploads new glyphs and pictures.
    /// </summary>
    public void Record(World world, double time)
    {
        _time = time;
        if (_rebuildAtlas) BuildAtlas();
        var pp = _device.PresentationParameters;
        _width = pp.BackBufferWidth;
        _height = pp.BackBufferHeight;

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _collector.Collect(world);
        CollectTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        var cam = _collector.Camera;

        // Write the frame down.
        _quads.Clear();
        _groups.Clear();
        _clip = new PixelRect(0, 0, _width, _height);
        if (cam != null)
        {
            _k = _height / (2f * Math.Max(1e-4f, cam.OrthographicSize));
            _camCenter = _collector.CameraPosition;
            DrawWorld(world);
        }
        DrawCanvases();
        UploadGlyphPages();
        ReleaseStalePictures();
        // The background is the world's ground: the global light tints it like everything else.
        _clearColor = cam != null ? ToXna((cam.BackgroundColor * _collector.GlobalTint) with { A = 1 }) : XnaColor.Black;
        _recordTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// Draws the frame last written down on the back buffer: only where it differs from the
    /// frame drawn before when the back buffer is known to keep its pixels (see
    /// <see cref="FrameDamage"/>), else the whole of it.
    /// </summary>
    public void Render()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Groups that did not change come from the cache; new cells are drawn first, off screen.
        _uses.Clear();
        bool render = false;
        long epoch = Epoch();
        if (!Plain)
        {
            _cache.BeginFrame(epoch);
            var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads);
            foreach (var g in _groups)
            {
                var use = _cache.Consider(g.Key, quads[g.Start..g.End], out var bounds, out var cell);
                _uses.Add((use, bounds, cell));
                render |= use == CacheUse.Render;
            }
        }
        else foreach (var _ in _groups) _uses.Add((CacheUse.Direct, default, default));
        if (render) RenderCells();

        // The same quads over other textures are another picture.
        if (epoch != _damageEpoch) _damage.Invalidate();
        _damageEpoch = epoch;
        if (Plain || WholeFrames || !KeepsBackBuffer) _damage.Invalidate();
        var screen = new PixelRect(0, 0, _width, _height);
        bool partial = _damage.Compare(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_groups), _width, _height, _clearColor.PackedValue);
        // A plain frame is a reference picture: the next one is drawn whole over it.
        if (Plain) _damage.Invalidate();
        _redrawnPixels += _damage.Area;
        if (partial)
        {
            // The rectangles are disjoint: all backdrops first, then each quad in order cut to each rectangle it touches.
            foreach (var area in _damage.Rects) AddBackdrop(area, screen);
            Submit(_damage.Rects);
        }
        else
        {
            _wholeFrames++;
            _device.Clear(_clearColor);
            _wholeArea[0] = screen;
            Submit(_wholeArea);
        }
        _batcher.Flush();
        _submitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// Whether what was drawn on the back buffer is still there at the next frame (the driver
    /// copies the buffer to the window instead of swapping it). Only then is a frame drawn
    /// where it changed; see <see cref="CheckBackBuffer"/>.
    /// </summary>
    public bool KeepsBackBuffer { get; private set; }

    /// <summary>Draw every frame whole, even when the back buffer keeps its pixels.</summary>
    public bool WholeFrames { get; set; }

    private readonly FrameDamage _damage = new();
    private readonly List<PixelRect> _wholeArea = new() { default };
    private long _damageEpoch;
    private long _redrawnPixels, _wholeFrames;
    private readonly uint[] _probeRead = new uint[1];
    private uint _probe;
    private int _keptFrames;

    /// <summary>Frames in a row the back buffer must be seen to keep before frames are drawn where they changed.</summary>
    private const int KeptFramesNeeded = 3;

    /// <summary>
    /// Call before drawing a frame, after the last one was shown: while deciding whether the
    /// back buffer keeps its pixels, reads back the top-left pixel, where the last frame left a
    /// mark of its own (<see cref="RememberBackBuffer"/>). The marks of frames in a row differ,
    /// so a driver that swaps buffers (showing an older frame or nothing) fails the check, even
    /// on a picture that does not change; after a few frames in a row it is decided.
    /// </summary>
    public void CheckBackBuffer()
    {
        if (KeepsBackBuffer || WholeFrames || _keptFrames < 0 || _probe == 0) return;
        _device.GetBackBufferData(new XnaRect(0, 0, 1, 1), _probeRead, 0, 1);
        if ((_probeRead[0] | 0xFF000000u) == _probe)
        {
            if (++_keptFrames < KeptFramesNeeded) return;
            KeepsBackBuffer = true;
            // The mark is still there: this frame is drawn whole.
            _damage.Invalidate();
            EngineLog.Log("renderer: the back buffer keeps its pixels between frames: frames are drawn where they changed");
        }
        else
        {
            _keptFrames = -1;
            EngineLog.Log("renderer: the back buffer does not keep its pixels between frames: every frame is drawn whole");
        }
    }

    /// <summary>
    /// While <see cref="CheckBackBuffer"/> is deciding: marks the top-left pixel of the frame
    /// just drawn (whole, so the next frame draws it over again) with a colour of this frame's own.
    /// </summary>
    public void RememberBackBuffer()
    {
        if (KeepsBackBuffer || WholeFrames || _keptFrames < 0 || _width * _height == 0) return;
        if (!Region(SpriteCatalog.White, out var tex, out var white, out _)) return;
        // Two marks in turn, neither the colour of anything nearby by chance.
        _probe = _probe == 0xFF13A5E7u ? 0xFFE7135Au : 0xFF13A5E7u;
        var q = Rectangle(0, 0, 1, 1, 0, 0, 0, 0, white.Page);
        q.Color = _probe;
        q.U0 = q.U1 = (white.X + white.Width / 2 + 0.5f) / tex.Width;
        q.V0 = q.V1 = (white.Y + white.Height / 2 + 0.5f) / tex.Height;
        q.Point = true;
        q.Blend = QuadBlend.Replace;
        q.SetClip(new PixelRect(0, 0, 1, 1));
        _batcher.Add(q, tex);
        _batcher.Flush();
    }

    /// <summary>The backdrop (the clear colour) over <paramref name="area"/>, replacing what was there.</summary>
    private void AddBackdrop(PixelRect area, PixelRect screen)
    {
        if (!Region(SpriteCatalog.White, out var tex, out var white, out _)) return;
        var q = Rectangle(area.X, area.Y, area.W, area.H, 0, 0, 0, 0, white.Page);
        q.Color = _clearColor.PackedValue;
        // One texel from the middle of the white sprite, everywhere.
        q.U0 = q.U1 = (white.X + white.Width / 2 + 0.5f) / tex.Width;
        q.V0 = q.V1 = (white.Y + white.Height / 2 + 0.5f) / tex.Height;
        q.Point = true;
        q.Blend = QuadBlend.Replace;
        q.SetClip(screen);
        _batcher.Add(q, tex);
    }

    /// <summary>What the textures a quad may sample hold: the atlas's packing and every glyph page's version.</summary>
    private long Epoch()
    {
        long epoch = _atlasGeneration;
        var pages = Text.Atlas.Pages;
        for (int i = 0; i < pages.Count; i++) epoch = epoch * 31 + pages[i].Version + 1;
        return epoch;
    }

    /// <summary>Draws every group that is to be cached this frame into its cell.</summary>
    private void RenderCells()
    {
        _cacheTarget ??= new RenderTarget2D(_device, CacheSize, CacheSize, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(_cacheTarget);
        for (int i = 0; i < _groups.Count; i++)
        {
            var (use, bounds, cell) = _uses[i];
            if (use != CacheUse.Render) continue;
            // Clear the cell, then draw the group into it at the same sub-pixel offsets as on screen.
            var clear = Rectangle(cell.X, cell.Y, cell.W, cell.H, 0, 0, 0, 0, 0);
            clear.Blend = QuadBlend.Replace;
            clear.SetClip(cell);
            _batcher.Add(clear, _cacheTarget);
            int dx = cell.X - bounds.X, dy = cell.Y - bounds.Y;
            var g = _groups[i];
            for (int q = g.Start; q < g.End; q++)
            {
                var moved = _quads[q].Moved(dx, dy, cell);
                if (moved.ClipW > 0 && moved.ClipH > 0) _batcher.Add(moved, TextureOf(moved));
            }
        }
        _batcher.Flush();
        _device.SetRenderTarget(null);
    }

    /// <summary>The frame's quads inside <paramref name="areas"/> (disjoint) to the back buffer, each cached group as its one cell.</summary>
    private void Submit(List<PixelRect> areas)
    {
        int next = 0;
        for (int gi = 0; gi < _groups.Count; gi++)
        {
            var g = _groups[gi];
            for (int q = next; q < g.Start; q++) SubmitQuad(_quads[q], areas);
            var (use, bounds, cell) = _uses[gi];
            if (use == CacheUse.Direct)
                for (int q = g.Start; q < g.End; q++) SubmitQuad(_quads[q], areas);
            else
            {
                var quad = Rectangle(bounds.X, bounds.Y, bounds.W, bounds.H, 1, 1, 1, 1, TextureIds.Cache);
                quad.U0 = cell.X / (float)CacheSize;
                quad.V0 = cell.Y / (float)CacheSize;
                quad.U1 = cell.Right / (float)CacheSize;
                quad.V1 = cell.Bottom / (float)CacheSize;
                quad.Point = true;
                quad.SetClip(new PixelRect(0, 0, _width, _height));
                SubmitQuad(quad, areas);
            }
            next = g.End;
        }
        for (int q = next; q < _quads.Count; q++) SubmitQuad(_quads[q], areas);
        SubmitTurned(areas);
    }

    private readonly List<Quad> _turned = new();

    /// <summary>
    /// One quad, cut to each of <paramref name="areas"/> it touches. An upright quad is cut
    /// along the area's pixel edges (its texture coordinates with it), so the pieces of many
    /// areas go in one draw call; turned ones wait and go scissored, a run of them one area
    /// after the other (the areas are disjoint, so only the order inside each one matters).
    /// </summary>
    private void SubmitQuad(in Quad q, List<PixelRect> areas)
    {
        bool upright = q.Y0 == q.Y1 && q.Y2 == q.Y3 && q.X0 == q.X2 && q.X1 == q.X3;
        var bounds = q.Bounds;
        if (!upright && !Inside(bounds, areas))
        {
            _turned.Add(q);
            return;
        }
        SubmitTurned(areas);
        if (bounds.Empty) return;
        var tex = TextureOf(q);
        if (!upright)
        {
            // All its pixels are in one area: drawn as it is, in the same draw call as its neighbours.
            _batcher.Add(q, tex);
            return;
        }
        var screen = new PixelRect(0, 0, _width, _height);
        foreach (var area in areas)
        {
            var clip = q.Clip.Intersect(area);
            if (clip.Empty || bounds.Intersect(area).Empty) continue;
            var piece = q;
            piece.CutTo(clip, screen);
            _batcher.Add(piece, tex);
        }
    }

    /// <summary>Whether <paramref name="bounds"/> lies inside one of <paramref name="areas"/>.</summary>
    private static bool Inside(PixelRect bounds, List<PixelRect> areas)
    {
        foreach (var a in areas)
            if (bounds.X >= a.X && bounds.Y >= a.Y && bounds.Right <= a.Right && bounds.Bottom <= a.Bottom) return true;
        return false;
    }

    /// <summary>The turned quads waiting, each area in turn.</summary>
    private void SubmitTurned(List<PixelRect> areas)
    {
        if (_turned.Count == 0) return;
        foreach (var area in areas)
            foreach (var q in _turned)
            {
                var clip = q.Clip.Intersect(area);
                if (clip.Empty || q.Bounds.Intersect(area).Empty) continue;
                var piece = q;
                piece.SetClip(clip);
                _batcher.Add(piece, TextureOf(piece));
            }
        _turned.Clear();
    }

    private Texture2D TextureOf(in Quad q) => q.Texture switch
    {
        TextureIds.Cache => _cacheTarget!,
        >= TextureIds.Picture => _pictureSlots[q.Texture - TextureIds.Picture],
        >= TextureIds.GlyphPage => _glyphTextures[q.Texture - TextureIds.GlyphPage],
        _ => _pages[q.Texture],
    };

    private static Quad Rectangle(float x, float y, float w, float h, float r, float g, float b, float a, int texture) => new()
    {
        X0 = x, Y0 = y, X1 = x + w, Y1 = y, X2 = x, Y2 = y + h, X3 = x + w, Y3 = y + h,
        Color = new XnaColor(r, g, b, a).PackedValue,
        Texture = texture,
    };

    // ---- groups and quads -----------------------------------------------------------

    /// <summary>Quads from here on belong to <paramref name="key"/> (or to no group), closing the open group.</summary>
    private void Group(object? key)
    {
        if (ReferenceEquals(key, _openGroup)) return;
        if (_openGroup != null && _quads.Count > _openStart) _groups.Add(new QuadGroup(_openGroup, _openStart, _quads.Count));
        _openGroup = key;
        _openStart = _quads.Count;
    }

    /// <summary>
    /// Writes down a quad as the sprite batch would lay it out: <paramref name="src"/> of the
    /// texture at <paramref name="pos"/>, turned by <paramref name="rotation"/> around
    /// <paramref name="origin"/> (in source pixels) and scaled.
    /// </summary>
    private void Add(int texture, Texture2D tex, XnaVector2 pos, XnaRect src, XnaColor color, float rotation, XnaVector2 origin,
        XnaVector2 scale, SpriteEffects effects, QuadBlend blend = QuadBlend.Alpha, bool point = false, int version = 0)
    {
        float texelW = 1f / tex.Width, texelH = 1f / tex.Height;
        float u0 = src.X * texelW, v0 = src.Y * texelH, u1 = (src.X + src.Width) * texelW, v1 = (src.Y + src.Height) * texelH;
        if ((effects & SpriteEffects.FlipVertically) != 0) (v0, v1) = (v1, v0);
        if ((effects & SpriteEffects.FlipHorizontally) != 0) (u0, u1) = (u1, u0);
        float w = src.Width * scale.X, h = src.Height * scale.Y;
        float ox = origin.X * scale.X, oy = origin.Y * scale.Y;
        var q = new Quad { U0 = u0, V0 = v0, U1 = u1, V1 = v1, Color = color.PackedValue, Texture = texture, TextureVersion = version, Blend = blend, Point = point };
        if (rotation == 0)
        {
            float x = pos.X - ox, y = pos.Y - oy;
            q.X0 = x; q.Y0 = y;
            q.X1 = x + w; q.Y1 = y;
            q.X2 = x; q.Y2 = y + h;
            q.X3 = x + w; q.Y3 = y + h;
        }
        else
        {
            float sin = MathF.Sin(rotation), cos = MathF.Cos(rotation);
            float dx = -ox, dy = -oy;
            q.X0 = pos.X + dx * cos - dy * sin; q.Y0 = pos.Y + dx * sin + dy * cos;
            q.X1 = pos.X + (dx + w) * cos - dy * sin; q.Y1 = pos.Y + (dx + w) * sin + dy * cos;
            q.X2 = pos.X + dx * cos - (dy + h) * sin; q.Y2 = pos.Y + dx * sin + (dy + h) * cos;
            q.X3 = pos.X + (dx + w) * cos - (dy + h) * sin; q.Y3 = pos.Y + (dx + w) * sin + (dy + h) * cos;
        }
        q.SetClip(_clip);
        _quads.Add(q);
    }

    private void Add(int texture, Texture2D tex, XnaVector2 pos, XnaRect src, XnaColor color, float rotation, XnaVector2 origin,
        float scale, SpriteEffects effects, QuadBlend blend = QuadBlend.Alpha) =>
        Add(texture, tex, pos, src, color, rotation, origin, new XnaVector2(scale, scale), effects, blend);

    // ---- world -------------------------------------------------------------------

    private void DrawWorld(World world)
    {
        var tint = _collector.GlobalTint;
        var items = _collector.Items;
        CollectMasks();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            Group(item.Group);
            switch (item.Renderer)
            {
                case SpriteRenderer sr: DrawSprite(in item, sr, tint); break;
                case LineRenderer lr: DrawLine(in item, lr, tint); break;
                case ParticleSystem ps: DrawParticles(in item, ps, tint); break;
            }
        }
        Group(null);

        var lights = _collector.PointLights;
        if (lights.Count == 0) return;
        if (!Region(SpritePainters.LightSprite, out var tex, out var r, out _)) return;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i].Light;
            float diameter = 2 * l.OuterRadius * _k;
            if (diameter < 1 || l.Intensity <= 0) continue;
            var pos = ToScreen(lights[i].Position);
            if (pos.X < -diameter || pos.Y < -diameter || pos.X > _width + diameter || pos.Y > _height + diameter) continue;
            var c = l.Color * Math.Max(0, l.Intensity);
            var color = new XnaColor(Math.Clamp(c.R * c.A, 0, 1), Math.Clamp(c.G * c.A, 0, 1), Math.Clamp(c.B * c.A, 0, 1), 0f);
            Add(r.Page, tex, pos, new XnaRect(r.X, r.Y, r.Width, r.Height), color, 0, new XnaVector2(r.Width / 2f, r.Height / 2f),
                diameter / r.Width, SpriteEffects.None, QuadBlend.Additive);
        }
    }

    private void DrawSprite(in WorldItem item, SpriteRenderer sr, Color tint)
    {
        if (sr.Sprite == null) return;
        if (!Sprite(sr.Sprite, out var tex, out var r, out var info)) return;
        if (sr.GlobalLightResponse < 1) tint = Color.Lerp(Color.White, tint, sr.GlobalLightResponse);
        var color = Premultiply(sr.Color * tint);
        if (color.A == 0 && sr.Material == SpriteMaterial.Default) return;

        float ppu = info.PixelsPerUnit > 0 ? info.PixelsPerUnit : 100f;
        var pos = ToScreen(item.Position);
        float rotation = -item.Rotation * (MathF.PI / 180f);
        float sx = MathF.Abs(item.Scale.X), sy = MathF.Abs(item.Scale.Y);

        if (sr.DrawMode != SpriteDrawMode.Simple)
        {
            DrawSlicedSprite(sr, tex, r, info, pos, rotation, sx, sy, ppu, color);
            return;
        }

        // Region and sprite differ in size only for a stand-in (a sprite too large to pack).
        var scale = new XnaVector2(sx * _k / ppu * info.Width / r.Width, sy * _k / ppu * info.Height / r.Height);
        float extent = Math.Max(r.Width * scale.X, r.Height * scale.Y) * 1.5f + sr.OutlineWidth;
        if (pos.X < -extent || pos.Y < -extent || pos.X > _width + extent || pos.Y > _height + extent) return;

        bool flipX = sr.FlipX ^ (item.Scale.X < 0);
        bool flipY = sr.FlipY ^ (item.Scale.Y < 0);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
        // The pivot is from the bottom-left; flipping mirrors around it.
        var origin = new XnaVector2(
            (flipX ? 1 - info.Pivot.X : info.Pivot.X) * r.Width,
            (flipY ? info.Pivot.Y : 1 - info.Pivot.Y) * r.Height);
        bool masked = sr.MaskInteraction != SpriteMaskInteraction.None && _maskRects.Count > 0 && rotation == 0;

        // Only the painted part of the cell is drawn; the origin moves by what is cut from the
        // edge that comes first on screen (the right or bottom one when mirrored).
        var trim = masked || Plain ? default : _trim.Of(_atlas, r);
        if (trim.Blank) return;
        var cut = new XnaVector2(flipX ? trim.Right : trim.Left, flipY ? trim.Bottom : trim.Top);
        int tw = r.Width - trim.Left - trim.Right, th = r.Height - trim.Top - trim.Bottom;

        if (sr.Material != SpriteMaterial.Default && sr.OutlineWidth > 0 && r.HasSilhouette)
        {
            float alpha = sr.Color.A;
            if (sr.Material == SpriteMaterial.Speaking) alpha *= 0.55f + 0.45f * MathF.Sin((float)_time * 6f);
            // A highlight outline marks what can be chosen: it glows the same by night and by day.
            var oc = Premultiply(sr.Material == SpriteMaterial.Speaking ? (sr.OutlineColor * tint) with { A = sr.OutlineColor.A * alpha } : sr.OutlineColor with { A = sr.OutlineColor.A * alpha });
            var silhouette = new XnaRect(r.SilhouetteX + trim.Left, r.SilhouetteY + trim.Top, tw, th);
            foreach (var d in OutlineDirections)
                Add(r.Page, tex, pos + d * sr.OutlineWidth, silhouette, oc, rotation, origin - cut, scale, effects);
        }
        if (color.A <= 0) return;
        if (masked)
        {
            DrawMasked(sr.MaskInteraction, tex, r, pos - origin * scale, scale, color, effects, flipX, flipY);
            return;
        }
        // A large unturned sprite with much unpainted inside (a ring, an oval) goes in pieces.
        if (rotation == 0 && !Plain && r.Width * scale.X * r.Height * scale.Y > PiecesFromPixels && _spritePieces.Of(_atlas, r, trim) is { } parts)
        {
            foreach (var part in parts) AddPiece(r, tex, part, pos, origin, scale, flipX, flipY, color);
            return;
        }
        Add(r.Page, tex, pos, new XnaRect(r.X + trim.Left, r.Y + trim.Top, tw, th), color, rotation, origin - cut, scale, effects);
    }

    /// <summary>Sprites covering more screen pixels than this may be drawn in pieces.</summary>
    private const float PiecesFromPixels = 6000;

    /// <summary>
    /// One piece of an unturned sprite: its edges come from the same expressions as its
    /// neighbours', so pieces meet without gaps or overlaps.
    /// </summary>
    private void AddPiece(AtlasRegion r, Texture2D tex, SpritePiece part, XnaVector2 pos, XnaVector2 origin, XnaVector2 scale, bool flipX, bool flipY, XnaColor color)
    {
        float ScreenX(int u) => pos.X + ((flipX ? r.Width - u : u) - origin.X) * scale.X;
        float ScreenY(int v) => pos.Y + ((flipY ? r.Height - v : v) - origin.Y) * scale.Y;
        float x0 = ScreenX(part.X), x1 = ScreenX(part.X + part.W), y0 = ScreenY(part.Y), y1 = ScreenY(part.Y + part.H);
        float texelW = 1f / tex.Width, texelH = 1f / tex.Height;
        var q = new Quad
        {
            X0 = x0, Y0 = y0, X1 = x1, Y1 = y0, X2 = x0, Y2 = y1, X3 = x1, Y3 = y1,
            U0 = (r.X + part.X) * texelW, V0 = (r.Y + part.Y) * texelH,
            U1 = (r.X + part.X + part.W) * texelW, V1 = (r.Y + part.Y + part.H) * texelH,
            Color = color.PackedValue, Texture = r.Page,
        };
        q.SetClip(_clip);
        _quads.Add(q);
    }

    // ---- masks ---------------------------------------------------------------------

    private readonly List<RectF> _maskRects = new();
    private readonly List<RectF> _pieces2 = new();
    private readonly List<RectF> _scratchRects = new();

    /// <summary>The screen rectangles of the enabled sprite masks (their sprites' bounds).</summary>
    private void CollectMasks()
    {
        _maskRects.Clear();
        foreach (var m in _collector.Masks)
        {
            var mask = (SpriteMask)m.Renderer;
            var info = SpriteCatalog.Get(mask.Sprite);
            if (info == null) continue;
            float ppu = info.PixelsPerUnit > 0 ? info.PixelsPerUnit : 100f;
            float w = info.Width / ppu * MathF.Abs(m.Scale.X) * _k, h = info.Height / ppu * MathF.Abs(m.Scale.Y) * _k;
            var pos = ToScreen(m.Position);
            _maskRects.Add(new RectF(pos.X - info.Pivot.X * w, pos.Y - (1 - info.Pivot.Y) * h, w, h));
        }
    }

    /// <summary>
    /// Draws the parts of an unrotated sprite outside (or inside) every mask rectangle: the
    /// sprite's rectangle is cut into pieces, each drawn from the matching part of its region.
    /// </summary>
    private void DrawMasked(SpriteMaskInteraction interaction, Texture2D tex, AtlasRegion r, XnaVector2 topLeft, XnaVector2 scale,
        XnaColor color, SpriteEffects effects, bool flipX, bool flipY)
    {
        var whole = new RectF(topLeft.X, topLeft.Y, r.Width * scale.X, r.Height * scale.Y);
        _pieces2.Clear();
        if (interaction == SpriteMaskInteraction.VisibleInsideMask)
        {
            foreach (var m in _maskRects)
            {
                var i = whole.Intersect(m);
                if (!i.Empty) _pieces2.Add(i);
            }
        }
        else
        {
            _pieces2.Add(whole);
            foreach (var m in _maskRects)
            {
                _scratchRects.Clear();
                foreach (var p in _pieces2) MaskCut.Subtract(p, m, _scratchRects);
                _pieces2.Clear();
                _pieces2.AddRange(_scratchRects);
            }
        }
        foreach (var p in _pieces2)
        {
            float u0 = (p.X - whole.X) / whole.W, u1 = (p.Right - whole.X) / whole.W;
            float v0 = (p.Y - whole.Y) / whole.H, v1 = (p.Bottom - whole.Y) / whole.H;
            if (flipX) (u0, u1) = (1 - u1, 1 - u0);
            if (flipY) (v0, v1) = (1 - v1, 1 - v0);
            int sx = r.X + (int)MathF.Round(u0 * r.Width), sy = r.Y + (int)MathF.Round(v0 * r.Height);
            int sw = Math.Max(1, (int)MathF.Round(u1 * r.Width) - (sx - r.X)), sh = Math.Max(1, (int)MathF.Round(v1 * r.Height) - (sy - r.Y));
            Add(r.Page, tex, new XnaVector2(p.X, p.Y), new XnaRect(sx, sy, sw, sh), color, 0, XnaVector2.Zero,
                new XnaVector2(p.W / sw, p.H / sh), effects);
        }
    }


    private void DrawSlicedSprite(SpriteRenderer sr, Texture2D tex, AtlasRegion r, SpriteInfo info, XnaVector2 pos, float rotation,
        float sx, float sy, float ppu, XnaColor color)
    {
        // Work in screen pixels of the unrotated rectangle, then rotate each piece around the node.
        float w = sr.Size.X * sx * _k, h = sr.Size.Y * sy * _k;
        if (w <= 0 || h <= 0) return;
        float extent = (w + h) * 1.5f;
        if (pos.X < -extent || pos.Y < -extent || pos.X > _width + extent || pos.Y > _height + extent) return;
        float left = -info.Pivot.X * w, top = -(1 - info.Pivot.Y) * h;
        int n = sr.DrawMode == SpriteDrawMode.Sliced
            ? NineSlice.Slice(r.Width, r.Height, info.Border, w, h, sx * _k / ppu, _pieces)
            : NineSlice.Tile(r.Width, r.Height, r.Width * sx * _k / ppu, r.Height * sy * _k / ppu, w, h, _pieces);
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        for (int i = 0; i < n; i++)
        {
            var p = _pieces[i];
            float lx = left + p.DstX, ly = top + p.DstY;
            var at = new XnaVector2(pos.X + lx * cos - ly * sin, pos.Y + lx * sin + ly * cos);
            var src = new XnaRect(r.X + (int)p.SrcX, r.Y + (int)p.SrcY, Math.Max(1, (int)MathF.Round(p.SrcW)), Math.Max(1, (int)MathF.Round(p.SrcH)));
            Add(r.Page, tex, at, src, color, rotation, XnaVector2.Zero, new XnaVector2(p.DstW / src.Width, p.DstH / src.Height), SpriteEffects.None);
        }
    }

    /// <summary>Joints turning by less than this (cosine of the angle) are mitered; sharper ones get a round cap.</summary>
    private const float MiterCosine = 0.82f;

    private readonly List<XnaVector2> _linePoints = new();
    private readonly List<XnaVector2> _lineDirections = new();

    /// <summary>
    /// A line as one quad per segment (more along a colour or width gradient): shallow joints are
    /// mitered so neighbouring segments meet edge to edge, sharp ones keep a round cap over the corner.
    /// </summary>
    private void DrawLine(in WorldItem item, LineRenderer lr, Color tint)
    {
        var points = lr.Points;
        int count = points.Count;
        if (count < 2) return;
        if (!Region(SpriteCatalog.White, out var tex, out var white, out _)) return;
        bool haveDisc = Region(SpritePainters.DiscSprite, out var discTex, out var disc, out _);
        int segments = lr.Loop ? count : count - 1;

        _linePoints.Clear();
        _lineDirections.Clear();
        float total = 0;
        for (int i = 0; i < count; i++) _linePoints.Add(ToScreen(Point(lr, item, i)));
        for (int i = 0; i < segments; i++)
        {
            var d = _linePoints[(i + 1) % count] - _linePoints[i];
            float len = d.Length();
            total += len;
            _lineDirections.Add(len > 0 ? d / len : XnaVector2.Zero);
        }
        if (total <= 0) return;

        // Sample the middle of the white sprite so filtering never reaches an edge.
        var src = new XnaRect(white.X + 1, white.Y + 1, Math.Max(1, white.Width - 2), Math.Max(1, white.Height - 2));
        float run = 0;
        for (int i = 0; i < segments; i++)
        {
            var dir = _lineDirections[i];
            var sa = _linePoints[i];
            var sb = _linePoints[(i + 1) % count];
            float len = (sb - sa).Length();
            if (len <= 0) continue;
            float t0 = run / total, t1 = (run + len) / total;
            var ca = lr.ColorAt(t0);
            var cb = lr.ColorAt(t1);
            int pieces = Differs(ca, cb) || lr.StartWidth != lr.EndWidth ? Math.Clamp((int)(len / 12f), 1, 8) : 1;
            var normal = new XnaVector2(-dir.Y, dir.X);
            bool startMiter = Miter(lr, segments, i - 1, i, out var startDir);
            bool endMiter = Miter(lr, segments, i, i + 1, out var endDir);
            for (int k = 0; k < pieces; k++)
            {
                float f0 = (float)k / pieces, f1 = (float)(k + 1) / pieces;
                float tm = t0 + (t1 - t0) * (f0 + f1) / 2;
                var color = Premultiply(lr.ColorAt(tm) * tint);
                float half = Math.Max(1f, lr.WidthAt(tm) * _k) / 2;
                var o0 = k == 0 && startMiter ? MiterOffset(startDir, normal, half) : normal * half;
                var o1 = k == pieces - 1 && endMiter ? MiterOffset(endDir, normal, half) : normal * half;
                var p0 = sa + (sb - sa) * f0;
                var p1 = sa + (sb - sa) * f1;
                AddCorners(white.Page, tex, src, color, p0 - o0, p1 - o1, p0 + o0, p1 + o1);
            }
            // A round cap hides the gap at a sharp corner.
            bool joint = lr.Loop || i + 1 < segments;
            float jw = lr.WidthAt(t1) * _k;
            if (joint && !endMiter && haveDisc && jw > 2.5f)
                Add(disc.Page, discTex, sb, new XnaRect(disc.X, disc.Y, disc.Width, disc.Height), Premultiply(cb * tint), 0,
                    new XnaVector2(disc.Width / 2f, disc.Height / 2f), jw / disc.Width, SpriteEffects.None);
            run += len;
        }
    }

    /// <summary>Whether the joint between segments <paramref name="a"/> and <paramref name="b"/> is mitered, and the direction of its miter.</summary>
    private bool Miter(LineRenderer lr, int segments, int a, int b, out XnaVector2 miter)
    {
        miter = default;
        if (!lr.Loop && (a < 0 || b >= segments)) return false;
        var da = _lineDirections[(a + segments) % segments];
        var db = _lineDirections[b % segments];
        if (da == XnaVector2.Zero || db == XnaVector2.Zero || XnaVector2.Dot(da, db) < MiterCosine) return false;
        var m = new XnaVector2(-da.Y, da.X) + new XnaVector2(-db.Y, db.X);
        miter = XnaVector2.Normalize(m);
        return true;
    }

    /// <summary>The offset from the centre line to an edge at a mitered joint, for a segment with <paramref name="normal"/>.</summary>
    private static XnaVector2 MiterOffset(XnaVector2 miter, XnaVector2 normal, float half) => miter * (half / XnaVector2.Dot(miter, normal));

    /// <summary>Writes down a quad with the given corners (top-left, top-right, bottom-left, bottom-right) showing <paramref name="src"/>.</summary>
    private void AddCorners(int texture, Texture2D tex, XnaRect src, XnaColor color, XnaVector2 tl, XnaVector2 tr, XnaVector2 bl, XnaVector2 br)
    {
        float texelW = 1f / tex.Width, texelH = 1f / tex.Height;
        var q = new Quad
        {
            X0 = tl.X, Y0 = tl.Y, X1 = tr.X, Y1 = tr.Y, X2 = bl.X, Y2 = bl.Y, X3 = br.X, Y3 = br.Y,
            U0 = src.X * texelW, V0 = src.Y * texelH, U1 = (src.X + src.Width) * texelW, V1 = (src.Y + src.Height) * texelH,
            Color = color.PackedValue, Texture = texture,
        };
        q.SetClip(_clip);
        _quads.Add(q);
    }

    private static Vector2 Point(LineRenderer lr, in WorldItem item, int i) =>
        lr.UseWorldSpace ? lr.Points[i] : Vector2.Transform(lr.Points[i], item.WorldMatrix);

    private static bool Differs(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) > 0.01f;

    private void DrawParticles(in WorldItem item, ParticleSystem ps, Color tint)
    {
        if (ps.ParticleCount == 0) return;
        if (!Sprite(ps.Sprite ?? SpriteCatalog.White, out var tex, out var r, out _)) return;
        var src = new XnaRect(r.X, r.Y, r.Width, r.Height);
        var origin = new XnaVector2(r.Width / 2f, r.Height / 2f);
        float span = Math.Max(r.Width, r.Height);
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var world = ps.WorldSpace ? p.Position : Vector2.Transform(p.Position, item.WorldMatrix);
            float size = ps.SizeOf(p) * _k;
            if (size <= 0.1f) continue;
            var pos = ToScreen(world);
            if (pos.X < -size || pos.Y < -size || pos.X > _width + size || pos.Y > _height + size) continue;
            var color = Premultiply(ps.ColorOf(p) * tint);
            if (color.A == 0) continue;
            Add(r.Page, tex, pos, src, color, -p.Rotation * (MathF.PI / 180f), origin, size / span, SpriteEffects.None);
        }
    }

    private XnaVector2 ToScreen(Vector2 world) =>
        new(_width / 2f + (world.X - _camCenter.X) * _k, _height / 2f - (world.Y - _camCenter.Y) * _k);

    // ---- sprites -----------------------------------------------------------------

    /// <summary>A catalogued sprite's texture and region; repacks when the catalogue grew or changed.</summary>
    private bool Sprite(string name, out Texture2D tex, out AtlasRegion region, out SpriteInfo info)
    {
        var known = SpriteCatalog.Get(name);
        if (known == null)
        {
            if (_warned.Add(name)) EngineLog.LogWarning($"sprite '{name}' is not in the catalogue; drawing a plain square");
            known = SpriteCatalog.Get(SpriteCatalog.White)!;
            name = SpriteCatalog.White;
        }
        info = known;
        if (_atlas.TryGet(name, out region) && _atlas.IsCurrent(known))
        {
            tex = _pages[region.Page];
            return true;
        }
        // New or changed since the atlas was packed: repack before the next frame, plain white meanwhile.
        // One that was packed as it is but left out (too large) stays white.
        if (!_atlas.IsCurrent(known)) _rebuildAtlas = true;
        return Region(SpriteCatalog.White, out tex, out region, out _);
    }

    private bool Region(string name, out Texture2D tex, out AtlasRegion region, out bool found)
    {
        found = _atlas.TryGet(name, out region);
        tex = found ? _pages[region.Page] : null!;
        return found;
    }

    internal static XnaColor Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private static XnaColor ToXna(Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    public void Dispose()
    {
        foreach (var t in _pages) t.Dispose();
        foreach (var t in _glyphTextures) t.Dispose();
        DisposePictures();
        _cacheTarget?.Dispose();
        _batcher.Dispose();
    }
}
