/*
 * Runs the one-shot commands that take the place of the server, and finds server settings in the
 * environment. Run picks a command by the first argument and returns its exit code, or null so
 * that ServerMain goes on to start a server. The key that NewKey writes can then be given to Sign,
 * which makes the version file that UpdateServer serves. ServerMain calls DefaultDataDir and
 * RelayKeyFromEnvironment itself while starting.
 */
using System.Globalization;
using Tarn.Protocol.Updates;
using Tarn.Server.Relay;

namespace Tarn.Server;

/// <summary>The server's one-shot commands: update keys and signing, and the list of received reports.</summary>
public static class ServerTools
{
    public const string Usage =
        """
          Tarn.Server --new-update-key FILE                    write a new P-256 signing key (PEM) to FILE and print its public key
          Tarn.Server --sign-updates DIR --key FILE [--version V]
                                                               list every file of DIR with size and SHA-256 in DIR/version.json, signed
          Tarn.Server --list-reports DIR                       list the bug reports received in the server data folder DIR
        """;

    public const string Project = "tarn";

    /// <summary>Runs a command if the arguments name one; null when they do not.</summary>
    public static int? Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return null;
        // Only the first argument selects a command; in --port 8000 --list-reports DIR the second
        // option is left to ServerMain, which rejects it.
        switch (args[0])
        {
            case "--new-update-key" when args.Length == 2:
                return NewKey(args[1], output, error);
            case "--sign-updates" when args.Length is 4 or 6 && args[2] == "--key" && (args.Length == 4 || args[4] == "--version"):
                return Sign(args[1], args[3], args.Length == 6 ? args[5] : null, output, error);
            case "--list-reports" when args.Length == 2:
                foreach (var line in BugReportRelay.ListReports(args[1])) output.WriteLine(line);
                return 0;
            // A known name whose guard failed gets the commands' usage; returning null would make
            // ServerMain parse it as a server option.
            case "--new-update-key" or "--sign-updates" or "--list-reports":
                error.WriteLine("usage:\n" + Usage);
                return 2;
            default:
                return null;
        }
    }

    private static int NewKey(string file, TextWriter output, TextWriter error)
    {
        // This test gives a clear message; CreateNew below holds the rule, since it fails if the
        // file appears in between.
        if (File.Exists(file))
        {
            error.WriteLine($"{file} exists already; a signing key is never overwritten");
            return 1;
        }
        var (privatePem, publicKey) = UpdateSigning.CreateKeyPair();
        try
        {
            using (var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write))
            {
                // The mode is narrowed to the owner while the file is still empty, so the private
                // key is not written under wider permissions. The call is not supported on
                // Windows.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var writer = new StreamWriter(stream);
                writer.Write(privatePem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot write {file}: {e.Message}");
            return 1;
        }
        output.WriteLine(publicKey);
        return 0;
    }

    private static int Sign(string folder, string keyFile, string? version, TextWriter output, TextWriter error)
    {
        try
        {
            var root = Path.GetFullPath(folder);
            // Both paths are made absolute so that the prefix test compares like with like. The
            // separator added there keeps a key in /srv/pub-keys from counting as inside /srv/pub.
            var key = Path.GetFullPath(keyFile);
            // A key inside the published folder would be listed and served with it.
            if (key.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                error.WriteLine("the signing key lies inside the folder to publish; keep it elsewhere");
                return 1;
            }
            // Fixed-width fields from year to second make later versions sort after earlier ones
            // as text; 09:05:07 UTC ends in 090507.
            version ??= DateTime.UtcNow.ToString("yyyy.MM.dd.HHmmss", CultureInfo.InvariantCulture);
            var manifest = UpdateSigning.Describe(root, Project, version);
            var text = UpdateSigning.Sign(manifest, File.ReadAllText(key));
            var target = Path.Combine(root, UpdateSigning.VersionFileName);
            // Written beside the target, then renamed over it, because UpdateServer reads the
            // version file while serving and must not meet a half-written one. The manifest is
            // already signed here, so a failure in Describe or Sign leaves the previous version
            // file as it was.
            File.WriteAllText(target + ".tmp", text);
            File.Move(target + ".tmp", target, overwrite: true);
            output.WriteLine($"signed {manifest.files.Count} files as version {version} in {target}");
            return 0;
        }
        catch (Exception e) when (e is UpdateException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("cannot sign the update: " + e.Message);
            return 1;
        }
    }

    /// <summary>$TARN_SERVER_DATA, else $XDG_DATA_HOME/tarn-server, else ~/.local/share/tarn-server.</summary>
    public static string DefaultDataDir()
    {
        var env = Environment.GetEnvironmentVariable("TARN_SERVER_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "tarn-server");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "tarn-server");
    }

    /// <summary>The relay key of the configuration: the file named by $TARN_RELAY_KEY_FILE, else $TARN_RELAY_KEY; none without either.</summary>
    public static SecretText? RelayKeyFromEnvironment(out string? problem)
    {
        problem = null;
        var file = Environment.GetEnvironmentVariable("TARN_RELAY_KEY_FILE");
        if (!string.IsNullOrWhiteSpace(file))
        {
            try
            {
                // Trim drops the line break that often ends a text file and would otherwise become
                // part of the key.
                var text = File.ReadAllText(file).Trim();
                if (text.Length > 0) return new SecretText(text);
                problem = "the relay key file is empty";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "the relay key file cannot be read: " + e.Message;
            }
            // A named file that fails ends the search: $TARN_RELAY_KEY is not tried, and problem
            // says why there is no key.
            return null;
        }
        var value = Environment.GetEnvironmentVariable("TARN_RELAY_KEY");
        // With neither variable set, problem stays null, so ServerMain reports nothing and runs
        // without a key.
        return string.IsNullOrEmpty(value) ? null : new SecretText(value);
    }
}
