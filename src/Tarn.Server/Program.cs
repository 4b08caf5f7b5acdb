/*
 * Ignores its arguments, writes one notice to stderr and exits with failure code 1.
 */
namespace Tarn.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("tarn server: not built yet");
        return 1;
    }
}
