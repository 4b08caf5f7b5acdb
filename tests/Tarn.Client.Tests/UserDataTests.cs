/*
 * Pins down how UserData keeps settings in user.data: the exact JSON, the conversion of stored
 * values to the asked type, and what happens when the file is broken or a save fails. The store is
 * static, with its map in UserData.data and its target in UserData.Storage. Most tests write
 * through Set or put raw text in the file, then read through Get. Clearing the map with Restart
 * forces the next call to load from the file again, which separates what was saved from what was
 * only remembered.
 */
using Tarn.Client;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests;

public class UserDataTests
{
    private static string FileOf(ClientFixture f) => f.World.Storage.ReadAllText(f.World.Storage.DataPath + "/user.data");

    private static void WriteFile(ClientFixture f, string text) => f.World.Storage.WriteAllText(f.World.Storage.DataPath + "/user.data", text);

    // A restart: the next run starts with nothing in memory and reads the file.
    private static void Restart() => UserData.data = null;

    [Fact]
    public void A_fresh_install_creates_an_empty_store_and_answers_defaults()
    {
        using var f = new ClientFixture();
        // Reading alone is enough to create the file; the next line finds the empty store on disk.
        Assert.False(UserData.Get("howtoplayshowed", false));
        Assert.Equal("""{"keys":[],"values":[]}""", FileOf(f));
        Assert.True(UserData.Get("isFirst", true));
        Assert.Equal(0, UserData.Get<int>("backgroundindex"));
        // For a missing key, returnDefault decides between the caller's def, here 7, and the
        // default of the type, here 0.
        Assert.Equal(7, UserData.Get("missing", returnDefault: false, def: 7));
        Assert.Equal(0, UserData.Get("missing", returnDefault: true, def: 7));
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types_and_new_keys_first()
    {
        using var f = new ClientFixture();
        UserData.Set("howtoplayshowed", true);
        UserData.Set("backgroundindex", 2);
        UserData.Set("Musicvolume", 0.5f);
        UserData.Set("SFXvolume", 1f);
        UserData.Set("preferedLang", RoleType.Invest);
        UserData.Set("name", "Zoë");
        // The file holds two parallel lists, and a new key goes to the front of both, so the order
        // is the reverse of the Set calls. The enum is stored as its number, 6, the float 1 keeps
        // its decimal point, and the non-ASCII letter is escaped.
        Assert.Equal(
            """{"keys":["name","preferedLang","SFXvolume","Musicvolume","backgroundindex","howtoplayshowed"],"values":["Zo\u00eb",6,1.0,0.5,2,true]}""",
            FileOf(f));

        Restart();
        Assert.True(UserData.Get("howtoplayshowed", false));
        Assert.Equal(2, UserData.Get("backgroundindex", 0));
        Assert.Equal(0.5f, UserData.Get("Musicvolume", 1f));
        Assert.Equal(1f, UserData.Get("SFXvolume", 0f));
        Assert.Equal(RoleType.Invest, UserData.Get("preferedLang", RoleType.Unknown));
        Assert.Equal("Zoë", UserData.Get<string>("name"));
        Assert.Equal(2.0, UserData.Get("backgroundindex", 0.0)); // an integer read as a float
    }

    [Fact]
    public void Setting_a_key_again_keeps_its_place_and_deleting_removes_it()
    {
        using var f = new ClientFixture();
        UserData.Set("a", 1);
        UserData.Set("b", 2);
        UserData.Set("a", 3);
        // Key b was put in front of a, giving b, a. Setting a to 3 then changes only the value at
        // its index and does not move it to the front.
        Assert.Equal("""{"keys":["b","a"],"values":[2,3]}""", FileOf(f));

        Restart();
        UserData.Delete("b");
        // Deleting a key that was never set leaves the store as it is.
        UserData.Delete("never");
        Assert.Equal("""{"keys":["a"],"values":[3]}""", FileOf(f));
        Restart();
        Assert.Equal(3, UserData.Get("a", 0));
        Assert.Equal(9, UserData.Get("b", 9));
    }

    /// <summary>
    /// The fallback 9 differs from the values in the file, so a result of 9 proves that the
    /// conversion was refused. A boolean and an object both end there, while numbers and numeric
    /// strings are converted.
    /// </summary>
    [Theory]
    [InlineData("""{"keys":["v"],"values":["0,25"]}""", 0.25f)]
    [InlineData("""{"keys":["v"],"values":["0.75"]}""", 0.75f)]
    [InlineData("""{"keys":["v"],"values":[3]}""", 3f)]
    [InlineData("""{"keys":["v"],"values":[1.5]}""", 1.5f)]
    [InlineData("""{"keys":["v"],"values":[true]}""", 9f)] // not a number: the default
    [InlineData("""{"keys":["v"],"values":[{"x":1}]}""", 9f)]
    public void Stored_values_are_read_through_their_text_accepting_a_decimal_comma(string file, float expected)
    {
        using var f = new ClientFixture();
        WriteFile(f, file);
        Assert.Equal(expected, UserData.Get("v", 9f));
    }

    [Fact]
    public void Integers_booleans_and_texts_read_back_as_the_asked_type()
    {
        using var f = new ClientFixture();
        // One file covers the conversions: 4 is read both as a long and as an enum, the string
        // "12" both as an int and as itself, and the string "7" as the enum member with that
        // number.
        WriteFile(f, """{"keys":["i","b","s","n","e"],"values":[4,false,"12",null,"7"]}""");
        Assert.Equal(4L, UserData.Get("i", 0L));
        Assert.Equal(RoleType.Insane, UserData.Get("i", RoleType.Unknown));
        Assert.False(UserData.Get("b", true));
        Assert.Equal(12, UserData.Get("s", 0));
        Assert.Equal("12", UserData.Get("s", ""));
        // The key exists, so its stored null is returned and the fallback "x" is not used.
        Assert.Null(UserData.Get<string?>("n", "x"));
        Assert.Equal(RoleType.Trapper, UserData.Get("e", RoleType.Unknown));
    }

    /// <summary>
    /// The three broken forms are cut-off JSON, text that is no JSON, and valid JSON whose lists
    /// differ in length, two keys against one value.
    /// </summary>
    [Theory]
    [InlineData("{\"keys\":[\"a\"")]
    [InlineData("not json")]
    [InlineData("""{"keys":["a","b"],"values":[true]}""")]
    public void An_invalid_file_answers_defaults_and_is_not_overwritten_until_reset(string broken)
    {
        using var f = new ClientFixture();
        WriteFile(f, broken);
        Assert.True(UserData.Get("a", true));
        // Set and Delete need the loaded map. Since loading fails, they change nothing, and the
        // user's file stays byte for byte what it was. The map stays null, so later calls do not
        // take an empty store for the real one.
        UserData.Set("a", false);
        UserData.Delete("a");
        Assert.Equal(broken, FileOf(f));
        Assert.Null(UserData.data);
        Assert.NotEmpty(f.Errors);

        // Reset removes the broken file, after which Set can start a new store with just this key.
        UserData.Reset();
        Assert.False(f.World.Storage.FileExists(f.World.Storage.DataPath + "/user.data"));
        UserData.Set("a", false);
        Assert.Equal("""{"keys":["a"],"values":[false]}""", FileOf(f));
    }

    [Fact]
    public void Saving_on_disk_replaces_the_file_whole_and_a_failed_save_keeps_the_old_one()
    {
        // A fresh directory name per run keeps parallel or earlier runs from adding files to the
        // listings checked below.
        var dir = Path.Combine(Path.GetTempPath(), "tarn-userdata-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var f = new ClientFixture();
            var disk = new FailingStorage(new DiskStorage(dir));
            UserData.Storage = disk;
            UserData.Set("backgroundindex", 2);
            UserData.Set("Musicvolume", 0.5f);
            // Exactly one file may remain after two saves, so a save must not leave a temporary
            // file beside it.
            Assert.Equal(["user.data"], Directory.GetFiles(dir).Select(Path.GetFileName));

            disk.Fail = true;
            UserData.Set("backgroundindex", 5); // swallowed; the map keeps the change
            // The failed save raises nothing here, and memory is now ahead of the disk: 5 in the
            // map, 2 in the file.
            Assert.Equal(5, UserData.Get("backgroundindex", 0));
            Assert.Equal(["user.data"], Directory.GetFiles(dir).Select(Path.GetFileName));

            UserData.Storage = new DiskStorage(dir); // a restart
            // Reading 2 and not 5 shows two things: assigning Storage makes the next Get load
            // again, and the failed save left the earlier file readable.
            Assert.Equal(2, UserData.Get("backgroundindex", 0));
            Assert.Equal(0.5f, UserData.Get("Musicvolume", 1f));
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before the directory
            // is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    // Disk storage whose writes can be made to fail, as on a full disk.
    private sealed class FailingStorage(DiskStorage inner) : IPersistentStorage
    {
        public bool Fail { get; set; }
        public string DataPath => inner.DataPath;
        public bool FileExists(string path) => inner.FileExists(path);
        public bool DirectoryExists(string path) => inner.DirectoryExists(path);
        public void CreateDirectory(string path) => inner.CreateDirectory(path);
        public string ReadAllText(string path) => inner.ReadAllText(path);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);
        /// <summary>
        /// Text goes through WriteAllBytes, so the Fail switch covers both ways of writing.
        /// </summary>
        public void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

        public void WriteAllBytes(string path, byte[] bytes)
        {
            if (!Fail)
            {
                inner.WriteAllBytes(path, bytes);
                return;
            }
            // Thrown before the inner storage is touched, so a failed write leaves no partial data
            // on disk.
            throw new IOException("No space left on device");
        }

        public void DeleteFile(string path) => inner.DeleteFile(path);
        public IReadOnlyList<string> ListFiles(string directory) => inner.ListFiles(directory);
    }
}
