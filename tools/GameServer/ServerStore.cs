using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Brindle.Tools.GameServer;

/// <summary>
/// Everything the server keeps, in one SQLite file: accounts (password hashes only), storage buckets, social links, products, campaigns, offer uses and verified
/// receipts. Every command is parameterized; the schema is versioned by user_version.
/// One connection per call, taken from the pool, so requests on different threads never share one;
/// <see cref="Close"/> empties the pool so a stopped server leaves its file free.
/// </summary>
public sealed class ServerStore
{
    private const int SchemaVersion = 5;
    private const int PasswordIterations = 60_000;

    private readonly string _connectionString;

    public string DatabasePath { get; }

    /// <summary>At most this many buckets in one put, and bucket ids per owner.</summary>
    public const int MaxBucketsPerPut = 4, MaxBucketsPerOwner = 16;

    /// <summary>An account made by uuid/create and never registered is removed after this long.</summary>
    public static readonly TimeSpan UnregisteredLifetime = TimeSpan.FromHours(1);

    public ServerStore(string dataDirectory, bool pooling = true)
    {
        DatabasePath = Path.Combine(dataDirectory, "gameserver.db");
        Protect(dataDirectory, DatabasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = pooling,
        }.ToString();
        Migrate();
    }

    /// <summary>Closes the pooled connections of this database.</summary>
    public void Close()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }

    /// <summary>The folder for its owner only (0700), the database and its journals 0600, before SQLite opens them.</summary>
    private static void Protect(string directory, string database)
    {
        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
            return;
        }
        Directory.CreateDirectory(directory, folder);
        File.SetUnixFileMode(directory, folder);
        if (!File.Exists(database))
            using (new FileStream(database, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = file })) { }
        foreach (string path in new[] { database, database + "-wal", database + "-shm" })
            if (File.Exists(path)) File.SetUnixFileMode(path, file);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return c;
    }

    private void Migrate()
    {
        using var c = Open();
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        long version = Scalar<long>(c, "PRAGMA user_version;");
        if (version >= SchemaVersion) return;
        using var tx = c.BeginTransaction();
        Exec(c, tx, """
            CREATE TABLE IF NOT EXISTS users (
              id TEXT PRIMARY KEY,
              pass_hash BLOB, pass_salt BLOB,
              platform TEXT, lang TEXT, device TEXT,
              created_ms INTEGER NOT NULL, registered_ms INTEGER);
            CREATE TABLE IF NOT EXISTS buckets (
              owner_id TEXT NOT NULL REFERENCES users(id), bucket_id TEXT NOT NULL,
              data TEXT NOT NULL, access INTEGER NOT NULL, storage_id TEXT NOT NULL, updated_ms INTEGER NOT NULL,
              PRIMARY KEY (owner_id, bucket_id));
            CREATE TABLE IF NOT EXISTS links (
              link_type TEXT NOT NULL, social_id TEXT NOT NULL, owner_id TEXT NOT NULL REFERENCES users(id),
              PRIMARY KEY (link_type, social_id));
            CREATE TABLE IF NOT EXISTS link_checks (
              user_id TEXT NOT NULL, link_type TEXT NOT NULL, social_id TEXT NOT NULL, owner_id TEXT NOT NULL,
              checked_ms INTEGER NOT NULL, PRIMARY KEY (user_id, link_type, social_id));
            CREATE TABLE IF NOT EXISTS products (
              product_id TEXT PRIMARY KEY, position INTEGER NOT NULL, record TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS campaigns (
              id INTEGER PRIMARY KEY, started_ms INTEGER NOT NULL, duration_ms INTEGER NOT NULL, record TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS offer_uses (
              user_id TEXT NOT NULL, offer_id INTEGER NOT NULL, count INTEGER NOT NULL,
              PRIMARY KEY (user_id, offer_id));
            CREATE TABLE IF NOT EXISTS receipts (
              receipt_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, product_id TEXT NOT NULL, verified_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS orders (
              order_id TEXT PRIMARY KEY, user_id TEXT NOT NULL, product_id TEXT NOT NULL, verified_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS social_accounts (
              account_id TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, secret_salt BLOB NOT NULL);
            """);
        // Offers are loaded from the catalog at every start: an older table is simply made anew.
        if (version < 3) Exec(c, tx, """
            DROP TABLE IF EXISTS offers;
            CREATE TABLE offers (
              id INTEGER PRIMARY KEY, campaign_id INTEGER NOT NULL, total_count INTEGER NOT NULL, product_id TEXT);
            """);
        // Tokens live in memory only now.
        if (version < 5) Exec(c, tx, "DROP TABLE IF EXISTS tokens;");
        Exec(c, tx, $"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
    }

    // ---- accounts ----

    /// <summary>Makes an account; accounts made over an hour ago and never registered go at the same time.</summary>
    public void CreateUser(string userId, long nowMs)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // At most one sweep a minute: a burst of new players costs one write each, not two.
        long last = Interlocked.Read(ref _lastSweepMs);
        if (nowMs - last >= 60_000 && Interlocked.CompareExchange(ref _lastSweepMs, nowMs, last) == last)
            Exec(c, tx, "DELETE FROM users WHERE registered_ms IS NULL AND created_ms < $cutoff;",
                ("$cutoff", nowMs - (long)UnregisteredLifetime.TotalMilliseconds));
        Exec(c, tx, "INSERT INTO users (id, created_ms) VALUES ($id, $now);", ("$id", userId), ("$now", nowMs));
        tx.Commit();
    }

    private long _lastSweepMs = long.MinValue / 2;

    public enum RegisterResult { Registered, AlreadyRegistered, UnknownUser }

    /// <summary>
    /// Sets the password of an account made by uuid/create. A repeat with the same password (a
    /// reply that was lost) succeeds again; any other password for a registered id is refused.
    /// </summary>
    public RegisterResult Register(string userId, string pass, string? platform, string? lang, string? device, long nowMs)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using (var read = Command(c, tx, "SELECT pass_hash, pass_salt FROM users WHERE id = $id;", ("$id", userId)))
        using (var r = read.ExecuteReader())
        {
            if (!r.Read()) return RegisterResult.UnknownUser;
            if (!r.IsDBNull(0))
            {
                bool same = PasswordMatches(pass, (byte[])r[0], (byte[])r[1]);
                return same ? RegisterResult.Registered : RegisterResult.AlreadyRegistered;
            }
        }
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        Exec(c, tx, """
            UPDATE users SET pass_hash = $hash, pass_salt = $salt, platform = $platform, lang = $lang,
              device = $device, registered_ms = $now WHERE id = $id;
            """, ("$hash", HashPassword(pass, salt)), ("$salt", salt), ("$platform", platform), ("$lang", lang),
            ("$device", device), ("$now", nowMs), ("$id", userId));
        tx.Commit();
        return RegisterResult.Registered;
    }

    public enum LoginResult { LoggedIn, UnknownUser, WrongPassword }

    /// <summary>Checks the password; the caller issues the token.</summary>
    public LoginResult Login(string userId, string pass)
    {
        using var c = Open();
        byte[]? hash = null, salt = null;
        using (var read = Command(c, null, "SELECT pass_hash, pass_salt FROM users WHERE id = $id;", ("$id", userId)))
        using (var r = read.ExecuteReader())
        {
            if (r.Read() && !r.IsDBNull(0)) { hash = (byte[])r[0]; salt = (byte[])r[1]; }
        }
        if (hash == null || salt == null) return LoginResult.UnknownUser;
        return PasswordMatches(pass, hash, salt) ? LoginResult.LoggedIn : LoginResult.WrongPassword;
    }

    public bool UserExists(string userId)
    {
        using var c = Open();
        return Scalar<long>(c, "SELECT COUNT(*) FROM users WHERE id = $id;", ("$id", userId)) > 0;
    }

    private static byte[] HashPassword(string pass, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(pass, salt, PasswordIterations, HashAlgorithmName.SHA256, 32);

    private static bool PasswordMatches(string pass, byte[] hash, byte[] salt) =>
        CryptographicOperations.FixedTimeEquals(HashPassword(pass, salt), hash);

    // ---- storage ----

    public string PutBucket(string ownerId, string bucketId, string data, int access, long nowMs) =>
        PutBuckets(ownerId, new[] { (bucketId, data, access) }, nowMs) ?? throw new InvalidOperationException("too many buckets");

    /// <summary>Stores the buckets together; null (nothing stored) when the owner would have more than <see cref="MaxBucketsPerOwner"/> bucket ids.</summary>
    public string? PutBuckets(string ownerId, IReadOnlyList<(string Id, string Data, int Access)> buckets, long nowMs)
    {
        string storageId = Guid.NewGuid().ToString("N");
        using var c = Open();
        using var tx = c.BeginTransaction();
        foreach (var (id, data, access) in buckets)
            Exec(c, tx, """
                INSERT INTO buckets (owner_id, bucket_id, data, access, storage_id, updated_ms)
                VALUES ($owner, $bucket, $data, $access, $sid, $now)
                ON CONFLICT (owner_id, bucket_id) DO UPDATE SET data = excluded.data, access = excluded.access,
                  storage_id = excluded.storage_id, updated_ms = excluded.updated_ms;
                """, ("$owner", ownerId), ("$bucket", id), ("$data", data), ("$access", access), ("$sid", storageId), ("$now", nowMs));
        if (Scalar<long>(c, tx, "SELECT COUNT(*) FROM buckets WHERE owner_id = $owner;", ("$owner", ownerId)) > MaxBucketsPerOwner) return null;
        tx.Commit();
        return storageId;
    }

    public string? GetBucket(string ownerId, string bucketId)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT data FROM buckets WHERE owner_id = $owner AND bucket_id = $bucket;",
            ("$owner", ownerId), ("$bucket", bucketId));
        return cmd.ExecuteScalar() as string;
    }

    // ---- links ----

    public string? LinkOwner(string linkType, string socialId)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT owner_id FROM links WHERE link_type = $type AND social_id = $social;",
            ("$type", linkType), ("$social", socialId));
        return cmd.ExecuteScalar() as string;
    }

    public void SetLink(string linkType, string socialId, string ownerId)
    {
        using var c = Open();
        Exec(c, null, """
            INSERT INTO links (link_type, social_id, owner_id) VALUES ($type, $social, $owner)
            ON CONFLICT (link_type, social_id) DO UPDATE SET owner_id = excluded.owner_id;
            """, ("$type", linkType), ("$social", socialId), ("$owner", ownerId));
    }

    public void RecordLinkCheck(string userId, string linkType, string socialId, string ownerId, long nowMs)
    {
        using var c = Open();
        Exec(c, null, """
            INSERT INTO link_checks (user_id, link_type, social_id, owner_id, checked_ms) VALUES ($user, $type, $social, $owner, $now)
            ON CONFLICT (user_id, link_type, social_id) DO UPDATE SET owner_id = excluded.owner_id, checked_ms = excluded.checked_ms;
            """, ("$user", userId), ("$type", linkType), ("$social", socialId), ("$owner", ownerId), ("$now", nowMs));
    }

    /// <summary>True when the user checked, since <paramref name="sinceMs"/>, a link that still points to the owner.</summary>
    public bool HasCheckedLinkTo(string userId, string ownerId, long sinceMs)
    {
        using var c = Open();
        return Scalar<long>(c, """
            SELECT COUNT(*) FROM link_checks k JOIN links l ON l.link_type = k.link_type AND l.social_id = k.social_id
            WHERE k.user_id = $user AND k.owner_id = $owner AND l.owner_id = $owner AND k.checked_ms >= $since;
            """, ("$user", userId), ("$owner", ownerId), ("$since", sinceMs)) > 0;
    }

    /// <summary>
    /// True when the secret is the sandbox social account's; the first secret given for an
    /// account becomes its own (only its hash is kept).
    /// </summary>
    public bool SocialSecretMatches(string accountId, string secret)
    {
        using var c = Open();
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        Exec(c, null, "INSERT INTO social_accounts (account_id, secret_hash, secret_salt) VALUES ($id, $hash, $salt) ON CONFLICT (account_id) DO NOTHING;",
            ("$id", accountId), ("$hash", HashPassword(secret, salt)), ("$salt", salt));
        using var read = Command(c, null, "SELECT secret_hash, secret_salt FROM social_accounts WHERE account_id = $id;", ("$id", accountId));
        using var r = read.ExecuteReader();
        return r.Read() && PasswordMatches(secret, (byte[])r[0], (byte[])r[1]);
    }

    // ---- catalog ----

    /// <summary>Replaces products and offers by the catalog's; a campaign keeps the start it was first given.</summary>
    public void LoadCatalog(Catalog catalog, long nowMs)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "DELETE FROM products; DELETE FROM offers;");
        for (int i = 0; i < catalog.Products.Count; i++)
        {
            var p = catalog.Products[i];
            Exec(c, tx, "INSERT INTO products (product_id, position, record) VALUES ($id, $pos, $record);",
                ("$id", p.Id), ("$pos", i), ("$record", p.Record));
        }
        foreach (var campaign in catalog.Campaigns)
        {
            Exec(c, tx, """
                INSERT INTO campaigns (id, started_ms, duration_ms, record) VALUES ($id, $now, $duration, $record)
                ON CONFLICT (id) DO UPDATE SET duration_ms = excluded.duration_ms, record = excluded.record;
                """, ("$id", campaign.Id), ("$now", nowMs), ("$duration", campaign.DurationMs), ("$record", campaign.Record));
            foreach (var offer in campaign.Offers)
                Exec(c, tx, "INSERT OR REPLACE INTO offers (id, campaign_id, total_count, product_id) VALUES ($id, $campaign, $total, $product);",
                    ("$id", offer.Id), ("$campaign", campaign.Id), ("$total", offer.TotalCount), ("$product", offer.ProductId));
        }
        var ids = catalog.Campaigns.Select(k => k.Id).ToList();
        Exec(c, tx, $"DELETE FROM campaigns WHERE id NOT IN ({string.Join(",", ids.Select((_, i) => "$c" + i))});",
            ids.Select((id, i) => ("$c" + i, (object?)id)).ToArray());
        tx.Commit();
    }

    /// <summary>Product records in catalog order.</summary>
    public List<(string Id, string Record)> Products()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT product_id, record FROM products ORDER BY position;");
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }

    public bool ProductExists(string productId)
    {
        using var c = Open();
        return Scalar<long>(c, "SELECT COUNT(*) FROM products WHERE product_id = $id;", ("$id", productId)) > 0;
    }

    public List<(long StartedMs, long DurationMs, string Record)> Campaigns()
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT started_ms, duration_ms, record FROM campaigns ORDER BY id;");
        using var r = cmd.ExecuteReader();
        var list = new List<(long, long, string)>();
        while (r.Read()) list.Add((r.GetInt64(0), r.GetInt64(1), r.GetString(2)));
        return list;
    }

    public int OfferUses(string userId, int offerId)
    {
        using var c = Open();
        return (int)Scalar<long>(c, "SELECT COALESCE(SUM(count), 0) FROM offer_uses WHERE user_id = $user AND offer_id = $offer;",
            ("$user", userId), ("$offer", offerId));
    }

    public enum BuyResult { Bought, NotPaid, NotFound, OutOfStock }

    /// <summary>
    /// Counts one use of an offer of a running campaign, up to its total, and only for a purchase
    /// paid for: while the user's uses are fewer than the receipts verified for the offer's product
    /// since the campaign started. A buy sent again after its reply was lost counts nothing (NotPaid).
    /// </summary>
    public BuyResult BuyOffer(string userId, int offerId, long nowMs, out int useCount, out int totalCount)
    {
        useCount = 0; totalCount = 0;
        using var c = Open();
        using var tx = c.BeginTransaction();
        string? product;
        long started;
        using (var read = Command(c, tx, """
            SELECT o.total_count, o.product_id, k.started_ms FROM offers o JOIN campaigns k ON k.id = o.campaign_id
            WHERE o.id = $offer AND k.started_ms <= $now AND k.started_ms + k.duration_ms > $now;
            """, ("$offer", offerId), ("$now", nowMs)))
        using (var r = read.ExecuteReader())
        {
            if (!r.Read()) return BuyResult.NotFound;
            totalCount = (int)r.GetInt64(0);
            product = r.IsDBNull(1) ? null : r.GetString(1);
            started = r.GetInt64(2);
        }
        long used = Scalar<long>(c, tx, "SELECT COALESCE(SUM(count), 0) FROM offer_uses WHERE user_id = $user AND offer_id = $offer;",
            ("$user", userId), ("$offer", offerId));
        useCount = (int)used;
        long paid = product == null ? 0 : Scalar<long>(c, tx, """
            SELECT (SELECT COUNT(*) FROM orders WHERE user_id = $user AND product_id = $product AND verified_ms >= $since)
                 + (SELECT COUNT(*) FROM receipts WHERE user_id = $user AND product_id = $product AND verified_ms >= $since);
            """,
            ("$user", userId), ("$product", product), ("$since", started));
        if (used >= paid) return BuyResult.NotPaid;
        if (used >= totalCount) return BuyResult.OutOfStock;
        Exec(c, tx, """
            INSERT INTO offer_uses (user_id, offer_id, count) VALUES ($user, $offer, 1)
            ON CONFLICT (user_id, offer_id) DO UPDATE SET count = count + 1;
            """, ("$user", userId), ("$offer", offerId));
        tx.Commit();
        useCount++;
        return BuyResult.Bought;
    }

    // ---- receipts ----

    /// <summary>
    /// Records a verified order once, by its order id; false when the order was verified before
    /// (also when an older server remembered its receipt by the signed text's digest).
    /// </summary>
    public bool RecordOrder(string orderId, string receiptHash, string userId, string productId, long nowMs)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        if (Scalar<long>(c, tx, "SELECT COUNT(*) FROM receipts WHERE receipt_hash = $hash;", ("$hash", receiptHash)) > 0) return false;
        using var cmd = Command(c, tx, """
            INSERT INTO orders (order_id, user_id, product_id, verified_ms) VALUES ($order, $user, $product, $now)
            ON CONFLICT (order_id) DO NOTHING;
            """, ("$order", orderId), ("$user", userId), ("$product", productId), ("$now", nowMs));
        bool added = cmd.ExecuteNonQuery() == 1;
        tx.Commit();
        return added;
    }

    /// <summary>The account an order (or, from an older server, a receipt digest) was first verified for, or null.</summary>
    public string? OrderOwner(string orderId, string receiptHash)
    {
        using var c = Open();
        using var cmd = Command(c, null, """
            SELECT user_id FROM orders WHERE order_id = $order
            UNION ALL SELECT user_id FROM receipts WHERE receipt_hash = $hash LIMIT 1;
            """, ("$order", orderId), ("$hash", receiptHash));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>The products of the orders verified for an account, oldest first.</summary>
    public List<string> ReceiptProducts(string userId)
    {
        using var c = Open();
        using var cmd = Command(c, null, """
            SELECT product_id, verified_ms FROM orders WHERE user_id = $user
            UNION ALL SELECT product_id, verified_ms FROM receipts WHERE user_id = $user ORDER BY 2;
            """, ("$user", userId));
        using var reader = cmd.ExecuteReader();
        var list = new List<string>();
        while (reader.Read()) list.Add(reader.GetString(0));
        return list;
    }

    /// <summary>How many orders are kept (each order id once).</summary>
    public long OrderCount()
    {
        using var c = Open();
        return Scalar<long>(c, "SELECT COUNT(*) FROM orders;");
    }

    // ---- helpers ----

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection c, string sql, params (string Name, object? Value)[] args) =>
        Scalar<T>(c, null, sql, args);

    private static T Scalar<T>(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T));
    }
}
