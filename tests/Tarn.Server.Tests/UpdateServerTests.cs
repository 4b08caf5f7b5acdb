/*
 * Tests signed updates from both ends: the command-line tools that make a key and sign a folder,
 * and the HTTP server that publishes that folder. xUnit creates a new instance for each test, so
 * each one works in its own temporary directory, with two files under Publish and the key beside
 * that folder, not in it. Tool runs a command directly and hands back its exit code and captured
 * text.
 */
using System.Net;
using Tarn.Protocol.Updates;
using Tarn.Server.Updates;

namespace Tarn.Server.Tests;

public sealed class UpdateServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-updates-" + Guid.NewGuid().ToString("N"));
    private string Publish => Path.Combine(_dir, "publish");
    private string KeyFile => Path.Combine(_dir, "signing.pem");

    public UpdateServerTests()
    {
        Directory.CreateDirectory(Path.Combine(Publish, "Languages"));
        File.WriteAllText(Path.Combine(Publish, "Languages", "esperanto.json"), "{\"game_play\":\"Ludi\"}");
        File.WriteAllText(Path.Combine(Publish, "colors.json"), "[1,2]");
    }

    public void Dispose()
    {
        // An IOException during cleanup, such as a file still in use, does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static (int code, string output, string error) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Run gives null when the arguments name no tool command, as the end of the first test
        // shows, so null here means the command was not recognised.
        int? code = ServerTools.Run(args, output, error);
        Assert.NotNull(code);
        return (code.Value, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_commands_make_a_key_and_sign_a_folder_that_the_public_key_verifies()
    {
        var (code, publicKey, _) = Tool("--new-update-key", KeyFile);
        Assert.Equal(0, code);
        publicKey = publicKey.Trim();
        // Unix file modes do not exist on Windows. Elsewhere the private key must be readable and
        // writable by its owner alone (0600).
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.Equal(1, Tool("--new-update-key", KeyFile).code); // never overwritten

        Assert.Equal(0, Tool("--sign-updates", Publish, "--key", KeyFile, "--version", "7").code);
        var manifest = UpdateSigning.Verify(File.ReadAllBytes(Path.Combine(Publish, UpdateSigning.VersionFileName)), publicKey, ServerTools.Project);
        Assert.Equal("7", manifest.version);
        // The expected order is ordinal, where 'L' (76) comes before 'c' (99), and paths use
        // forward slashes on every platform. The next check relies on it: files[1] is colors.json.
        Assert.Equal(new[] { "Languages/esperanto.json", "colors.json" }, manifest.files.Select(f => f.path));
        Assert.Equal(UpdateSigning.Sha256(File.ReadAllBytes(Path.Combine(Publish, "colors.json"))), manifest.files[1].sha256);

        // A key kept inside the folder would be published with it.
        File.Copy(KeyFile, Path.Combine(Publish, "key.pem"));
        var (refused, _, why) = Tool("--sign-updates", Publish, "--key", Path.Combine(Publish, "key.pem"));
        Assert.Equal(1, refused);
        Assert.Contains("inside the folder", why);
        Assert.Null(ServerTools.Run(new[] { "--port", "1" }, TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public async Task The_server_serves_the_version_file_and_the_listed_files_and_nothing_else()
    {
        var (privatePem, _) = UpdateSigning.CreateKeyPair();
        File.WriteAllText(KeyFile, privatePem);
        Assert.Equal(0, Tool("--sign-updates", Publish, "--key", KeyFile).code);
        // Written after signing, so this file lies in the published folder but is absent from the
        // manifest. The next one sits a level above the folder, as a target for the path checks.
        File.WriteAllText(Path.Combine(Publish, "unlisted.txt"), "added after signing");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside the folder");

        await using var server = await TestServer.StartAsync(new LocalServerOptions { UpdatesDir = Publish });
        using var http = new HttpClient();
        var version = UpdateServer.VersionFileUrl(server.Server.BaseUrl);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Publish, UpdateSigning.VersionFileName)), await http.GetByteArrayAsync(version));
        Assert.Equal("{\"game_play\":\"Ludi\"}", await http.GetStringAsync(new Uri(version, "files/Languages/esperanto.json")));

        // An encoded slash (%2F) is not a separator to the client's Uri, so "..%2F" is sent as it
        // stands and not collapsed before the request. Any status from 400 to 404 counts as a
        // refusal.
        foreach (var path in new[] { "files/unlisted.txt", "files/..%2Fsecret.txt", "files/%2E%2E/secret.txt", "files/Languages/..%2F..%2Fsecret.txt", "files/" })
            Assert.InRange((int)(await http.GetAsync(new Uri(version, path))).StatusCode, 400, 404);
    }
}
