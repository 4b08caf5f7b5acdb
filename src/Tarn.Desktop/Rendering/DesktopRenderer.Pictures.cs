/*
 * Draws pictures made at run time, holding one texture for each Picture object. RawImage asks
 * PictureTextureOf for the entry, which is created or uploaded again as needed and stamped with
 * the current frame, and then adds one quad for it. ReleaseStalePictures advances the frame
 * counter and drops entries by the age of that stamp. The two dictionaries hold the same textures,
 * by picture and by slot, and must be changed together.
 */
using Microsoft.Xna.Framework.Graphics;
using Tarn.Engine;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Pictures made at run time (avatars, screenshots, drawing layers): each gets a texture of its
/// own, uploaded premultiplied when the picture's version moves, and released once it has not
/// been drawn for a while.
/// </summary>
internal sealed partial class DesktopRenderer
{
    /// <summary>
    /// Counted in frames. The sweep runs on every 30th frame, so a texture goes between 121 and 150
    /// frames after it was last drawn.
    /// </summary>
    private const int PictureKeepFrames = 120;

    private sealed class PictureTexture
    {
        public required Texture2D Texture;
        /// <summary>The texture's number among the quads' textures (never given to another).</summary>
        public int Slot;
        /// <summary>
        /// Starts at -1 so that the first draw uploads the pixels; this relies on picture versions
        /// not being negative.
        /// </summary>
        public int Version = -1;
        public long LastDrawn;
        /// <summary>
        /// Holds the premultiplied copy and is reused for later uploads, so a picture's pixel array
        /// must keep its length.
        /// </summary>
        public byte[]? Staging;
    }

    /// <summary>
    /// Keyed by object identity: two pictures with the same content get a texture each, and
    /// painting on one does not lose its entry.
    /// </summary>
    private readonly Dictionary<Picture, PictureTexture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _stalePictures = new();
    private readonly Dictionary<int, Texture2D> _pictureSlots = new();
    private int _nextPictureSlot;
    private long _frame;

    void IUiTarget.RawImage(RawImage image, Rect px, float alpha)
    {
        var c = image.DrawColor;
        var color = Premultiply(c with { A = c.A * alpha });
        // Leaves before the texture is looked up, so an invisible picture does not count as drawn
        // and its texture can be released.
        if (color.A == 0 || px.Width <= 0 || px.Height <= 0) return;
        var picture = image.Texture;
        if (picture == null)
        {
            DrawSolid(px, color);
            return;
        }
        var entry = PictureTextureOf(picture);
        var tex = entry.Texture;

        float x = px.X, y = px.Y, w = px.Width, h = px.Height;
        if (image.PreserveAspect)
        {
            float aspect = (float)picture.Width / picture.Height;
            // Fits the picture inside the box and centres it. A 200x100 picture in a 300x100 box
            // has aspect 2 against 3, so it is drawn 200 wide and moved 50 to the right.
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) / 2; w = nw; }
            else { float nh = w / aspect; y += (h - nh) / 2; h = nh; }
        }
        Add(TextureIds.Picture + entry.Slot, tex, new XnaVector2(x, y), new XnaRect(0, 0, picture.Width, picture.Height), color, 0, XnaVector2.Zero,
            new XnaVector2(w / picture.Width, h / picture.Height), SpriteEffects.None, point: !image.Smooth, version: entry.Version);
    }

    private PictureTexture PictureTextureOf(Picture picture)
    {
        if (!_pictures.TryGetValue(picture, out var entry))
        {
            entry = new PictureTexture { Texture = new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color) };
            entry.Slot = _nextPictureSlot++;
            _pictureSlots[entry.Slot] = entry.Texture;
            _pictures[picture] = entry;
        }
        entry.LastDrawn = _frame;
        if (entry.Version != picture.Version)
        {
            // The frame is written down before anything is drawn, so every quad of this frame sees the new pixels.
            entry.Staging ??= new byte[picture.Pixels.Length];
            Premultiplied(picture.Pixels, entry.Staging);
            entry.Texture.SetData(entry.Staging);
            entry.Version = picture.Version;
        }
        return entry;
    }

    private static void Premultiplied(byte[] straight, byte[] into)
    {
        // Adding 127 before the division rounds to the nearest value: 101 at alpha 128 gives 13055
        // / 255 = 51, where plain division would give 50. Opaque pixels would come out unchanged,
        // so they are copied without the arithmetic.
        for (int i = 0; i < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            if (a == 255)
            {
                into[i] = straight[i];
                into[i + 1] = straight[i + 1];
                into[i + 2] = straight[i + 2];
            }
            else
            {
                into[i] = (byte)((straight[i] * a + 127) / 255);
                into[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
                into[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            }
            into[i + 3] = (byte)a;
        }
    }

    /// <summary>Once a frame: textures of pictures no longer drawn are given back.</summary>
    private void ReleaseStalePictures()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        // Stale pictures are gathered first and removed afterwards, so the dictionary is not
        // changed while it is being walked.
        foreach (var (picture, entry) in _pictures)
            if (_frame - entry.LastDrawn > PictureKeepFrames) _stalePictures.Add(picture);
        foreach (var picture in _stalePictures)
        {
            var entry = _pictures[picture];
            // A picture drawn again after this gets a new texture, a new slot and a full upload.
            entry.Texture.Dispose();
            _pictureSlots.Remove(entry.Slot);
            _pictures.Remove(picture);
        }
        _stalePictures.Clear();
    }

    private void DisposePictures()
    {
        // The slot counter is not reset, so slot numbers are not handed out again after this.
        foreach (var entry in _pictures.Values) entry.Texture.Dispose();
        _pictures.Clear();
        _pictureSlots.Clear();
    }
}
