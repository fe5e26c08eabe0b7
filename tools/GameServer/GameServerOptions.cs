namespace Brindle.Tools.GameServer;

/// <summary>How one server runs: where it listens, where it keeps its data, what it sells.</summary>
public sealed class GameServerOptions
{
    public const int DefaultPort = 20191;

    /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>The folder of the SQLite database.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Products and campaigns, loaded into the database at start.</summary>
    public string CatalogPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "sample", "catalog.json");

    /// <summary>The public key (PEM) that store receipts are signed for (--store-key); none means no receipt verifies.</summary>
    public string? StorePublicKeyPath { get; set; }

    /// <summary>A login's token is refused (code 3) after this long.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>A link check lets its caller read the linked owner's save for this long.</summary>
    public TimeSpan LinkCheckLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>A sandbox social access token verifies for this long.</summary>
    public TimeSpan SocialTokenLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Reuse SQLite connections between requests (the pool is cleared when the server stops).</summary>
    public bool PoolConnections { get; set; } = true;

    /// <summary>Larger request bodies are refused with HTTP 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Application ids answered; others get APPLICATION_NOT_FOUND.</summary>
    public string[] AppIds { get; set; } = { "kxtest", "kx" };

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Where the server's log lines go (stdout by default).</summary>
    public TextWriter LogWriter { get; set; } = Console.Out;

    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "brindle-server");
    }

    /// <summary>Reads --port N, --data DIR, --catalog FILE, --store-key FILE; null (with a message) on a bad flag.</summary>
    public static GameServerOptions? Parse(string[] args, TextWriter error)
    {
        var options = new GameServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (flag)
            {
                case "--port" when value != null && int.TryParse(value, out int port) && port is >= 0 and <= 65535:
                    options.Port = port; i++; break;
                case "--data" when !string.IsNullOrWhiteSpace(value):
                    options.DataDirectory = Path.GetFullPath(value); i++; break;
                case "--catalog" when !string.IsNullOrWhiteSpace(value):
                    options.CatalogPath = Path.GetFullPath(value); i++; break;
                case "--store-key" when !string.IsNullOrWhiteSpace(value):
                    options.StorePublicKeyPath = Path.GetFullPath(value); i++; break;
                default:
                    error.WriteLine($"unknown or incomplete flag \"{flag}\"");
                    error.WriteLine("usage: GameServer [--port N (0: any free port)] [--data DIR] [--catalog FILE] [--store-key PEM]");
                    return null;
            }
        }
        return options;
    }
}
