/*
 * Turns campaign data from the server into a list of offers and tracks, in the player's profile,
 * which quest-bound offers have opened or closed. LoadOffersInfo fetches the campaigns and
 * RebuildOffers reads each offer through ReadOffer, adds missing state records and replaces the
 * shared _offers list. UpdateOffersStates then compares the conditions in that list with the quest
 * states in the profile; it runs after each rebuild and again from QuestStateChangedHandler. The
 * offer list is rebuilt from server data, while the state records live in the profile and outlast
 * a rebuild.
 */
using System.Globalization;
using System.Text.Json;
using Assets.Quests;
using Brindle.Platform.Logging;
using Vela.Brindle.UserProfile;

namespace Assets;

/// <summary>
/// The special offers: the server's campaigns turned into offers, one state record per offer with
/// quest conditions in the profile, Initial states moved on as quests advance.
/// </summary>
public partial class BankManager
{
    public sealed class OfferCondition
    {
        public string LocationId = "";
        public string QuestId = "";
    }

    public sealed class OfferInfo
    {
        public int ExclusiveId;
        public int OfferId;
        public string ProductId = "";
        public DateTime EndTime;
        public Dictionary<string, int> Drop = new(StringComparer.Ordinal);
        public int SalePercents;
        /// <summary>
        /// An empty start list counts as met and an empty close list as not met, because of how All
        /// and Any treat empty lists in UpdateOffersStates.
        /// </summary>
        public List<OfferCondition> StartConditions = new();
        public List<OfferCondition> CloseConditions = new();
    }

    public List<OfferInfo> GetOffers() => _offers;

    public void LoadOffersInfo() =>
        _appServerManager.GetExclusivesList(list =>
        {
            // The answer can arrive after this manager was disposed, and must not touch the
            // profile then. A failed request runs the empty callback, which leaves the current
            // offers in place.
            if (_disposed) return;
            RebuildOffers(list);
        }, () => { });

    /// <summary>Turns campaigns into the offer list; an offer that cannot be read is logged and left out.</summary>
    public void RebuildOffers(IReadOnlyList<AppServerManager.ExclusiveInfo> exclusives)
    {
        var offers = new List<OfferInfo>();
        // One reading of the clock serves the whole list, so offers of the same campaign get
        // exactly the same end time.
        var now = _time.UtcNow;
        foreach (var exclusive in exclusives)
        {
            foreach (var offer in exclusive.Offers)
            {
                var info = ReadOffer(exclusive, offer, now, out string? problem);
                if (info == null)
                {
                    Log.Warning($"[BankManager] offer {offer.Id} of campaign {exclusive.Id} skipped: {problem}");
                    continue;
                }
                // Only offers with condition text get a state record; UpdateOffersStates passes
                // over the others.
                if (offer.Data.TryGetValue("questFinish", out string? conditions) && conditions.Trim().Length > 0)
                {
                    var states = _userProfileManager.UserProfile.OffersStates ??= new List<OfferState>();
                    // A record is added only when the offer has none, so an offer already Active
                    // or Closed keeps its state when the list is loaded again.
                    if (states.All(s => s.OfferId != info.OfferId))
                        states.Add(new OfferState { OfferId = info.OfferId, Type = OfferStateType.Initial });
                }
                offers.Add(info);
            }
        }
        // The new list must be in place before the update, which walks _offers. A list handed out
        // earlier by GetOffers is not altered.
        _offers = offers;
        UpdateOffersStates();
        OffersLoaded();
    }

    /// <summary>
    /// The checks run in order and the first failure is reported: a null result comes with a
    /// problem text, a result with a null problem.
    /// </summary>
    private static OfferInfo? ReadOffer(AppServerManager.ExclusiveInfo exclusive, AppServerManager.OfferExtendedInfo offer, DateTime now, out string? problem)
    {
        problem = null;
        var data = offer.Data;
        if (!data.TryGetValue("purchaseID", out string? productId) || productId.Trim().Length == 0)
        {
            problem = "no \"purchaseID\"";
            return null;
        }
        // Only digits with an optional leading sign pass: "30" and "-30" are read, "30%" and " 30"
        // are refused.
        if (!data.TryGetValue("salePercents", out string? saleText)
            || !int.TryParse(saleText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int sale))
        {
            problem = "no decimal \"salePercents\"";
            return null;
        }
        var drop = data.TryGetValue("items", out string? items) ? ReadItems(items) : null;
        if (drop == null)
        {
            problem = "\"items\" is not an object of whole counts";
            return null;
        }
        var info = new OfferInfo
        {
            ExclusiveId = exclusive.Id,
            OfferId = offer.Id,
            ProductId = productId,
            SalePercents = sale,
            Drop = drop,
        };
        // The server sends durations, not a date. A total of 86,400,000 ms with 3,600,000 passed
        // leaves 82,800,000 ms, so the offer ends 23 hours from now. A campaign already over gives
        // an end time in the past.
        long remaining = exclusive.TotalTimeMs - exclusive.TimePassedFromStartMs;
        // A span beyond the range of DateTime is pinned to its nearest end instead of failing the
        // whole rebuild.
        try { info.EndTime = now.AddMilliseconds(remaining); }
        catch (ArgumentOutOfRangeException) { info.EndTime = remaining > 0 ? DateTime.MaxValue : DateTime.MinValue; }
        if (data.TryGetValue("questFinish", out string? conditions)
            && !TryParseConditions(conditions, info.StartConditions, info.CloseConditions, out problem))
            return null;
        return info;
    }

