/*
 * Converts the player's profile to and from the JSON text of the save. Writing runs from WriteUtf8
 * through WriteProfile into small helpers for objects, lists, maps, vectors, dates and floats, all
 * sharing one Utf8JsonWriter. Reading runs from Read through ReadProfile into matching helpers
 * that turn missing or unsuitable values into defaults. ReadSave puts a strict check of the
 * top-level fields in front of that lenient reading and throws when it fails. The two directions
 * are tied together only by the key texts, so a new field needs the same key in both.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Assets;
using Assets.Quests;
using Brindle.Platform.Logging;
using Data;

namespace Vela.Brindle.UserProfile;

/// <summary>
/// The save's JSON form of <see cref="VelaUserProfile"/>: compact, every field always
/// present, keys in declaration order. Written by hand so the key order and the value
/// forms (floats with ".0", round-trip dates, "c" durations, enum names) stay exact.
/// </summary>
public static class ProfileJson
{
    /// <summary>
    /// The relaxed encoder leaves characters such as non-Latin letters and "&amp;" unescaped. With
    /// validation skipped the writer does not check the structure, so each helper has to pair its
    /// start and end calls and write exactly one value per key.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    public static string Write(VelaUserProfile p) => Encoding.UTF8.GetString(WriteUtf8(p).WrittenSpan);

    /// <summary>The JSON as UTF-8 bytes, as the save serializer takes it.</summary>
    public static ArrayBufferWriter<byte> WriteUtf8(VelaUserProfile p)
    {
        // The size is only a starting capacity; the buffer grows when a profile needs more.
        var buffer = new ArrayBufferWriter<byte>(16384);
        // Disposing the writer flushes its pending bytes into the buffer, so it has to happen
        // before the buffer is returned; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteProfile(w, p);
        return buffer;
    }

    /// <summary>Parses a save's JSON; null (with a warning) when it is not a JSON object.</summary>
    public static VelaUserProfile? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"[UserProfile] save JSON is a {doc.RootElement.ValueKind}, not an object");
                return null;
            }
            // The profile is built completely while the document is open, because its elements
            // cannot be read after disposal.
            return ReadProfile(doc.RootElement);
        }
        catch (JsonException e)
        {
            Log.Warning($"[UserProfile] save JSON cannot be parsed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Parses a stored save as the record. A text that is JSON but not the record's shape (no
    /// whole-number "SaveVersion", or a field of the record holding the wrong kind of value) is
    /// refused with a <see cref="FormatException"/> naming the key: read leniently it would come
    /// out as a blank record that the migrations replace, and the save written then would rotate
    /// the last good copy out of the backup.
    /// </summary>
    public static VelaUserProfile? ReadSave(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Text whose root is not an object skips the check and is left to Read, which logs it
            // and returns null. The FormatException is not caught below, so it reaches the caller.
            if (doc.RootElement.ValueKind == JsonValueKind.Object) CheckShape(doc.RootElement);
        }
        catch (JsonException)
        {
            // Read logs it and answers null.
        }
        // The text is parsed a second time here; the first pass serves only the check.
        return Read(json);
    }

    /// <summary>
    /// Lists the kind expected under each key. JsonValueKind has separate members for true and
    /// false, so True stands here for either boolean. SaveVersion is absent because CheckShape
    /// demands it separately.
    /// </summary>
    private static readonly (string Key, JsonValueKind Kind)[] RecordShape =
    {
        ("UserId", JsonValueKind.String), ("Pass", JsonValueKind.String),
        ("_currentLifes", JsonValueKind.Number), ("MaxLifes", JsonValueKind.Number), ("Stars", JsonValueKind.Number),
        ("Scores", JsonValueKind.Number), ("_coins", JsonValueKind.Number), ("_food", JsonValueKind.Number),
        ("CurrentCutcene", JsonValueKind.String), ("CurrentDialog", JsonValueKind.String), ("CurrentLevelId", JsonValueKind.String),
        ("LifeRecoveryTimeSeconds", JsonValueKind.Number),
        ("FirstLoginTime", JsonValueKind.String), ("TimeWhenGameWasClosed", JsonValueKind.String),
        ("TimeWhenGameWasOpened", JsonValueKind.String), ("TimeElapsedWhileGameWasClosed", JsonValueKind.String),
        ("LastWriteTime", JsonValueKind.String), ("LastServerWriteTime", JsonValueKind.String),
        ("GameResult", JsonValueKind.String), ("FinishedQuest", JsonValueKind.String), ("LifeTimer", JsonValueKind.Number),
        ("MuteMusic", JsonValueKind.True), ("MuteSound", JsonValueKind.True),
        ("Boosters", JsonValueKind.Object), ("Pets", JsonValueKind.Object), ("Items", JsonValueKind.Array),
        ("LocationsData", JsonValueKind.Object), ("TutorialStates", JsonValueKind.Array),
        ("OffersStates", JsonValueKind.Array), ("OffersPendingPurchase", JsonValueKind.Array),
    };

    /// <summary>
    /// Looks at top-level fields only; wrong values deeper inside, such as in a quest, are left to
    /// the lenient readers.
    /// </summary>
    private static void CheckShape(JsonElement o)
    {
        if (!o.TryGetProperty("SaveVersion", out var version))
            throw new FormatException("it has no \"SaveVersion\"");
        // A null, a fraction such as 2.5 or a number beyond the int range is refused as well. The
        // kind is tested first because TryGetInt32 throws on anything but a number.
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out _))
            throw new FormatException($"\"SaveVersion\" holds a {version.ValueKind}, not a whole number");
        foreach (var (key, kind) in RecordShape)
        {
            // Missing and null both pass: the writer itself puts null for an empty reference, and
            // the readers turn either into a default.
            if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) continue;
            // For a boolean key both true and false match the True entry; every other key needs
            // exactly the listed kind.
            bool ok = kind == JsonValueKind.True ? v.ValueKind is JsonValueKind.True or JsonValueKind.False : v.ValueKind == kind;
            if (!ok) throw new FormatException($"\"{key}\" holds a {v.ValueKind}, not a {(kind == JsonValueKind.True ? "boolean" : kind.ToString())}");
        }
    }

    // ---- writing ----

    private static void WriteProfile(Utf8JsonWriter w, VelaUserProfile p)
    {
        // The order of these calls is the key order in the save. A null string is written as JSON
        // null, so the key stays present.
        w.WriteStartObject();
        w.WriteNumber("SaveVersion", p.SaveVersion);
        w.WriteString("UserId", p.UserId);
        w.WriteString("Pass", p.Pass);
        w.WriteNumber("_currentLifes", p._currentLifes);
        w.WriteNumber("MaxLifes", p.MaxLifes);
        w.WriteNumber("Stars", p.Stars);
        w.WriteNumber("Scores", p.Scores);
        w.WriteNumber("_coins", p._coins);
        w.WriteNumber("_food", p._food);
        w.WriteString("CurrentCutcene", p.CurrentCutcene);
        w.WriteString("CurrentDialog", p.CurrentDialog);
        w.WriteString("CurrentLevelId", p.CurrentLevelId);
        w.WriteNumber("LifeRecoveryTimeSeconds", p.LifeRecoveryTimeSeconds);
        WriteDate(w, "FirstLoginTime", p.FirstLoginTime);
        WriteDate(w, "TimeWhenGameWasClosed", p.TimeWhenGameWasClosed);
        WriteDate(w, "TimeWhenGameWasOpened", p.TimeWhenGameWasOpened);
        // The "c" form does not depend on culture and is what Duration parses back: one day, two
        // hours and three minutes becomes "1.02:03:00".
        w.WriteString("TimeElapsedWhileGameWasClosed", p.TimeElapsedWhileGameWasClosed.ToString("c", CultureInfo.InvariantCulture));
        WriteDate(w, "LastWriteTime", p.LastWriteTime);
        WriteDate(w, "LastServerWriteTime", p.LastServerWriteTime);
        w.WriteString("GameResult", p.GameResult);
        w.WriteString("FinishedQuest", p.FinishedQuest);
        WriteFloat(w, "LifeTimer", p.LifeTimer);
        w.WriteBoolean("MuteMusic", p.MuteMusic);
        w.WriteBoolean("MuteSound", p.MuteSound);

        // WriteObject supplies the braces and the null case, so the callback writes only the
        // members. The lambdas take the writer as their own parameter instead of capturing the
        // outer one.
        WriteObject(w, "Boosters", p.Boosters, (w, boosters) =>
            WriteList(w, "list", boosters.list, (w, b) =>
            {
                w.WriteStartObject();
                w.WriteString("nameBoosterData", b.nameBoosterData);
                w.WriteNumber("count", b.count);
                w.WriteEndObject();
            }));

        WriteObject(w, "Pets", p.Pets, (w, pets) =>
            WriteList(w, "list", pets.list, (w, pet) =>
            {
                w.WriteStartObject();
                w.WriteString("namePetData", pet.namePetData);
                w.WriteEndObject();
            }));

        WriteList(w, "Items", p.Items, (w, i) =>
        {
            w.WriteStartObject();
            w.WriteString("Id", i.Id);
            w.WriteNumber("Count", i.Count);
            w.WriteEndObject();
        });

        // WriteLocations writes a bare value, either an object or null, so the key has to be
        // written first.
        w.WritePropertyName("LocationsData");
        WriteLocations(w, p.LocationsData);

        WriteList(w, "TutorialStates", p.TutorialStates, (w, t) =>
        {
            w.WriteStartObject();
            // The member name is saved rather than its number, so reordering the enum keeps old
            // saves readable, while renaming a member makes its saved name unknown to EnumValue.
            w.WriteString("Id", t.Id.ToString());
            w.WriteBoolean("completed", t.completed);
            w.WriteEndObject();
        });
        WriteList(w, "OffersStates", p.OffersStates, (w, o) =>
        {
            w.WriteStartObject();
            w.WriteNumber("OfferId", o.OfferId);
            w.WriteString("Type", o.Type.ToString());
            w.WriteEndObject();
        });
        WriteList(w, "OffersPendingPurchase", p.OffersPendingPurchase, (w, o) =>
        {
            w.WriteStartObject();
            w.WriteString("ProductId", o.ProductId);
            w.WriteNumber("OfferId", o.OfferId);
            w.WriteEndObject();
        });
        // A plain array of strings rather than objects; ReadProfile keeps only its string entries.
        WriteList(w, "GrantedPurchases", p.GrantedPurchases, (w, t) => w.WriteStringValue(t));
        w.WriteEndObject();
    }

    private static void WriteLocations(Utf8JsonWriter w, LocationsData? d)
    {
        if (d == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteString("LocationId", d.LocationId);
        w.WriteBoolean("IsHomeLocationFinished", d.IsHomeLocationFinished);
        WriteMap(w, "Locations", d.Locations, WriteLocation);
        w.WriteEndObject();
    }

    /// <summary>
    /// Called by WriteMap as the value writer. The null case is handled here because WriteMap
    /// passes null values on.
    /// </summary>
    private static void WriteLocation(Utf8JsonWriter w, LocationData? l)
    {
        if (l == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteBoolean("IsInitialized", l.IsInitialized);
        WriteVector(w, "CharPos", l.CharPos);
        WriteVector(w, "CameraPos", l.CameraPos);
        w.WriteString("CurrentQuestId", l.CurrentQuestId);
        WriteMap(w, "Quests", l.Quests, (w, q) =>
        {
            // As in WriteLocation, a null map value has to be written as null here, or the key
            // would be left without a value. The quest timers below follow the same rule.
            if (q == null) { w.WriteNullValue(); return; }
            w.WriteStartObject();
            w.WriteString("State", q.State.ToString());
            WriteStrings(w, "CompletedConditions", q.CompletedConditions);
            w.WriteEndObject();
        });
        // These entries are written in the order the collection yields them; no sorting is
        // applied.
        WriteStrings(w, "PickableQuestItems", l.PickableQuestItems);
        WriteStrings(w, "ObjectsToDisable", l.ObjectsToDisable);
        WriteStrings(w, "ObjectsToEnable", l.ObjectsToEnable);
        WriteList(w, "ObjectsToMove", l.ObjectsToMove, (w, o) =>
        {
            w.WriteStartObject();
            w.WriteString("Name", o.Name);
            WriteVector(w, "TargetPos", o.TargetPos);
            w.WriteEndObject();
        });
        WriteList(w, "QuestGiversToScale", l.QuestGiversToScale, (w, o) =>
        {
            w.WriteStartObject();
            w.WriteString("Name", o.Name);
            WriteVector(w, "TargetScale", o.TargetScale);
            w.WriteEndObject();
        });
        WriteMap(w, "QuestTimers", l.QuestTimers, (w, t) =>
        {
            if (t == null) { w.WriteNullValue(); return; }
            w.WriteStartObject();
            WriteFloat(w, "Time", t.Time);
            w.WriteBoolean("IsFinished", t.IsFinished);
            w.WriteEndObject();
        });
        WriteList(w, "EmoticonObjects", l.EmoticonObjects, (w, e) =>
        {
            w.WriteStartObject();
            w.WriteString("ObjectName", e.ObjectName);
            // Each emoticon is saved by its member name, which ValueList and EnumValue read back.
            WriteList(w, "Emoticons", e.Emoticons, (w, t) => w.WriteStringValue(t.ToString()));
            w.WriteEndObject();
        });
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the key, then null or an object around whatever the callback adds. The callback must
    /// write complete key and value pairs and no braces of its own.
    /// </summary>
    private static void WriteObject<T>(Utf8JsonWriter w, string key, T? value, Action<Utf8JsonWriter, T> members) where T : class
    {
        w.WritePropertyName(key);
        if (value == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        members(w, value);
        w.WriteEndObject();
    }

    /// <summary>
    /// A null list becomes null and an empty one [], and the reader keeps the two apart.
    /// </summary>
    private static void WriteList<T>(Utf8JsonWriter w, string key, IEnumerable<T>? items, Action<Utf8JsonWriter, T> item)
    {
        w.WritePropertyName(key);
        if (items == null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        foreach (var x in items)
        {
            // Null entries are written here, so the item callbacks can rely on a real value. List
            // drops such nulls again on reading, which makes the list shorter after a round trip.
            if (x == null) w.WriteNullValue();
            else item(w, x);
        }
        w.WriteEndArray();
    }

    private static void WriteStrings(Utf8JsonWriter w, string key, IEnumerable<string>? items) =>
        WriteList(w, key, items, (w, s) => w.WriteStringValue(s));

    /// <summary>
    /// The ordered dictionary keeps insertion order, so keys come out in the same order on each
    /// save. Unlike WriteList, this passes null values to the callback, which must write something
    /// for each key.
    /// </summary>
    private static void WriteMap<T>(Utf8JsonWriter w, string key, OrderedDictionary<string, T>? map, Action<Utf8JsonWriter, T> value)
    {
        w.WritePropertyName(key);
        if (map == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        foreach (var (k, v) in map)
        {
            w.WritePropertyName(k);
            value(w, v);
        }
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string key, Vector3 v)
    {
        w.WritePropertyName(key);
        w.WriteStartObject();
        WriteFloat(w, "x", v.X);
        WriteFloat(w, "y", v.Y);
        WriteFloat(w, "z", v.Z);
        w.WriteEndObject();
    }

    /// <summary>
    /// The "O" form keeps all seven fractional digits and marks the kind: "Z" for UTC, an offset
    /// for local time and nothing for unspecified. Date relies on this to restore the same value.
    /// </summary>
    private static void WriteDate(Utf8JsonWriter w, string key, DateTime value) =>
        w.WriteString(key, value.ToString("O", CultureInfo.InvariantCulture));

    private static void WriteFloat(Utf8JsonWriter w, string key, float value)
    {
        w.WritePropertyName(key);
        // A raw value is needed because WriteNumber would put 5 where the save's form wants 5.0.
        // Validation can be skipped since FloatText returns a finite number in JSON form.
        w.WriteRawValue(FloatText(value, key), skipInputValidation: true);
    }

    /// <summary>
    /// Invariant shortest text; ".0" is added only when the text has no ".", "e" or "E".
    /// NaN and infinities are not JSON numbers: they are written as 0.0 with a warning.
    /// </summary>
    public static string FloatText(float value, string key = "value")
    {
        // Tested first because "NaN" or an infinity written raw would make the whole save
        // unparsable.
        if (!float.IsFinite(value))
        {
            Log.Warning($"[UserProfile] {key} is {value.ToString(CultureInfo.InvariantCulture)}, saved as 0.0");
            return "0.0";
        }
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        // 3 gives "3" and becomes "3.0"; 0.5 stays "0.5"; 1E+20 stays as it is, since adding ".0"
        // after an exponent would not be a valid number.
        return text.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 ? text : text + ".0";
    }

    // ---- reading ----
    // Keys are matched by name; a missing key reads as 0, false or null; unknown keys are ignored.
    // A value of the wrong kind reads as missing, with a warning naming the key.

    private static VelaUserProfile ReadProfile(JsonElement o)
    {
        // Each field is read on its own, so one unsuitable value costs that field and not the
        // profile. A missing "Boosters" or "Pets" object reads as null, but when the object is
        // there without its "list" it gets an empty list. Entries of "GrantedPurchases" that are
        // not strings are dropped without a warning.
        var p = new VelaUserProfile
        {
            SaveVersion = Int(o, "SaveVersion"),
            UserId = Str(o, "UserId"),
            Pass = Str(o, "Pass"),
            _currentLifes = Int(o, "_currentLifes"),
            MaxLifes = Int(o, "MaxLifes"),
            Stars = Int(o, "Stars"),
            Scores = Int(o, "Scores"),
            _coins = Int(o, "_coins"),
            _food = Int(o, "_food"),
            CurrentCutcene = Str(o, "CurrentCutcene"),
            CurrentDialog = Str(o, "CurrentDialog"),
            CurrentLevelId = Str(o, "CurrentLevelId"),
            LifeRecoveryTimeSeconds = Int(o, "LifeRecoveryTimeSeconds"),
            FirstLoginTime = Date(o, "FirstLoginTime"),
            TimeWhenGameWasClosed = Date(o, "TimeWhenGameWasClosed"),
            TimeWhenGameWasOpened = Date(o, "TimeWhenGameWasOpened"),
            TimeElapsedWhileGameWasClosed = Duration(o, "TimeElapsedWhileGameWasClosed"),
            LastWriteTime = Date(o, "LastWriteTime"),
            LastServerWriteTime = Date(o, "LastServerWriteTime"),
            GameResult = Str(o, "GameResult"),
            FinishedQuest = Str(o, "FinishedQuest"),
            LifeTimer = Float(o, "LifeTimer"),
            MuteMusic = Bool(o, "MuteMusic"),
            MuteSound = Bool(o, "MuteSound"),
            Boosters = Obj(o, "Boosters", b => new BoosterList
            {
                list = List(b, "list", e => Obj(e, x => new BoosterInfo
                {
                    nameBoosterData = Str(x, "nameBoosterData")!,
                    count = Int(x, "count"),
                })) ?? new List<BoosterInfo>(),
            }),
            Pets = Obj(o, "Pets", b => new PetList
            {
                list = List(b, "list", e => Obj(e, x => new PetInfo { namePetData = Str(x, "namePetData")! })) ?? new List<PetInfo>(),
            }),
            Items = List(o, "Items", e => Obj(e, x => new ItemData { Id = Str(x, "Id"), Count = Int(x, "Count") })),
            LocationsData = Obj(o, "LocationsData", ReadLocations),
            TutorialStates = List(o, "TutorialStates", e => Obj(e, x => new TutorialState
            {
                Id = Enum<TutorialId>(x, "Id"),
                completed = Bool(x, "completed"),
            })),
            OffersStates = List(o, "OffersStates", e => Obj(e, x => new OfferState
            {
                OfferId = Int(x, "OfferId"),
                Type = Enum<OfferStateType>(x, "Type"),
            })),
            OffersPendingPurchase = List(o, "OffersPendingPurchase", e => Obj(e, x => new OfferPendingPurchase
            {
                ProductId = Str(x, "ProductId"),
                OfferId = Int(x, "OfferId"),
            })),
            GrantedPurchases = List(o, "GrantedPurchases", e => e.ValueKind == JsonValueKind.String ? e.GetString() : null),
        };
        return p;
    }

    /// <summary>
    /// A location entry that is null or not an object is left out of the map, so the finished map
    /// holds no null locations.
    /// </summary>
    private static LocationsData ReadLocations(JsonElement o) => new()
    {
        LocationId = Str(o, "LocationId"),
        IsHomeLocationFinished = Bool(o, "IsHomeLocationFinished"),
        Locations = Map(o, "Locations", e => Obj(e, ReadLocation)),
    };

    /// <summary>
    /// Missing collections stay null here rather than becoming empty, so code using a location has
    /// to allow for null. Missing positions read as the zero vector.
    /// </summary>
    private static LocationData ReadLocation(JsonElement o) => new()
    {
        IsInitialized = Bool(o, "IsInitialized"),
        CharPos = Vector(o, "CharPos"),
        CameraPos = Vector(o, "CameraPos"),
        CurrentQuestId = Str(o, "CurrentQuestId"),
        Quests = Map(o, "Quests", e => Obj(e, x => new QuestData
        {
            State = Enum<QuestState>(x, "State"),
            CompletedConditions = Set(x, "CompletedConditions"),
        })),
        PickableQuestItems = Set(o, "PickableQuestItems"),
        ObjectsToDisable = Set(o, "ObjectsToDisable"),
        ObjectsToEnable = Set(o, "ObjectsToEnable"),
        ObjectsToMove = List(o, "ObjectsToMove", e => Obj(e, x => new ObjectToMove { Name = Str(x, "Name"), TargetPos = Vector(x, "TargetPos") })),
        QuestGiversToScale = List(o, "QuestGiversToScale", e => Obj(e, x => new ObjectToScale { Name = Str(x, "Name"), TargetScale = Vector(x, "TargetScale") })),
        QuestTimers = Map(o, "QuestTimers", e => Obj(e, x => new QuestTimer { Time = Float(x, "Time"), IsFinished = Bool(x, "IsFinished") })),
        EmoticonObjects = List(o, "EmoticonObjects", e => Obj(e, x => new EmoticonObject
        {
            ObjectName = Str(x, "ObjectName"),
            Emoticons = ValueList(x, "Emoticons", t => EnumValue<EmoticonType>(t, "Emoticons")),
        })),
    };

    /// <summary>
    /// Treats an explicit null like a missing key, which lets the readers return their default
    /// without a warning. When a key occurs twice, the last one is used.
    /// </summary>
    private static bool TryGet(JsonElement o, string key, out JsonElement value) =>
        o.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Logs the key and the kind found, not the value itself. The caller then returns its own
    /// default.
    /// </summary>
    private static void WrongKind(string key, JsonElement value) =>
        Log.Warning($"[UserProfile] save key \"{key}\" holds a {value.ValueKind}; read as empty");

    /// <summary>The value under the key when it is of the kind expected; another kind is logged and reads as missing.</summary>
    private static bool TryGetKind(JsonElement o, string key, JsonValueKind kind, out JsonElement value)
    {
        // A missing or null value returns quietly; only a value of another kind is logged.
        if (!TryGet(o, key, out value)) return false;
        if (value.ValueKind == kind) return true;
        WrongKind(key, value);
        return false;
    }

    private static int Int(JsonElement o, string key)
    {
        if (!TryGet(o, key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) return i;
            // Numbers that are not plain ints are cut toward zero and then limited to the int
            // range: 7.9 gives 7, -7.9 gives -7 and 3000000000 gives 2147483647. Clamping before
            // the cast matters because an out-of-range cast has no dependable result.
            if (v.TryGetDouble(out double d) && double.IsFinite(d)) return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        }
        WrongKind(key, v);
        return 0;
    }

    private static float Float(JsonElement o, string key)
    {
        if (!TryGet(o, key, out var v)) return 0f;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d))
        {
            // A number can fit a double and still be too large for a float: 1e39 turns into
            // infinity here, fails the test below and reads as 0 with a warning.
            float f = (float)d;
            if (float.IsFinite(f)) return f;
        }
        WrongKind(key, v);
        return 0f;
    }

    private static bool Bool(JsonElement o, string key)
    {
        if (!TryGet(o, key, out var v)) return false;
        // Only true and false are accepted; 0, 1 or "true" count as the wrong kind and read as
        // false.
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        WrongKind(key, v);
        return false;
    }

    private static string? Str(JsonElement o, string key) =>
        TryGetKind(o, key, JsonValueKind.String, out var v) ? v.GetString() : null;

    private static DateTime Date(JsonElement o, string key)
    {
        string? text = Str(o, key);
        if (text == null) return default;
        // RoundtripKind keeps the kind written by WriteDate. Without it a text ending in "Z" would
        // be converted to local time and come back shifted.
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value)) return value;
        Log.Warning($"[UserProfile] save key \"{key}\" is not a date: \"{text}\"");
        // The default is DateTime.MinValue, the same as for a missing key, so callers cannot tell
        // the two apart.
        return default;
    }

    private static TimeSpan Duration(JsonElement o, string key)
    {
        string? text = Str(o, key);
        if (text == null) return TimeSpan.Zero;
        // Accepts the "c" form written by WriteProfile. A bare whole number is valid too and
        // counts as days, so "5" is five days.
        if (TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var value)) return value;
        Log.Warning($"[UserProfile] save key \"{key}\" is not a duration: \"{text}\"");
        return TimeSpan.Zero;
    }

    /// <summary>
    /// A missing key and an unknown value both give the enum's zero value, but only the unknown one
    /// is logged. This method's name hides System.Enum inside the class, hence the full name in
    /// EnumValue.
    /// </summary>
    private static T Enum<T>(JsonElement o, string key) where T : struct, Enum =>
        TryGet(o, key, out var v) ? EnumValue<T>(v, key) ?? default : default;

    /// <summary>Enumerations are saved by member name; a number is accepted too.</summary>
    private static T? EnumValue<T>(JsonElement v, string key) where T : struct, Enum
    {
        // TryParse alone would also accept digits in quotes, so those are ruled out separately:
        // "2" is refused even where the number 2 is allowed. IsDefined rejects results that match
        // no member, and letter case has to match.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse(v.GetString(), false, out T named) && System.Enum.IsDefined(named)
            && !int.TryParse(v.GetString(), out _))
            return named;
        // Both IsDefined with an int and the cast through object need an enum whose underlying
        // type is int; another underlying type would throw here.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && System.Enum.IsDefined(typeof(T), n))
            return (T)(object)n;
        Log.Warning($"[UserProfile] save key \"{key}\" holds an unknown {typeof(T).Name}: {v.GetRawText()}");
        // Null lets the caller choose: Enum falls back to the zero value, while ValueList leaves
        // the entry out.
        return null;
    }

    /// <summary>
    /// Components are read one by one, so {"x":2} gives (2, 0, 0), while a value that is not an
    /// object gives the zero vector with a warning.
    /// </summary>
    private static Vector3 Vector(JsonElement o, string key) =>
        TryGetKind(o, key, JsonValueKind.Object, out var v) ? new Vector3(Float(v, "x"), Float(v, "y"), Float(v, "z")) : Vector3.Zero;

    private static T? Obj<T>(JsonElement o, string key, Func<JsonElement, T> read) where T : class =>
        TryGet(o, key, out var v) ? Obj(v, read, key) : null;

    /// <summary>
    /// Reads a value already in hand, such as an array entry or a map value. Those callers pass no
    /// key, so a warning about them names "entry".
    /// </summary>
    private static T? Obj<T>(JsonElement v, Func<JsonElement, T> read, string key = "entry") where T : class
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.Object) return read(v);
        WrongKind(key, v);
        return null;
    }

    /// <summary>
    /// Keeps the order and skips entries the callback returns as null. With an object reader,
    /// [{...}, 5, null] gives a list of one and one warning, for the 5. A missing key gives null,
    /// not an empty list.
    /// </summary>
    private static List<T>? List<T>(JsonElement o, string key, Func<JsonElement, T?> item) where T : class
    {
        if (!TryGetKind(o, key, JsonValueKind.Array, out var v)) return null;
        var list = new List<T>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            var x = item(e);
            if (x != null) list.Add(x);
        }
        return list;
    }

    /// <summary>
    /// The counterpart of List for value types: there T? is a Nullable&lt;T&gt; that has to be
    /// unwrapped with Value, which one generic method cannot do for both cases.
    /// </summary>
    private static List<T>? ValueList<T>(JsonElement o, string key, Func<JsonElement, T?> item) where T : struct
    {
        if (!TryGetKind(o, key, JsonValueKind.Array, out var v)) return null;
        var list = new List<T>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            var x = item(e);
            if (x != null) list.Add(x.Value);
        }
        return list;
    }

    /// <summary>
    /// Entries that are not strings are skipped without a warning and repeated ones collapse into
    /// one, so the set can be smaller than the array. Comparison is by exact characters.
    /// </summary>
    private static HashSet<string>? Set(JsonElement o, string key)
    {
        if (!TryGetKind(o, key, JsonValueKind.Array, out var v)) return null;
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in v.EnumerateArray())
            if (e.ValueKind == JsonValueKind.String) set.Add(e.GetString()!);
        return set;
    }

    private static OrderedDictionary<string, T>? Map<T>(JsonElement o, string key, Func<JsonElement, T?> value) where T : class
    {
        if (!TryGetKind(o, key, JsonValueKind.Object, out var v)) return null;
        var map = new OrderedDictionary<string, T>(StringComparer.Ordinal);
        foreach (var prop in v.EnumerateObject())
        {
            var x = value(prop.Value);
            // Null results are left out, so the map holds only usable values. A repeated name
            // keeps the place of its first occurrence and takes the last usable value.
            if (x != null) map[prop.Name] = x;
        }
        return map;
    }
}
