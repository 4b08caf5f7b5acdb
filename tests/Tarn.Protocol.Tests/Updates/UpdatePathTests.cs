/*
 * Checks which file paths an update may name. IsSafePath judges one path by itself, while Sign
 * also refuses a list whose entries clash with one another.
 */
using Tarn.Protocol.Updates;

namespace Tarn.Protocol.Tests.Updates;

public class UpdatePathTests
{
    [Theory]
    [InlineData("Languages/english.json", true)]
    [InlineData("a/b/c.txt", true)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/./x", false)]
    [InlineData("a//x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("a/x.", false)]
    [InlineData("a\u0000b", false)]
    [InlineData(".tarn-patch/journal.json", false)]
    [InlineData(".TARN-PATCH/x", false)]
    [InlineData("", false)]
    public void Only_paths_that_stay_below_the_data_folder_and_out_of_the_patchers_own_are_safe(string path, bool safe)
    {
        Assert.Equal(safe, UpdateSigning.IsSafePath(path, out var why));
        // The reason is empty exactly when the path is accepted, so a refusal carries a text to
        // show.
        Assert.Equal(safe, why.Length == 0);
    }

    [Fact]
    public void A_list_naming_one_file_twice_or_a_file_as_a_folder_is_refused_before_signing()
    {
        var (key, _) = UpdateSigning.CreateKeyPair();
        UpdateFile Entry(string p) => new() { path = p, size = 1, sha256 = new string('0', 64) };
        // The first pair differs only in case, so names must be compared without regard to case.
        // In the second, "a" would have to be a file and also the folder that holds b.txt.
        foreach (var files in new[] { new[] { "a.txt", "A.txt" }, new[] { "a", "a/b.txt" } })
        {
            var manifest = new UpdateManifest { project = "tarn", version = "1", files = files.Select(Entry).ToList() };
            Assert.Throws<UpdateException>(() => UpdateSigning.Sign(manifest, key));
        }
    }
}
