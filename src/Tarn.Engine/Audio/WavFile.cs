/*
 * Streams mono float samples to disk as 16-bit PCM and reads WAV bytes back into floats. The
 * writer puts down a header with zero sizes first, appends converted blocks while counting frames,
 * and on disposal rewinds to rewrite the header with the real sizes, so a file is complete only
 * after Dispose. The reader walks the chunks in order, keeps the format fields and returns at the
 * first data chunk.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarn.Engine;

/// <summary>
/// Writes mono 16-bit PCM WAV as blocks arrive; the sizes in the header are filled in on
/// <see cref="Dispose"/>.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream _stream;
    /// <summary>
    /// Reused for each block, so Write allocates nothing per call; it holds 4096 samples of two
    /// bytes, and longer input is split.
    /// </summary>
    private readonly byte[] _block = new byte[4096 * 2];
    private long _frames;
    private bool _disposed;

    public WavWriter(Stream stream, int sampleRate)
    {
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("A WAV file needs a writable, seekable stream.", nameof(stream));
        _stream = stream;
        SampleRate = sampleRate;
        // Reserves the 44 header bytes so samples can follow at once; the frame count is not known
        // yet.
        WriteHeader(0);
    }

    public int SampleRate { get; }
    public long Frames => _frames;

    public static WavWriter Create(string path, int sampleRate)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new WavWriter(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), sampleRate);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _block.Length / 2);
            for (int i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_block.AsSpan(i * 2), ToPcm(samples[i]));
            _stream.Write(_block, 0, n * 2);
            _frames += n;
            samples = samples[n..];
        }
    }

    /// <summary>
    /// Clamps first so loud input saturates instead of wrapping: 1.5 becomes 32767 and -1 becomes
    /// -32767.
    /// </summary>
    public static short ToPcm(float s) => (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);

    private void WriteHeader(long frames)
    {
        long data = frames * 2;
        Span<byte> h = stackalloc byte[44];
        Encoding.ASCII.GetBytes("RIFF", h);
        // The RIFF size leaves out its own eight leading bytes, hence 44 - 8 = 36 plus the data:
        // 100 frames give 200 data bytes and 236 here. Sizes beyond 32 bits are capped at the
        // maximum.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + data));
        Encoding.ASCII.GetBytes("WAVEfmt ", h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);           // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);           // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        Encoding.ASCII.GetBytes("data", h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, data));
        _stream.Write(h);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The header has a fixed length, so writing it again from position 0 replaces the first
        // one and leaves the samples untouched.
        _stream.Position = 0;
        WriteHeader(_frames);
        _stream.Dispose();
    }
}

/// <summary>Reads WAV files: 16-bit PCM (what this engine writes) and 32-bit float (what sound devices record); the first channel of several.</summary>
public static class WavFile
{
    public static (int sampleRate, float[] samples) Read(byte[] bytes)
    {
        var b = bytes.AsSpan();
        if (b.Length < 12 || Encoding.ASCII.GetString(b[..4]) != "RIFF" || Encoding.ASCII.GetString(b[8..12]) != "WAVE")
            throw new InvalidDataException("not a RIFF WAVE file");
        int at = 12, rate = 0, channels = 0, bits = 0, format = 0;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b.Slice(at, 4));
            // Limits the declared size to the bytes left, which keeps the slice in range for
            // truncated files and the result within int.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]), (uint)(b.Length - at - 8));
            var body = b.Slice(at + 8, size);
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                // Relies on a fmt chunk having come earlier; without one the fields are still zero
                // and the file is rejected.
                bool pcm16 = format == 1 && bits == 16, float32 = format == 3 && bits == 32;
                if (!(pcm16 || float32) || channels < 1) throw new InvalidDataException("only 16-bit PCM and 32-bit float WAV are read");
                // A recorder that was cut off may leave the data size unwritten: take what is there.
                var data = size == 0 ? b[(at + 8)..] : body;
                // Bytes per frame over all channels, so stepping by it picks the first channel.
                // For 16-bit stereo it is 4, and 10 data bytes yield 2 frames with the odd 2
                // dropped.
                int width = bits / 8 * channels;
                int frames = data.Length / width;
                var samples = new float[frames];
                for (int i = 0; i < frames; i++)
                    samples[i] = pcm16
                        ? BinaryPrimitives.ReadInt16LittleEndian(data[(i * width)..]) / 32768f
                        : BinaryPrimitives.ReadSingleLittleEndian(data[(i * width)..]);
                return (rate, samples);
            }
            // Chunks are padded to even length, so a 5-byte body advances 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
