/*
 * Exercises KeyValueStore on real database files: typed values, replacement, deletion, and
 * recovery after a killed writer or an unreadable file. Each test has its own TempFolder, and
 * durability is checked by opening a second store on the same path. The kill test starts this
 * assembly as a child process in the "store-writer" role and follows its progress through standard
 * output.
 */
using Angler.Engine.Platform;

namespace Angler.Engine.Tests.Platform;

public class KeyValueStoreTests
{
    [Fact]
    public void Values_of_each_kind_survive_reopening_and_defaults_answer_absent_or_other_kinds()
    {
        using var temp = new TempFolder();
        // The inner store is disposed before the second one opens, so the values below have to
        // come from the file.
        using (var store = KeyValueStore.OpenInFolder(temp.Path))
        {
            store.SetString("name", "钓鱼人");
            store.SetInt("count", -42);
            store.SetFloat("ratio", 0.1f);
            store.SetString("empty", "");
        }

        using var reopened = KeyValueStore.OpenInFolder(temp.Path);
        Assert.Equal("钓鱼人", reopened.GetString("name"));
        Assert.Equal(-42, reopened.GetInt("count"));
        Assert.Equal(0.1f, reopened.GetFloat("ratio"));
        // An empty string is a stored value, so it wins over the default.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));

        Assert.Equal("d", reopened.GetString("absent", "d"));
        Assert.Equal(7, reopened.GetInt("absent", 7));
        Assert.Equal(1.5f, reopened.GetFloat("absent", 1.5f));
        // A key read as another kind than it was set answers the default.
        Assert.Equal(9, reopened.GetInt("name", 9));
        Assert.Equal("d", reopened.GetString("count", "d"));
    }

    [Fact]
    public void Set_replaces_the_kind_and_delete_and_delete_all_remove_keys()
    {
        using var temp = new TempFolder();
        using var store = KeyValueStore.OpenInFolder(temp.Path);
        store.SetInt("a", 1);
        store.SetString("a", "one");
        store.SetInt("b", 2);
        Assert.Equal("one", store.GetString("a"));
        // The earlier int 1 is gone, not hidden behind the string, so the default 0 answers.
        Assert.Equal(0, store.GetInt("a"));

        store.DeleteKey("a");
        // Deleting an absent key must pass quietly.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.Equal(0, store.Count);
        store.SetInt("b", 3);
        Assert.Equal(3, store.GetInt("b"));
    }

    [Fact]
    public void A_process_killed_while_writing_loses_none_of_the_keys_it_had_set()
    {
        using var temp = new TempFolder();
        var path = temp.File(KeyValueStore.FileName);
        using (var seed = new KeyValueStore(path)) seed.SetString("before", "kept");

        using var child = ChildProcess.Start("store-writer", path);
        var lastConfirmed = -1;
        // The child prints an index after its SetString has returned, so reading 200 confirms keys
        // k0 to k200. It may have written more by the time it is killed; those are not checked.
        while (lastConfirmed < 200)
        {
            var line = child.StandardOutput.ReadLine();
            if (line is null) Assert.Fail("the writer stopped early: " + child.StandardError.ReadToEnd());
            lastConfirmed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }
        // The writer never disposes its store, and its exit is awaited before the file is opened
        // again.
        child.Kill(entireProcessTree: true);
        child.WaitForExit();

        using var store = new KeyValueStore(path);
        Assert.Equal("kept", store.GetString("before"));
        // The colon keeps the value of k7 from matching one that starts with 70.
        for (var i = 0; i <= lastConfirmed; i++)
            Assert.StartsWith(i + ":", store.GetString("k" + i));
        store.SetString("after", "writable");
        Assert.Equal("writable", store.GetString("after"));
    }

    [Fact]
    public void An_unreadable_store_file_is_kept_aside_and_a_new_store_starts()
    {
        using var temp = new TempFolder();
        var path = temp.File(KeyValueStore.FileName);
        File.WriteAllText(path, "this is not a database, but it must not be thrown away");

        using var store = new KeyValueStore(path);
        store.SetInt("a", 1);

        Assert.Equal(1, store.GetInt("a"));
        // The old content moves to a file with a .broken- suffix beside the new store, exactly one
        // of them.
        var kept = Assert.Single(Directory.GetFiles(temp.Path, KeyValueStore.FileName + ".broken-*"));
        Assert.StartsWith("this is not a database", File.ReadAllText(kept));
    }
}
