/*
 * Holds disk and memory storage to the same contract by running one theory over both, then checks
 * disk writes for leftovers and FilePreferenceStore for persistence. Paths are built from the
 * storage's own DataPath where the test is shared.
 */
using Tarn.Engine;

namespace Tarn.Engine.Tests;

public class StorageTests
{
    public static IEnumerable<object[]> Stores()
    {
        // A random folder name keeps runs from seeing each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "tarn-storage-" + Guid.NewGuid().ToString("N"));
        yield return new object[] { new DiskStorage(dir) };
        yield return new object[] { new MemoryStorage("/data") };
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Whole_file_reads_writes_and_listing(IPersistentStorage storage)
    {
        var folder = storage.DataPath + "/GameData/Languages";
        // Listing a folder that does not exist yet gives an empty result, not an exception.
        Assert.Empty(storage.ListFiles(folder));
        // The write has to create the missing parent folders, and the non-ASCII letter checks that
        // text encoding survives the round trip.
        storage.WriteAllText(folder + "/b.json", "{\"k\":\"ç\"}");
        storage.WriteAllText(folder + "/a.json", "first");
        storage.WriteAllText(folder + "/a.json", "second");
        storage.WriteAllBytes(folder + "/sub/c.bin", new byte[] { 1, 2, 3 });

        Assert.Equal("second", storage.ReadAllText(folder + "/a.json"));
        Assert.Equal("{\"k\":\"ç\"}", storage.ReadAllText(folder + "/b.json"));
        Assert.Equal(new byte[] { 1, 2, 3 }, storage.ReadAllBytes(folder + "/sub/c.bin"));
        // The listing is in name order although b.json was written first, and it leaves out
        // sub/c.bin because it does not descend into subfolders.
        Assert.Equal(new[] { "a.json", "b.json" }, storage.ListFiles(folder).Select(Path.GetFileName));
        Assert.True(storage.DirectoryExists(folder + "/sub"));
        storage.DeleteFile(folder + "/a.json");
        Assert.False(storage.FileExists(folder + "/a.json"));
        Assert.Throws<FileNotFoundException>(() => storage.ReadAllText(folder + "/missing"));
    }

    [Fact]
    public void Disk_writes_leave_no_temporary_files_behind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-storage-" + Guid.NewGuid().ToString("N"));
        var storage = new DiskStorage(dir);
        // Lengths shrink from 5000 to 1000, so a write that failed to cut off the older content
        // would show in the final length.
        for (int i = 0; i < 5; i++) storage.WriteAllText(dir + "/user.data", new string('x', 1000 * (5 - i)));
        Assert.Equal(new[] { "user.data" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(1000, storage.ReadAllText(dir + "/user.data").Length);
    }

    [Fact]
    public void File_preferences_survive_a_reload_and_delete_all_clears_them()
    {
        var storage = new MemoryStorage();
        var prefs = new FilePreferenceStore(storage);
        prefs.SetString("volume", "0.5");
        prefs.Save();
        // A new store over the same storage has to read what Save wrote, not values held in
        // memory.
        Assert.Equal("0.5", new FilePreferenceStore(storage).GetString("volume"));
        prefs.DeleteAll();
        // No Save follows DeleteAll, so the deletion must reach the storage by itself.
        Assert.Null(new FilePreferenceStore(storage).GetString("volume"));
    }
}
