/*
 * Reads the quest item catalogue from JSON and keeps the player's item counts in step with the
 * profile. InventoryManager needs Init before any change, since that hands it the profile manager,
 * fills the counts by UpdateData (at once or on Ready) and subscribes to the save signals. Changes
 * go to _items first, then SaveItemsToUserProfile copies the whole list to the profile and raises
 * the change event. Loading goes the other way, replacing _items from the profile without an
 * event.
 */
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Data;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Data
{
    /// <summary>A catalogue entry of a quest item.</summary>
    public class ItemInfo
    {
        public string? Id;
        /// <summary>Localization term of the display name.</summary>
        public string? Name;
        /// <summary>Sprite name of the icon.</summary>
        public string? Icon;
    }
}

namespace Vela.Brindle.Managers
{
    /// <summary>The item catalogue settings asset (content/settings/ItemsConfig.json).</summary>
    public class ItemsConfig
    {
        public const string SettingsPath = "settings/ItemsConfig.json";

        public List<ItemInfo> ItemsInfo = new();

        public static ItemsConfig Load(ContentStore content) => FromText(content.ReadText(SettingsPath));

        /// <summary>The catalogue from JSON text; a missing or broken file gives an empty catalogue with a log line.</summary>
        public static ItemsConfig FromText(string? text)
        {
            // Returned from each branch, so callers get a list that may be empty but is not null.
            var config = new ItemsConfig();
            if (text == null)
            {
                Log.Error($"[Inventory] {SettingsPath} not found; the item catalogue is empty");
                return config;
            }
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                    !doc.RootElement.TryGetProperty("ItemsInfo", out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    Log.Error($"[Inventory] {SettingsPath}: no \"ItemsInfo\" list; the item catalogue is empty");
                    return config;
                }
                // Entries that are not objects are passed over silently, and those without a
                // usable id with a warning. Repeated ids are kept.
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    string? id = Str(e, "Id");
                    if (string.IsNullOrEmpty(id))
                    {
                        Log.Warning($"[Inventory] {SettingsPath}: an item without an id is left out");
                        continue;
                    }
                    config.ItemsInfo.Add(new ItemInfo { Id = id, Name = Str(e, "Name"), Icon = Str(e, "Icon") });
                }
            }
            catch (JsonException e)
            {
                Log.Error($"[Inventory] {SettingsPath}: invalid JSON ({e.Message}); the item catalogue is empty");
            }
            return config;
        }

        /// <summary>
        /// Null for a missing key or a value that is not a string, so an item with the numeric Id
        /// 12 counts as having no id.
        /// </summary>
        private static string? Str(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>
    /// The player's quest items: a count per item id, mirrored into the profile's Items
    /// (entries above 0) after every change.
    /// </summary>
    public class InventoryManager
    {
        public const string ItemsChangedEvent = "[Inventory]ItemsChanged";

        private readonly SignalBus _signalBus;
        private readonly Action<string>? _triggerEvent;
        /// <summary>
        /// Keeps ids in the order they were first added, which is the order GetItems gives the
        /// profile. An id at 0 stays in the table and keeps its place.
        /// </summary>
        private OrderedDictionary<string, int> _items = new(StringComparer.Ordinal);
        private List<ItemInfo> _itemsInfo = new();
        private UserProfileManager _userProfileManager = null!;

        /// <param name="triggerEvent">raises an event-table event by name, with logging on</param>
        public InventoryManager(SignalBus signalBus, Action<string>? triggerEvent = null)
        {
            _signalBus = signalBus;
            _triggerEvent = triggerEvent;
        }

        public void Init(List<ItemInfo> itemsInfo, UserProfileManager userProfileManager)
        {
            _itemsInfo = itemsInfo;
            _userProfileManager = userProfileManager;
            // The container may build the inventory before the profile is loaded: read it once it is.
            if (userProfileManager.IsReady) UpdateData();
            else userProfileManager.Ready += UpdateData;
            _signalBus.Subscribe<DeleteSaveSignal>(DeleteSaveHandler);
            _signalBus.Subscribe<ReloadManagersDataSignal>(ReloadDataHandler);
        }

        /// <summary>
        /// An unknown id counts as 0, the same as one used up.
        /// </summary>
        public int GetCount(string itemId) => _items.TryGetValue(itemId, out int count) ? count : 0;

        /// <summary>Adds delta; a result below 0 changes nothing and answers false.</summary>
        public bool ChangeCount(string itemId, int delta)
        {
            // Added as long so that a sum past the int range is refused instead of wrapping:
            // 2147483647 + 1 answers false, and so does 2 - 3. 2 - 2 stores 0 and answers true.
            long next = (long)GetCount(itemId) + delta;
            if (next < 0 || next > int.MaxValue) return false;
            _items[itemId] = (int)next;
            SaveItemsToUserProfile();
            return true;
        }

        public void SetCount(string itemId, int count)
        {
            // A negative count is ignored without a log line or an event.
            if (count < 0) return;
            _items[itemId] = count;
            SaveItemsToUserProfile();
        }

        /// <summary>
        /// Empties the profile's list too and raises the event, unlike DeleteSaveHandler.
        /// </summary>
        public void DeleteItems()
        {
            _items.Clear();
            SaveItemsToUserProfile();
        }

        public List<ItemData> GetItems()
        {
            var list = new List<ItemData>();
            foreach (var (id, count) in _items)
                if (count > 0) list.Add(new ItemData(id, count));
            // Entries at 0 are left out, so a used-up item disappears from the profile's list.
            return list;
        }

        /// <summary>
        /// Case-sensitive search; the first entry wins when an id is repeated, and null means the
        /// catalogue lacks it.
        /// </summary>
        public ItemInfo? GetItemInfo(string itemId) =>
            _itemsInfo.FirstOrDefault(i => string.Equals(i.Id, itemId, StringComparison.Ordinal));

        private void SaveItemsToUserProfile()
        {
            // Until the profile is loaded a change lives only in _items and raises no event;
            // UpdateData then replaces it with the profile's counts.
            if (!_userProfileManager.IsReady)
            {
                Log.Warning("[Inventory] items changed before the profile was loaded; the profile keeps its own list");
                return;
            }
            // The profile is written before the event, so listeners that read it see the new list.
            _userProfileManager.SetItems(GetItems());
            _triggerEvent?.Invoke(ItemsChangedEvent);
        }

        /// <summary>
        /// Starts from an empty table, so items the profile no longer holds are dropped. If the
        /// profile is not ready the table stays empty. For a repeated id the last count wins.
        /// </summary>
        private void UpdateData()
        {
            _items = new OrderedDictionary<string, int>(StringComparer.Ordinal);
            if (!_userProfileManager.IsReady) return;
            foreach (var item in _userProfileManager.Items ?? new List<ItemData>())
                if (item.Id != null) _items[item.Id] = item.Count;
        }

        /// <summary>
        /// Clears only the counts in memory; it neither writes to the profile nor raises the event.
        /// </summary>
        private void DeleteSaveHandler() => _items = new OrderedDictionary<string, int>(StringComparer.Ordinal);

        private void ReloadDataHandler() => UpdateData();
    }
}
