/*
 * Checks a folder of editor levels, where whole levels are listed in an index and unfinished ones
 * are kept as drafts outside it, together with the editor's recovery file. The work happens in the
 * temporary data folder that FreshApp makes for each test. Tests often write through one store and
 * then open the folder again, so the assertion rests on what reached the disk. Two of them also
 * hand the folder to the game's own loader, which must be able to play it as it stands.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Editor;

/// <summary>The player's own levels in the data folder, drafts and the editor's recovery file.</summary>
public sealed class MyLevelsTests : FreshApp
{
    [Fact]
    public void New_duplicate_rename_and_delete_keep_the_index_in_order_and_the_folder_plays_as_a_levels_folder()
    {
        var store = MyLevels.Open(dataDir);
        string a = store.New("Hill One")!;
        string b = store.New("Hill One")!;
        // The file name comes from the level's name in lower case with hyphens. A second level of
        // the same name gets "-2" in its file name, while both go on showing as "Hill One".
        Assert.Equal(new[] { "hill-one.json", "hill-one-2.json" }, new[] { a, b });
        string c = store.Duplicate(a)!;
        // A copy goes in straight after its source, not at the end, so the order is a, c, b.
        Assert.Equal(new[] { a, c, b }, store.indexed);
        // The new name is trimmed before it is stored. Only the name inside the level changes: the
        // file keeps its old name, and b still stands in the index at the end of the test.
        Assert.True(store.Rename(b, "  Last Drop "));

        var again = MyLevels.Open(dataDir);
        Assert.Equal(new[] { "Hill One", "Hill One copy", "Last Drop" }, again.List().Select(l => l.name));
        var played = GameData.LoadFrom(Path.Combine(AppContext.BaseDirectory, "data"), again.dir);
        Assert.Equal(new[] { "Hill One", "Hill One copy", "Last Drop" }, played.Levels.Select(l => l.name));

        // The record keeps the shortest time and counts each win. 28.25 replaces 31.5, and the
        // slower 40 only raises the count to 3.
        again.AddWin(c, 31.5f);
        again.AddWin(c, 28.25f);
        again.AddWin(c, 40f);
        Assert.Equal((28.25f, 3), again.Records(c));
        Assert.Null(again.Records(a));
        // Deleting takes the level, its index entry and its records file together.
        Assert.True(again.Delete(c));
        Assert.False(File.Exists(again.PathOf(c)));
        Assert.False(File.Exists(again.RecordsPath(c)));
        Assert.Equal(new[] { a, b }, MyLevels.Open(dataDir).indexed);
        Assert.False(again.Rename(a, "   "));
    }

    [Fact]
    public void A_level_that_breaks_a_rule_saves_only_as_a_draft_never_in_the_index()
    {
        var store = MyLevels.Open(dataDir);
        string file = store.New("Mine")!;
        var doc = new EditorDocument(store.Read(file)!, file);
        doc.Apply("finish", l => EditorOps.SetFinish(l, 2));
        Assert.False(doc.playable);

        // Save returns the name of the file it wrote. An unplayable level goes to the draft beside
        // the whole file, which still has its finish at 120.
        Assert.Equal("mine.draft.json", store.Save(file, doc.level, doc.playable));
        Assert.Equal(new[] { file }, MyLevels.Open(dataDir).indexed);
        Assert.Contains("\"finishX\": 120", File.ReadAllText(store.PathOf(file)));
        Assert.True(MyLevels.Open(dataDir).List().Single().draft);
        // For editing, the draft wins over the whole file: 2 is read here, not 120.
        Assert.Equal(2, store.ReadForEditing(file)!.finishX);
        // The game still plays the folder: the draft is not in its list.
        Assert.Single(GameData.LoadFrom(Path.Combine(AppContext.BaseDirectory, "data"), store.dir).Levels);

        // Undo makes the document playable again, so this save writes the whole file and removes
        // the draft.
        doc.Undo();
        Assert.Equal(file, store.Save(file, doc.level, doc.playable));
        Assert.False(store.HasDraft(file));

        // A level never saved whole shows in the list as its draft alone.
        store.Save("other.json", doc.level with { name = "Other", finishX = 1 }, false);
        var list = MyLevels.Open(dataDir).List();
        Assert.Equal(new[] { ("mine.json", false), ("other.json", true) }, list.Select(l => (l.file, l.draft)));
        Assert.DoesNotContain("other", File.ReadAllText(store.PathOf("index.json")));
    }

    [Fact]
    public void The_list_holds_at_most_a_thousand_and_a_damaged_index_is_made_again_from_the_files()
    {
        var dir = MyLevels.FolderIn(dataDir);
        Directory.CreateDirectory(dir);
        string text = EditorLevel.Template().ToJson();
        // Padding to four digits makes name order equal number order, l0000 to l0999, which the
        // rebuilt index is compared with below.
        var names = Enumerable.Range(0, MyLevels.MaxEntries).Select(i => $"l{i:0000}.json").ToList();
        foreach (var n in names) File.WriteAllText(Path.Combine(dir, n), text);
        // The text breaks off after its first entry, so a full list of 1000 can only have come
        // from the files.
        File.WriteAllText(Path.Combine(dir, "index.json"), "{ \"levels\": [ \"l0000.json\", ");

        var store = MyLevels.Open(dataDir);
        Assert.Contains("index.json could not be read", store.problem);
        Assert.Equal(names, store.indexed);
        Assert.Null(store.New("one more"));
        Assert.Equal("My levels holds 1000 levels, the most it keeps; delete one first.", store.problem);
        Assert.Null(store.Duplicate("l0001.json"));
        Assert.True(store.Delete("l0001.json"));
        Assert.NotNull(store.New("one more"));
    }

    [Fact]
    public void The_tutorials_erasure_of_the_settings_store_leaves_the_levels_as_they_were()
    {
        var store = MyLevels.Open(dataDir);
        store.New("Kept");
        // A snapshot by path lets the loop below catch changed contents and the last line catch
        // added files.
        var before = Directory.GetFiles(store.dir).ToDictionary(f => f, File.ReadAllBytes);
        SettingsStore.SetInt("LEVEL_NUMBER", 4);
        SettingsStore.DeleteAll();
        SettingsStore.Save();
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(store.dir).Order());
    }

    [Fact]
    public void Recovery_writes_every_thirty_seconds_of_changes_and_offers_them_back_once()
    {
        var recovery = new EditorRecovery(dataDir);
        var doc = new EditorDocument(EditorLevel.Template(), "mine.json");
        Assert.Null(recovery.Left());
        // Time without a change does not count: these 31 seconds write nothing and do not shorten
        // the wait that starts with the change below.
        Assert.False(recovery.Tick(31, doc, "mine.json"));
        doc.Apply("zombie", l => EditorOps.Place(l, EditorOps.NewObject(l, LevelObject.Zombie, "Big", new Vector2(40, 0))));
        Assert.False(recovery.Tick(29.5f, doc, "mine.json"));
        // 29.5 + 0.5 is exactly 30, which is enough. The next 30 seconds bring no new change, so
        // nothing more is written.
        Assert.True(recovery.Tick(0.5f, doc, "mine.json"));
        Assert.False(recovery.Tick(30, doc, "mine.json"));

        var left = new EditorRecovery(dataDir).Left()!.Value;
        Assert.Equal("mine.json", left.file);
        Assert.Equal(doc.json, left.level.ToJson());
        recovery.Clear();
        Assert.Null(new EditorRecovery(dataDir).Left());

        File.WriteAllText(recovery.path, "{ broken");
        // A recovery file that cannot be read counts as none and is deleted, so it is not met
        // again.
        Assert.Null(recovery.Left());
        Assert.False(File.Exists(recovery.path));
    }
}
