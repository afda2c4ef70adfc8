/*
 * Checks the joining of folder and file names, for plain paths and URLs alike, and the setup of
 * the two data folders. The persistent folder is created on construction, while the built-in one
 * is kept as given and may be a URL.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DataFoldersTests
{
    [Theory]
    [InlineData("/data/app", "playerData.json", "/data/app/playerData.json")]
    [InlineData("/data/app/", "playerData.json", "/data/app/playerData.json")]
    [InlineData("file:///data/app", "playerData.json", "file:///data/app/playerData.json")]
    [InlineData("jar:file:///base.apk!/assets", "playerData.json", "jar:file:///base.apk!/assets/playerData.json")]
    [InlineData("http://127.0.0.1:8080/data/", "/playerData.json", "http://127.0.0.1:8080/data/playerData.json")]
    [InlineData("file:///", "x.json", "file:///x.json")]
    public void Combine_joins_paths_and_urls(string folder, string name, string expected)
    {
        Assert.Equal(expected, DataFolders.Combine(folder, name));
    }

    [Fact]
    public void The_persistent_folder_is_created_and_the_built_in_one_may_be_a_url()
    {
        using var root = new TempFolder();
        // Two levels are missing, so the constructor has to create the parent as well.
        var persistent = Path.Combine(root.Path, "a", "b");

        var folders = new DataFolders(persistent, "file:///opt/app/Data");

        Assert.True(Directory.Exists(persistent));
        Assert.Equal(persistent, folders.PersistentFolder);
        Assert.True(DataFolders.IsUrl(folders.BuiltInFolder));
        Assert.False(DataFolders.IsUrl(folders.PersistentFolder));
    }
}