    private static Dictionary<string, int>? ReadItems(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var drop = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number. One bad count, such as 2.5 or "3", rejects the whole object; for a
                // repeated name the last count wins.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int count)) return null;
                drop[p.Name] = count;
            }
            return drop;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads "location:quest,location:quest*location:quest": the start list, then after "*" the
    /// close list; text after a second "*" or a second ":" is ignored and empty entries (stray
    /// separators) are passed over. An entry without a location or a quest makes the text unusable.
    /// </summary>
    public static bool TryParseConditions(string? text, List<OfferCondition> start, List<OfferCondition> close, out string? problem)
    {
        problem = null;
        start.Clear();
        close.Clear();
        // Blank text is valid and means no conditions.
        if (string.IsNullOrWhiteSpace(text)) return true;
        string[] parts = text.Split('*');
        // Split yields at least one part, so parts[0] exists. "a:1,b:2*c:3" gives two start
        // conditions and one close condition; "*c:3" gives no start condition.
        if (!ReadList(parts[0], start, out problem)) return false;
        if (parts.Length > 1 && !ReadList(parts[1], close, out problem)) return false;
        return true;
    }

    private static bool ReadList(string text, List<OfferCondition> list, out string? problem)
    {
        problem = null;
        foreach (string raw in text.Split(','))
        {
            string entry = raw.Trim();
            if (entry.Length == 0) continue;
            string[] pieces = entry.Split(':');
            if (pieces.Length < 2 || pieces[0].Trim().Length == 0 || pieces[1].Trim().Length == 0)
            {
                problem = $"the condition \"{entry}\" is not location:quest";
                list.Clear();
                return false;
            }
            list.Add(new OfferCondition { LocationId = pieces[0].Trim(), QuestId = pieces[1].Trim() });
        }
        return true;
    }

    public void QuestStateChangedHandler() => UpdateOffersStates();

    /// <summary>Moves Initial states: a met close condition closes the offer, else all start conditions met activate it.</summary>
    public void UpdateOffersStates()
    {
        var states = _userProfileManager.UserProfile.OffersStates;
        if (states == null) return;
        foreach (var offer in _offers)
        {
            var state = states.FirstOrDefault(s => s.OfferId == offer.OfferId);
            // Only Initial records move, so Active and Closed are not revisited here, even if a
            // close condition is met later.
            if (state is not { Type: OfferStateType.Initial }) continue;
            // Closing is tested first, so an offer whose start and close conditions are both met
            // goes straight to Closed.
            if (offer.CloseConditions.Any(c => CheckOfferConditionCompleted(c, false))) state.Type = OfferStateType.Closed;
            else if (offer.StartConditions.All(c => CheckOfferConditionCompleted(c, true))) state.Type = OfferStateType.Active;
        }
    }

    public bool CheckOfferConditionCompleted(OfferCondition condition, bool isStartCondition)
    {
        var locations = _userProfileManager.UserProfile.LocationsData?.Locations;
        // A location or quest with no record in the profile counts as not met, for start and close
        // conditions alike.
        if (locations == null || !locations.TryGetValue(condition.LocationId, out var location) || location?.Quests == null) return false;
        if (!location.Quests.TryGetValue(condition.QuestId, out var quest) || quest == null) return false;
        // Both tests rely on the order of the QuestState members: a start needs any state after
        // Disabled, a close needs Completed or a later one. Reordering that enum would change when
        // offers open.
        return isStartCondition ? quest.State > QuestState.Disabled : quest.State >= QuestState.Completed;
    }
}
