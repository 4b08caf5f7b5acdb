using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Sends quads to the device: consecutive quads with the same texture, blend, filter and
/// scissor go in one draw call, with the sprite batch's shader, projection and triangle
/// order, so a quad lands on exactly the pixels the sprite batch would give it.
/// </summary>
internal sealed class QuadBatcher : IDisposable
{
    private const int MaxQuads = 4096;

    private static readonly BlendState AdditivePremultiplied = new()
    {
        Name = "AdditivePremultiplied",
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true, Name = "QuadsScissored" };

    private readonly GraphicsDevice _device;
    private readonly SpriteEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private int _count;
    private Texture2D? _texture;
    private QuadBlend _blend;
    private bool _point;
    private PixelRect _clip;

    public QuadBatcher(GraphicsDevice device)
    {
        _device = device;
        _effect = new SpriteEffect(device);
        for (int i = 0; i < MaxQuads; i++)
        {
            // Two triangles per quad, as the sprite batch makes them: TL TR BL, TR BR BL.
            int v = i * 4, k = i * 6;
            _indices[k] = (short)v;
            _indices[k + 1] = (short)(v + 1);
            _indices[k + 2] = (short)(v + 2);
            _indices[k + 3] = (short)(v + 1);
            _indices[k + 4] = (short)(v + 3);
            _indices[k + 5] = (short)(v + 2);
        }
    }

    /// <summary>Draw calls, quads and the pixels they cover (at most their scissored bounds), summed since the start.</summary>
    public long DrawCalls { get; set; }
    public long Quads { get; set; }
    public double Pixels { get; set; }

    /// <summary>Adds a quad drawn from <paramref name="texture"/>; what was queued before goes first when the state differs.</summary>
    public void Add(in Quad q, Texture2D texture)
    {
        var clip = q.Clip;
        if (_count > 0 && (_count == MaxQuads || !ReferenceEquals(texture, _texture) || q.Blend != _blend || q.Point != _point || clip != _clip))
            Flush();
        _texture = texture;
        _blend = q.Blend;
        _point = q.Point;
        _clip = clip;
        Pixels += Math.Min(q.Area, q.Bounds.Area);
        var color = new XnaColor { PackedValue = q.Color };
        int v = _count * 4;
        _vertices[v] = new VertexPositionColorTexture(new XnaVector3(q.X0, q.Y0, 0), color, new XnaVector2(q.U0, q.V0));
        _vertices[v + 1] = new VertexPositionColorTexture(new XnaVector3(q.X1, q.Y1, 0), color, new XnaVector2(q.U1, q.V0));
        _vertices[v + 2] = new VertexPositionColorTexture(new XnaVector3(q.X2, q.Y2, 0), color, new XnaVector2(q.U0, q.V1));
        _vertices[v + 3] = new VertexPositionColorTexture(new XnaVector3(q.X3, q.Y3, 0), color, new XnaVector2(q.U1, q.V1));
        _count++;
    }

    /// <summary>Draws what is queued.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        var target = _device.Viewport;
        var clip = _clip.Intersect(new PixelRect(0, 0, target.Width, target.Height));
        if (!clip.Empty)
        {
            // The pass sets the shader's textures from its own parameters: it goes first.
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.BlendState = _blend switch
            {
                QuadBlend.Additive => AdditivePremultiplied,
                QuadBlend.Replace => BlendState.Opaque,
                _ => BlendState.AlphaBlend,
            };
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = Scissored;
            _device.ScissorRectangle = new XnaRect(clip.X, clip.Y, clip.W, clip.H);
            _device.SamplerStates[0] = _point ? SamplerState.PointClamp : SamplerState.LinearClamp;
            _device.Textures[0] = _texture;
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count * 4, _indices, 0, _count * 2);
            DrawCalls++;
            Quads += _count;
        }
        _count = 0;
        _texture = null;
    }

    public void Dispose() => _effect.Dispose();
}
