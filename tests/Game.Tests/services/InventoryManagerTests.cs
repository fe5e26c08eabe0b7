/*
 * Checks that InventoryManager keeps item counts in step with the profile and the save on disk,
 * and that ItemsConfig reads its catalogue from sound and broken text. Rig writes a save, loads it
 * through a profile manager and starts an inventory on it, collecting the raised events in a list.
 * The tests then change counts or fire signals and compare three things: the counts in memory, the
 * file read back and the events.
 */
using Data;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

public class InventoryManagerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ProfileHarness H = new();
        public readonly List<string> Events = new();
        public readonly InventoryManager Inventory;

        /// <summary>
        /// The order matters: the save must be on disk before the profile manager's Init, and the
        /// inventory is started on the profile that has been loaded. The catalogue holds just
        /// "key", so other items have a count but no info.
        /// </summary>
        public Rig(params ItemData[] saved)
        {
            var p = ProfileHarness.Played(5, 5, 1800, 0f, closed: H.Time.Now);
            p.Items = saved.ToList();
            H.WriteSave(p);
            H.Manager.Init();
            Inventory = new InventoryManager(H.Bus, Events.Add);
            Inventory.Init(new List<ItemInfo> { new() { Id = "key", Name = "items/key" } }, H.Manager);
        }

        /// <summary>
        /// Decodes the file again on each call, so it shows what was written and not what the
        /// managers hold in memory.
        /// </summary>
        public (string?, int)[] Saved() => H.ReadSaveFromDisk().Items!.Select(i => (i.Id, i.Count)).ToArray();

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void ChangesAreMirroredIntoTheProfileAndTheSave()
    {
        // The save holds "key" twice, with 1 and then 3.
        using var r = new Rig(new ItemData("key", 1), new ItemData("apple", 2), new ItemData("key", 3));
        Assert.Equal(3, r.Inventory.GetCount("key")); // the later duplicate wins

        Assert.True(r.Inventory.ChangeCount("apple", 5));
        r.Inventory.SetCount("rope", 2);

        // Traced: key is 3 from the later duplicate, apple is 2 + 5 = 7, and rope is new with 2.
        // The duplicate is gone from the save, and key comes first in the list.
        Assert.Equal(new (string?, int)[] { ("key", 3), ("apple", 7), ("rope", 2) }, r.Saved());
        Assert.Equal(3, r.H.Manager.Items!.Count);
        // Two changes give two events, so loading the inventory raises none.
        Assert.Equal(new[] { InventoryManager.ItemsChangedEvent, InventoryManager.ItemsChangedEvent }, r.Events);
        Assert.Equal("items/key", r.Inventory.GetItemInfo("key")!.Name);
        Assert.Null(r.Inventory.GetItemInfo("rope"));
    }

    [Fact]
    public void GoingBelowZeroChangesNothing()
    {
        using var r = new Rig();
        // The whole file text is kept, so a change anywhere in the save would show.
        string before = File.ReadAllText(r.H.SavePath);
        // A count of 0 with a change of -1 would give -1, so the change is refused with false.
        // Setting -4 directly is ignored as well.
        Assert.False(r.Inventory.ChangeCount("key", -1));
        r.Inventory.SetCount("key", -4);
        Assert.Equal(before, File.ReadAllText(r.H.SavePath));
        Assert.Empty(r.Events);
        Assert.Equal(0, r.Inventory.GetCount("key"));
    }

    [Fact]
    public void CountOfZeroStaysInMemoryButLeavesTheSavedList()
    {
        using var r = new Rig(new ItemData("key", 1), new ItemData("apple", 2));
        // 1 - 1 = 0 is allowed, unlike a result below zero. The item then leaves the saved list
        // and GetItems, while GetCount answers 0, the same as for an unknown item.
        Assert.True(r.Inventory.ChangeCount("key", -1));
        Assert.Equal(new (string?, int)[] { ("apple", 2) }, r.Saved());
        Assert.Single(r.Events);
        Assert.Equal(0, r.Inventory.GetCount("key"));
        Assert.Equal(new[] { "apple" }, r.Inventory.GetItems().Select(i => i.Id));
    }

    [Fact]
    public void DeleteSaveEmptiesTheCountsAndReloadRereadsTheProfile()
    {
        using var r = new Rig(new ItemData("key", 2));
        // The inventory listens on the bus: this signal clears its counts without raising the
        // change event.
        r.H.Bus.Fire(new DeleteSaveSignal());
        Assert.Equal(0, r.Inventory.GetCount("key"));
        Assert.Empty(r.Events);

        // Replaces the list behind the inventory's back; the reload signal is what makes it read
        // the profile again.
        r.H.Manager.UserProfile.Items = new List<ItemData> { new("gem", 4) };
        r.H.Bus.Fire(new ReloadManagersDataSignal());
        Assert.Equal(4, r.Inventory.GetCount("gem"));

        r.Inventory.DeleteItems();
        Assert.Empty(r.Saved());
    }
}

public class ItemsConfigTests
{
    /// <summary>
    /// Null, malformed text and an array at the root give an empty catalogue and a log line instead
    /// of an exception. In the last case one entry of three is kept: the second has no id and the
    /// third is a number.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("{ not json", 0)]
    [InlineData("[]", 0)]
    [InlineData("{\"ItemsInfo\": [{\"Id\": \"key\", \"Name\": \"items/key\", \"Icon\": \"key\"}, {\"Name\": \"no id\"}, 3]}", 1)]
    public void The_catalogue_keeps_only_items_with_an_id_and_survives_broken_files(string? text, int count)
    {
        // Capturing has to begin before the parse, or the lines it logs would be missed.
        using var log = Brindle.Platform.Logging.Log.Capture();
        var config = Vela.Brindle.Managers.ItemsConfig.FromText(text);
        Assert.Equal(count, config.ItemsInfo.Count);
        if (count == 0) Assert.NotEmpty(log.Lines);
    }
}
