using Engine.Storage;
using Engine.Tests.Platform;

namespace Engine.Tests.Storage;

/// <summary>A link planted in the user folder in the name of a file the game writes never makes it write outside the
/// folder: the link is set aside and the file written in its place (the log and the window's placement have their
/// own tests).</summary>
public sealed class PlantedLinkTests : IDisposable
{
    readonly TestFolder folder = new();
    public void Dispose() => folder.Dispose();

    [UnixTheory]
    [InlineData("save.dat.tmp")]
    [InlineData("save.dat.bak")]
    [InlineData("save.lock")]
    [InlineData("instance.lock")]
    public void A_link_in_a_written_files_name_is_set_aside_and_never_written_through(string name)
    {
        string user = Directory.CreateDirectory(folder.PathOf("user")).FullName;
        string victim = folder.PathOf("victim");
        File.WriteAllText(victim, "keep");
        var store = new SaveStore(Path.Combine(user, SaveStore.DefaultFileName));
        store.Save("n", 1);
        File.Delete(Path.Combine(user, name));
        File.CreateSymbolicLink(Path.Combine(user, name), victim);

        if (name == InstanceLock.FileName) InstanceLock.TryTake(user, out _)!.Dispose();
        else
        {
            store.Save("n", 2);
            store.Save("n", 3);
            Assert.Equal(3, new SaveStore(store.Path).LoadInt("n", 0));
        }
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Single(Directory.GetFileSystemEntries(user, name + ".damaged-*"));
    }
}
