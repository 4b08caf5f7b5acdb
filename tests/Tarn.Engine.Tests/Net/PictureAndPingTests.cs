using Tarn.Engine;

namespace Tarn.Engine.Tests.Net;

public class PictureTests
{
    // Each pixel's red is its column and green its row from the top, so a cut shows where it came from.
    private static Picture Grid(int width, int height)
    {
        var p = new Picture(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                p.SetPixel(x, y, (byte)x, (byte)y, 0);
        return p;
    }

    [Theory]
    [InlineData(6, 4, 3, 3, 1)] // wide: left columns, bottom rows
    [InlineData(4, 6, 3, 3, 3)] // tall
    [InlineData(5, 3, 4, 3, 0)] // lower than the side: the largest square at the corner
    [InlineData(2, 2, 512, 2, 0)]
    public void A_square_cut_comes_from_the_lower_left_corner(int width, int height, int side, int expectedSide, int firstRow)
    {
        var cut = Grid(width, height).SquareCut(side);
        Assert.Equal((expectedSide, expectedSide), (cut.Width, cut.Height));
        for (int y = 0; y < expectedSide; y++)
            for (int x = 0; x < expectedSide; x++)
                Assert.Equal(Color.FromBytes((byte)x, (byte)(firstRow + y), 0), cut.GetPixel(x, y));
        Assert.Equal((byte)(height - 1), cut.Pixels[^3]); // the bottom row is the picture's bottom row
    }

    [Fact]
    public void The_raw_format_round_trips_and_refuses_what_it_is_not()
    {
        var p = Grid(3, 2);
        var back = new RawPictureDecoder().Decode(RawPictureDecoder.Encode(p));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(p.Pixels, back.Pixels);

        var truncated = RawPictureDecoder.Encode(p)[..^1];
        var header = RawPictureDecoder.Encode(p);
        header[4] = 0; header[5] = 0; header[6] = 0; header[7] = 0x40; // absurd width
        foreach (var bad in new[] { truncated, header, "\x89PNG\r\n\x1a\n...."u8.ToArray(), Array.Empty<byte>() })
            Assert.Throws<FormatException>(() => new RawPictureDecoder().Decode(bad));
    }
}

public class PingTests
{
    [Fact]
    public void Scripted_echoes_answer_from_the_table_on_the_next_frame()
    {
        var host = new HeadlessHost();
        var ping = (ScriptedPing)host.World.Ping;
        ping.Answer("10.0.0.1", 35);
        ping.Answer("10.0.0.2", null);
        var a = ping.Send("10.0.0.1", 10000);
        var b = ping.Send("10.0.0.2", 10000);
        var c = ping.Send("10.0.0.3", 10000);
        Assert.False(a.IsDone);
        host.Step();
        Assert.Equal((true, true, 35L), (a.IsDone, a.Succeeded, a.RoundTripTime));
        Assert.Equal((true, false), (b.IsDone, b.Succeeded));
        Assert.NotNull(b.Error);
        Assert.False(c.IsDone);
    }

    [Fact]
    public void The_real_echo_of_loopback_completes_once_on_the_main_thread()
    {
        var host = new HeadlessHost();
        var request = new SystemPing(host.World).Send("127.0.0.1", 2000);
        int completions = 0;
        request.Completed += _ => completions++;
        Assert.True(host.RunUntilRealtime(() => request.IsDone, 10));
        host.Step(2);
        Assert.Equal(1, completions);
        // Sandboxes may forbid ICMP; then the echo fails with a reason instead of a time.
        Assert.True(request.Succeeded ? request.Error == null && request.RoundTripTime >= 0 : !string.IsNullOrEmpty(request.Error));
    }
}
