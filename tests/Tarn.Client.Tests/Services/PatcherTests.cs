/*
 * Runs the data patcher from request to installed files, with a real temporary folder on one side
 * and a scripted HTTP client on the other. Fixture.Publish builds a manifest from file texts,
 * signs it and routes the answers; Fixture.Run starts a patcher and steps the world until it
 * stops. Several tests install V1 as a base, then serve a good, bad or interrupted update and
 * compare the folder with what is expected. CrashingStorage stands between patcher and disk to
 * break off an install at a chosen write or rename. UserData.Storage is static and is pointed at
 * the current world's storage before a patcher is made.
 */
using System.Security.Cryptography;
using System.Text;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Updates;

namespace Tarn.Client.Tests.Services;

public class PatcherTests
{
    private const string Url = "http://updates.test/updates/version.json";
    private const string Files = "http://updates.test/updates/files/";

    private static readonly Dictionary<string, string> V1 = new()
    {
        ["Languages/esperanto.json"] = "{\"game_play\":\"Ludi\"}",
        ["config/colors.json"] = "[1,2,3]",
        ["readme.txt"] = "first",
    };

    /// <summary>
    /// Set against V1, this holds four cases: a new text of the same length (Ludi to Ludu), an
    /// unchanged file, a file that grows and an added one.
    /// </summary>
    private static readonly Dictionary<string, string> V2 = new()
    {
        ["Languages/esperanto.json"] = "{\"game_play\":\"Ludu\"}",
        ["config/colors.json"] = "[1,2,3]",
        ["readme.txt"] = "second, longer",
        ["config/new.json"] = "{}",
    };

    /// <summary>A world on a real data folder, an update key, a scripted update server and a host for the patcher's routines.</summary>
    public sealed class Fixture : IDisposable
    {
        /// <summary>
        /// A storage passed in takes the place of the temporary disk folder, and Root follows it.
        /// Dir is then just the fixture's own folder name, not where the data lies.
        /// </summary>
        public Fixture(IPersistentStorage? storage = null)
        {
            Dir = Path.Combine(Path.GetTempPath(), "tarn-patch-" + Guid.NewGuid().ToString("N"));
            Client = new ClientFixture();
            Disk = new DiskStorage(Dir);
            World.Storage = storage ?? Disk;
            // Static, so it has to be set for each fixture or it would keep whatever an earlier
            // test left.
            UserData.Storage = World.Storage;
            (PrivateKey, PublicKey) = UpdateSigning.CreateKeyPair();
            Root = World.Storage.DataPath + "/GameData";
            Host = World.CreateNode("Host").AddComponent<RoutineHost>();
            Client.Host.Step();
        }

        public string Dir { get; }
        public ClientFixture Client { get; }
        public DiskStorage Disk { get; }
        public World World => Client.World;
        public ScriptedHttpClient Http => (ScriptedHttpClient)World.Http;
        public string PrivateKey { get; }
        public string PublicKey { get; }
        public string Root { get; }
        public RoutineHost Host { get; }

        /// <summary>
        /// Gives a new patcher at each call. A null key falls back to the fixture's public key, so
        /// a test without any key has to build its DataPatcher directly.
        /// </summary>
        public DataPatcher Patcher(string? key = null) =>
            new(World, Root, Url, key ?? PublicKey, GamePatcher.Project, e => Host.StartRoutine(e));

        /// <summary>Serves a signed update of the files; the version file text can be altered on the way.</summary>
        public void Publish(Dictionary<string, string> files, string version, Func<string, string>? alter = null)
        {
            // Sizes and hashes come from the true contents, and alter changes just the version
            // file text that is served. Routing an address again replaces its earlier answer,
            // which lets a test publish V2 over V1 or spoil one file afterwards.
            var manifest = Manifest(files, version);
            var text = UpdateSigning.Sign(manifest, PrivateKey);
            Http.Route(Url, 200, alter?.Invoke(text) ?? text);
            foreach (var (path, content) in files) Http.Route(Files + path, 200, content);
        }

