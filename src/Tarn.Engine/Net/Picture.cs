using System.Buffers.Binary;

namespace Tarn.Engine;

/// <summary>A picture in memory: RGBA bytes, rows from the top, four bytes a pixel.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture has a positive size.");
        if (pixels != null && pixels.Length != checked(width * height * 4))
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[checked(width * height * 4)];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Raised by <see cref="Apply"/>; a backend that keeps a copy of the pixels uploads them again when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Marks changes made to <see cref="Pixels"/> as finished, so they are shown.</summary>
    public void Apply() => Version++;

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(byte r, byte g, byte b, byte a)
    {
        uint packed = BitConverter.IsLittleEndian ? (uint)(r | g << 8 | b << 16 | a << 24) : (uint)(a | b << 8 | g << 16 | r << 24);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan()).Fill(packed);
    }

    /// <summary>A copy with its own pixels.</summary>
    public Picture Clone() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = Index(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <summary>
    /// The square of <paramref name="side"/> pixels at the lower-left corner. A picture narrower or
    /// lower than that gives the largest square it holds at that corner.
    /// </summary>
    public Picture SquareCut(int side)
    {
        if (side <= 0) throw new ArgumentOutOfRangeException(nameof(side));
        side = Math.Min(side, Math.Min(Width, Height));
        var cut = new Picture(side, side);
        int top = Height - side;
        for (int row = 0; row < side; row++)
            Buffer.BlockCopy(Pixels, Index(0, top + row), cut.Pixels, row * side * 4, side * 4);
        return cut;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y));
        return (y * Width + x) * 4;
    }
}

/// <summary>Encodes a picture for sending (bug report screenshots).</summary>
public interface IPictureEncoder
{
    /// <summary>The picture as JPEG bytes at a quality of 1..100.</summary>
    byte[] EncodeJpeg(Picture picture, int quality);
}

/// <summary>Turns the bytes of a fetched picture (PNG, JPEG) into a <see cref="Picture"/>.</summary>
public interface IPictureDecoder
{
    /// <exception cref="FormatException">the bytes are not a picture this decoder reads</exception>
    Picture Decode(byte[] data);
}

/// <summary>
/// A decoder of a small uncompressed format for tests and headless runs: "RGBA", width and
/// height as 32-bit little-endian integers, then the pixels row by row from the top.
/// </summary>
public sealed class RawPictureDecoder : IPictureDecoder
{
    private const int HeaderSize = 12;
    private const int MaxSide = 16384;

    public Picture Decode(byte[] data)
    {
        if (data.Length < HeaderSize || data[0] != 'R' || data[1] != 'G' || data[2] != 'B' || data[3] != 'A')
            throw new FormatException("Not a raw RGBA picture.");
        int width = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        int height = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new FormatException($"Bad picture size {width}x{height}.");
        long size = (long)width * height * 4;
        if (data.Length - HeaderSize != size)
            throw new FormatException($"Expected {size} bytes of pixels, got {data.Length - HeaderSize}.");
        return new Picture(width, height, data.AsSpan(HeaderSize).ToArray());
    }

    public static byte[] Encode(Picture picture)
    {
        var data = new byte[HeaderSize + picture.Pixels.Length];
        "RGBA"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), picture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), picture.Height);
        picture.Pixels.CopyTo(data, HeaderSize);
        return data;
    }
}

/// <summary>
/// The encoder of headless runs and tests: no JPEG codec is at hand there, so it writes the raw
/// test format that <see cref="RawPictureDecoder"/> reads.
/// </summary>
public sealed class RawPictureEncoder : IPictureEncoder
{
    public byte[] EncodeJpeg(Picture picture, int quality) => RawPictureDecoder.Encode(picture);
}
