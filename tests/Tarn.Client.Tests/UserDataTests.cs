using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests;

public class UserDataTests
{
    [Fact]
    public void Values_round_trip_through_the_file_with_new_keys_first()
    {
        using var f = new ClientFixture();
        UserData.Set("howtoplayshowed", true);
        UserData.Set("backgroundindex", 2);
        UserData.Set("Musicvolume", 0.5f);
        UserData.Set("backgroundindex", 3); // replaced in place
        var text = f.World.Storage.ReadAllText(f.World.Storage.DataPath + "/user.data");
        Assert.Equal("{\"keys\":[\"Musicvolume\",\"backgroundindex\",\"howtoplayshowed\"],\"values\":[0.5,3,true]}", text);

        UserData.data = null; // read back from the file
        Assert.True(UserData.Get("howtoplayshowed", false));
        Assert.Equal(3, UserData.Get("backgroundindex", 0));
        Assert.Equal(0.5f, UserData.Get("Musicvolume", 1f));
        Assert.Equal(7, UserData.Get("missing", 7));
        Assert.Equal(0, UserData.Get<int>("missing"));
    }

    [Fact]
    public void A_corrupt_file_leaves_the_store_unloaded_and_reads_defaults()
    {
        using var f = new ClientFixture();
        f.World.Storage.WriteAllText(f.World.Storage.DataPath + "/user.data", "{\"keys\":[\"a\"");
        Assert.True(UserData.Get("a", true));
        UserData.Set("a", false); // nothing written over the unreadable file
        Assert.Equal("{\"keys\":[\"a\"", f.World.Storage.ReadAllText(f.World.Storage.DataPath + "/user.data"));
        Assert.NotEmpty(f.Errors);
    }

    [Fact]
    public void Decimal_commas_in_stored_numbers_are_read()
    {
        using var f = new ClientFixture();
        f.World.Storage.WriteAllText(f.World.Storage.DataPath + "/user.data", "{\"keys\":[\"SFXvolume\"],\"values\":[\"0,25\"]}");
        Assert.Equal(0.25f, UserData.Get("SFXvolume", 1f));
    }
}