        public PatchResult Run(DataPatcher patcher, bool install = true)
        {
            // Both calls return whether the work was started. The work itself is a routine, so
            // frames have to run before Result is read; with install false the patcher just looks
            // for updates.
            Assert.True(install ? patcher.Run() : patcher.CheckForUpdates());
            Assert.True(Client.Host.RunUntil(() => !patcher.IsRunning, 120));
            return patcher.Result;
        }

        /// <summary>Every file below the data folder with its bytes.</summary>
        public SortedDictionary<string, string> Snapshot()
        {
            // Bytes become Base64 text so that two snapshots compare by content. The patcher's own
            // folder lies below Root and is included, so leftovers there show up too. A missing
            // data folder gives an empty result.
            var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
            if (!Directory.Exists(Root)) return all;
            foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
                all[Path.GetRelativePath(Root, file)] = Convert.ToBase64String(File.ReadAllBytes(file));
            return all;
        }

        public string Read(string path) => File.ReadAllText(Path.Combine(Root, path));

        public void Dispose()
        {
            Client.Dispose();
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so it
            // cannot fail a test here.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Has no code of its own; the patcher's routines need a component on a live node to run on.
    /// </summary>
    public sealed class RoutineHost : Behaviour;

    private static UpdateManifest Manifest(Dictionary<string, string> files, string version) => new()
    {
        project = GamePatcher.Project,
        version = version,
        files = files.Select(kv => new UpdateFile { path = kv.Key, size = Encoding.UTF8.GetByteCount(kv.Value), sha256 = UpdateSigning.Sha256(Encoding.UTF8.GetBytes(kv.Value)) }).ToList(),
    };

    /// <summary>A version file signed over any manifest text, past the checks of the signing side.</summary>
    private static string SignRaw(string manifestText, string privatePem)
    {
        // Signs with ECDsa directly, so a manifest with forbidden paths still carries a valid
        // signature and has to be refused for the path. The format writes r and s at fixed width
        // instead of as DER; with a format the patcher does not expect, the signature check would
        // refuse first and give the wrong message.
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        var signature = key.SignData(Encoding.UTF8.GetBytes(manifestText), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return JsonParser.Parser.Serialize(new SignedVersionFile { manifest = manifestText, signature = Convert.ToBase64String(signature) });
    }

    /// <summary>The version file with its list changed after signing (the version raised), the signature kept.</summary>
    private static string Tamper(string versionFile)
    {
        var signed = JsonParser.Parser.Parse<SignedVersionFile>(versionFile)!;
        signed.manifest = signed.manifest.Replace("\"version\":\"2\"", "\"version\":\"3\"");
        // Replace returns the text unchanged when nothing matches; without this check a different
        // JSON spelling would leave the update valid and the case would test nothing.
        Assert.Contains("\"3\"", signed.manifest);
        return JsonParser.Parser.Serialize(signed);
    }

    private static string WithEntry(UpdateFile entry)
    {
        var m = Manifest(V2, "2");
        m.files.Add(entry);
        return JsonParser.Parser.Serialize(m);
    }

    [Fact]
    public void An_update_is_installed_then_a_damaged_file_is_repaired_and_only_it_is_fetched_again()
    {
        using var f = new Fixture();
        f.Publish(V1, "1");
        Assert.Equal(PatchResult.UpdateAvailable, f.Run(f.Patcher(), install: false));
        Assert.Equal(PatchResult.Success, f.Run(f.Patcher()));
        foreach (var (path, content) in V1) Assert.Equal(content, f.Read(path));
        Assert.Equal("1", DataPatcher.GetCurrentVersion(f.World.Storage, f.Root, GamePatcher.Project));
        Assert.False(Directory.Exists(Path.Combine(f.Root, UpdateSigning.ReservedFolder, DataPatcher.StagingFolderName)));
        Assert.Equal(PatchResult.AlreadyUpToDate, f.Run(f.Patcher(), install: false));

        // Seven characters, like the correct text, so the size still fits and just the hash shows
        // the damage.
        File.WriteAllText(Path.Combine(f.Root, "config/colors.json"), "[9,9,9]");
        Assert.Equal(PatchResult.UpdateAvailable, f.Run(f.Patcher(), install: false));
        // Sent keeps the requests of the earlier runs, so the comparison starts after them: one
        // for the version file, then one for the damaged file and none for the intact ones.
        int before = f.Http.Sent.Count;
        var repair = f.Patcher();
        Assert.Equal(PatchResult.Success, f.Run(repair));
        Assert.Equal(new[] { Url, Files + "config/colors.json" }, f.Http.Sent.Skip(before).Select(r => r.Url));
        Assert.Equal("[1,2,3]", f.Read("config/colors.json"));
        Assert.Equal((1, 1), (repair.FilesDone, repair.FilesTotal));

        // The next version replaces what changed and adds what is new; the player's own files stay.
        File.WriteAllText(Path.Combine(f.Root, "Languages/mine.json"), "{}");
        f.Publish(V2, "2");
        Assert.Equal(PatchResult.Success, f.Run(f.Patcher()));
        foreach (var (path, content) in V2) Assert.Equal(content, f.Read(path));
        Assert.Equal("{}", f.Read("Languages/mine.json"));
        Assert.Equal("2", DataPatcher.GetCurrentVersion(f.World.Storage, f.Root, GamePatcher.Project));
    }

    /// <summary>
    /// Each row has a name, an action that serves the bad update once V1 is installed, and a piece
    /// of the expected message, which shows that the right check refused it. "second, LONGER" has
    /// the 14 bytes of the true text, so it gets past the size and fails on the hash; "short" has 5
    /// and fails on the size. The path rows use SignRaw so that their signature holds.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, string> BadUpdates => new()
    {
        { "unsigned", f => f.Publish(V2, "2", t => t.Replace(JsonParser.Parser.Parse<SignedVersionFile>(t)!.signature, "")), "not signed" },
        { "tampered", f => f.Publish(V2, "2", Tamper), "signature does not match" },
        { "truncated", f => f.Publish(V2, "2", t => t[..(t.Length / 2)]), "damaged or incomplete" },
        { "signed with another key", f => { var other = UpdateSigning.CreateKeyPair().privatePem; f.Http.Route(Url, 200, UpdateSigning.Sign(Manifest(V2, "2"), other)); foreach (var (p, c) in V2) f.Http.Route(Files + p, 200, c); }, "signature does not match" },
        { "for another project", f => { var m = Manifest(V2, "2"); m.project = "other"; f.Http.Route(Url, 200, UpdateSigning.Sign(m, f.PrivateKey)); }, "not \"tarn\"" },
        { "a file whose hash does not match", f => { f.Publish(V2, "2"); f.Http.Route(Files + "readme.txt", 200, "second, LONGER"); }, "SHA-256" },
        { "a file of another size", f => { f.Publish(V2, "2"); f.Http.Route(Files + "readme.txt", 200, "short"); }, "bytes instead of" },
        { "a server that stops mid-download", f => { f.Publish(V2, "2"); f.Http.RouteError(Files + "readme.txt", "connection reset"); }, "connection reset" },
        { "a version file that does not come", f => f.Http.RouteError(Url, "connection refused"), "could not be fetched" },
        { "a path that climbs out", f => f.Http.Route(Url, 200, SignRaw(WithEntry(new UpdateFile { path = "../evil.txt", size = 1, sha256 = new string('a', 64) }), f.PrivateKey)), "leaves or skips a folder" },
        { "an absolute path", f => f.Http.Route(Url, 200, SignRaw(WithEntry(new UpdateFile { path = "/tmp/evil.txt", size = 1, sha256 = new string('a', 64) }), f.PrivateKey)), "not a relative path" },
        { "a path into the patcher's folder", f => f.Http.Route(Url, 200, SignRaw(WithEntry(new UpdateFile { path = ".tarn-patch/journal.json", size = 1, sha256 = new string('a', 64) }), f.PrivateKey)), "patcher's own folder" },
    };

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_bad_update_fails_with_a_clear_message_and_leaves_the_installed_data_byte_for_byte(string what, Action<Fixture> serve, string message)
    {
        using var f = new Fixture();
        f.Publish(V1, "1");
        Assert.Equal(PatchResult.Success, f.Run(f.Patcher()));
        // Taken after the good install, so it holds V1 and anything else the patcher wrote below
        // Root; equality later means no file was added, removed or changed.
        var installed = f.Snapshot();

        serve(f);
        var patcher = f.Patcher();
        Assert.Equal(PatchResult.Failed, f.Run(patcher));
        Assert.Contains(message, patcher.FailReason);
        Assert.Equal(installed, f.Snapshot());
        Assert.Equal("1", DataPatcher.GetCurrentVersion(f.World.Storage, f.Root, GamePatcher.Project));
        // The snapshot sees just what is below Root, so a file written one level up needs a check
        // of its own. The case name is printed if it fails.
        Assert.False(File.Exists(Path.Combine(f.Dir, "evil.txt")), what);
    }

    [Fact]
    public void Without_an_update_key_nothing_is_trusted()
    {
        using var f = new Fixture();
        f.Publish(V1, "1");
        // The published update is correctly signed, so the missing key is the single reason to
        // fail.
        var patcher = new DataPatcher(f.World, f.Root, Url, null, GamePatcher.Project, e => f.Host.StartRoutine(e));
        Assert.Equal(PatchResult.Failed, f.Run(patcher));
        Assert.Contains("no update key", patcher.FailReason);
        Assert.Empty(f.Snapshot());
    }

    /// <summary>The data folder on disk, with a failure injected into one rename or into the journal's write.</summary>
    private sealed class CrashingStorage(DiskStorage disk) : IPersistentStorage
    {
        public int FailMoveNumber { get; set; } = -1;
        public bool FailJournal { get; set; }
        /// <summary>
        /// Counts moves over the storage's whole life, not per update. The first move is number 1,
        /// so a FailMoveNumber of -1 matches none.
        /// </summary>
        private int _moves;
        public string DataPath => disk.DataPath;
        public bool FileExists(string path) => disk.FileExists(path);
        public bool DirectoryExists(string path) => disk.DirectoryExists(path);
        public void CreateDirectory(string path) => disk.CreateDirectory(path);
        public string ReadAllText(string path) => disk.ReadAllText(path);
        public byte[] ReadAllBytes(string path) => disk.ReadAllBytes(path);
        public void WriteAllText(string path, string text)
        {
            // Thrown before anything is written, so this write leaves no journal behind.
            if (FailJournal && path.EndsWith(DataPatcher.JournalFileName, StringComparison.Ordinal)) throw new IOException("power cut");
            disk.WriteAllText(path, text);
        }
        public void WriteAllBytes(string path, byte[] bytes) => disk.WriteAllBytes(path, bytes);
        public void DeleteFile(string path) => disk.DeleteFile(path);
        public IReadOnlyList<string> ListFiles(string directory) => disk.ListFiles(directory);
        public void DeleteDirectory(string path) => disk.DeleteDirectory(path);
        public void MoveFile(string from, string to)
        {
            // The chosen move throws before the file is touched; moves after it would work again.
            if (++_moves == FailMoveNumber) throw new IOException("power cut");
            disk.MoveFile(from, to);
        }
    }

    [Theory]
    [InlineData(false, 2)]  // cut off between two renames: the next start finishes the new data
    [InlineData(true, -1)]  // cut off before the journal: the old data stays
    public void An_update_cut_off_while_it_replaces_files_ends_in_the_old_or_the_new_data_never_a_mix(bool beforeJournal, int failingMove)
    {
        // Made here and not by the fixture because the folder has to outlive the fixture's Dispose
        // and be opened again as the next start.
        var dir = Path.Combine(Path.GetTempPath(), "tarn-patch-" + Guid.NewGuid().ToString("N"));
        var crashing = new CrashingStorage(new DiskStorage(dir));
        try
        {
            Dictionary<string, string> after;
            using (var f = new Fixture(crashing))
            {
                f.Publish(V1, "1");
                Assert.Equal(PatchResult.Success, f.Run(f.Patcher()));
                f.Publish(V2, "2");
                crashing.FailJournal = beforeJournal;
                // Set after the V1 install, whose moves are already counted. The offset of 4 skips
                // those: for failingMove 2 the sixth move throws, which is the second rename of
                // the V2 update.
                crashing.FailMoveNumber = failingMove < 0 ? -1 : failingMove + 4;
                Assert.Equal(PatchResult.Failed, f.Run(f.Patcher()));
                // Without a journal no rename has begun, so V1 stands. With one, the next start
                // has to complete V2 from what is already on disk, since no update is published to
                // the new world.
                after = beforeJournal ? V1 : V2;
                if (!beforeJournal)
                {
                    // Cut off between the first and the second rename: until the next start, half is new.
                    Assert.Equal(V2["Languages/esperanto.json"], f.Read("Languages/esperanto.json"));
                    Assert.Equal(V1["readme.txt"], f.Read("readme.txt"));
                }
                else Assert.Equal(V1["Languages/esperanto.json"], f.Read("Languages/esperanto.json"));
            }
            // The next start: the game's patcher comes up on the same folder before anything reads it.
            using var next = new ClientFixture();
            next.World.Storage = new DiskStorage(dir);
            UserData.Storage = next.World.Storage;
            // updateOnStart is off, so no download can explain the result. No frame runs before
            // the files are read, so the recovery must be finished when AddComponent returns.
            var patcher = next.World.CreateNode("Services").AddComponent(new GamePatcher { updateOnStart = false });
            var root = Path.Combine(next.World.Storage.DataPath, "GameData");
            foreach (var (path, content) in after) Assert.Equal(content, File.ReadAllText(Path.Combine(root, path)));
            Assert.Equal(beforeJournal ? "1" : "2", patcher.getCurrentVersion());
            Assert.False(Directory.Exists(Path.Combine(root, UpdateSigning.ReservedFolder, DataPatcher.StagingFolderName)));
            Assert.False(File.Exists(Path.Combine(root, UpdateSigning.ReservedFolder, DataPatcher.JournalFileName)));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Patch_shows_the_progress_screen_to_the_end_and_a_second_patch_while_one_runs_is_refused()
    {
        using var f = new Fixture();
        f.Publish(V1, "1");
        f.World.CreateNode("Canvas").AddComponent(new Canvas());
        var services = f.World.CreateNode("Services");
        var game = PatcherScreen.Add(services);
        // Turned off before the first frame, so that the update starts from the Patch call below.
        game.updateOnStart = false;
        game.versionInfoURLInput = Url;
        game.versionInfoRSA = f.PublicKey;
        f.Client.Host.Step();

        game.Patch();
        var screen = game.runningPatcher!;
        Assert.True(screen.Node.ActiveInHierarchy);
        Assert.True(screen.Patcher!.IsRunning);
        // No frame has run since the first call, so its patcher is still working; this call logs a
        // refusal and leaves the first one to finish.
        game.Patch();
        Assert.True(f.Client.Logged("A patcher is already running"));

        Assert.True(f.Client.Host.RunUntil(() => !screen.Patcher.IsRunning, 30));
        // One more frame lets the screen show the result after the patcher has stopped.
        f.Client.Host.Step();
        Assert.Equal(PatchResult.Success, screen.Patcher.Result);
        Assert.Contains("version 1", screen.status!.Value);
        Assert.True(screen.dismissButton!.Node.ActiveSelf);
        Assert.False(screen.cancelButton!.Node.ActiveSelf);
        Assert.Equal(1f, screen.bar!.FillAmount);
        Assert.Equal("1", game.getCurrentVersion());
        screen.dismissButton.OnClick.Invoke();
        Assert.False(screen.Node.ActiveSelf);
    }
}
