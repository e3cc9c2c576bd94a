/*
 * Turns the arguments and two environment variables into one settings record plus the mode to run
 * in: serve, help, reports or pack. Parse starts from the defaults, lays the environment over
 * them, then folds the arguments in from left to right, each step replacing the immutable settings
 * with a changed copy. The small readers check one value each and throw an ArgumentException
 * worded for the user. Rules that span several options are checked only after the last argument,
 * so options may come in any order.
 */
using System.Globalization;
using System.Net;
using Vantor.Protocol;

namespace Vantor.Server.Hosting;

/// <summary>The command line of vantor-server: options into <see cref="ServerSettings"/>, or a clear error.</summary>
/// <remarks><see cref="PackFolder"/> is set for "pack-addon": pack that content folder into the add-on folder instead of serving.</remarks>
public sealed record ServerCommandLine(ServerSettings Settings, bool ShowHelp, bool ShowReports, string? PackFolder = null)
{
    /// <summary>
    /// The usage text spells both variable names out literally, so a rename here must be repeated
    /// there.
    /// </summary>
    public const string PostgresVariable = "VANTOR_SERVER_POSTGRES";
    public const string RedisVariable = "VANTOR_SERVER_REDIS";

    /// <summary>The usage text; each default it names is the one the server starts with.</summary>
    public static string Help => HelpWith(new ServerSettings());

    /// <summary>
    /// Takes the defaults as a parameter so the text can interpolate them from a single instance; a
    /// default changed in the settings then shows up here by itself. The discovery port comes
    /// straight from the protocol constant that the setting also starts from.
    /// </summary>
    private static string HelpWith(ServerSettings defaults) =>
        $"""
        Usage: vantor-server [options]          run the game server
               vantor-server reports [options]  print report counts by kind and the latest crashes
               vantor-server pack-addon FOLDER [--addons DIR]
                                                pack a content folder (pack.json, its models, rooms/) into
                                                bundles and enter them in every platform's catalog.json

        Options:
          --port N             WebSocket and HTTP port (default {defaults.Port}); the WebSocket endpoint is "/"
          --bind ADDRESS       address to listen on (default 0.0.0.0, every interface, for LAN play)
          --cert FILE          PEM certificate: also serve wss/https on the TLS port (needs --key)
          --key FILE           PEM private key of --cert
          --tls-port N         TLS port (default {defaults.TlsPort})
          --data DIR           folder of the embedded SQLite database
                               (default $XDG_DATA_HOME/vantor-server, else ~/.local/share/vantor-server)
          --postgres CONN      store everything in PostgreSQL (Npgsql connection string) instead;
                               the environment variable VANTOR_SERVER_POSTGRES does the same
          --db-pool N          connections to PostgreSQL at most (default {defaults.DatabasePoolSize}); a cluster's nodes together
                               need nodes x N below the database's max_connections
          --redis HOST:PORT    run as one node of a cluster: every node started with the same --postgres
                               and --redis serves the same players and games (needs --postgres);
                               the environment variable VANTOR_SERVER_REDIS does the same
          --discovery-port N   UDP port of the LAN discovery responder (default {LanDiscoveryWire.Port})
          --no-discovery       do not answer LAN discovery
          --addons DIR         add-on folder served as /addons/<platform>/catalog.json and bundle files
                               (default: the repository's addons/ beside the program)
          --allow-origin URL   let web pages of this origin (scheme://host[:port]) open the WebSocket;
                               may be given more than once (by default no web page may; the apps send no origin)
          --max-connections N  open WebSocket connections in all (default: what the descriptor limit allows)
          --max-connections-per-address N
                               open WebSocket connections from one address (default {defaults.MaxConnectionsPerAddress})
          --help               show this text
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a sentence for the user.</summary>
    public static ServerCommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var settings = new ServerSettings();
        // Read before the arguments, so --postgres replaces the variable's value. A blank variable
        // counts as unset and leaves the setting null.
        var postgres = environment(PostgresVariable);
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            settings = settings with { PostgresConnection = postgres };
        }
        var redis = environment(RedisVariable);
        if (!string.IsNullOrWhiteSpace(redis))
        {
            settings = settings with { RedisEndpoint = redis };
        }
        bool help = false, reports = false;
        string? pack = null;
        // The index is shared with Value(), which moves it past an option's value.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Consumes the next argument, so call it only once per option. With "--port 9000
            // --no-discovery", the call at index 0 moves i to 1 and returns "9000"; the loop's own
            // step then goes on to index 2. An option standing last has nothing to consume and
            // throws.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            // Every arm yields the settings for the next round, so a repeated option overwrites
            // its earlier value, while --allow-origin appends to the list. The two command words
            // match only as the first argument; anywhere else they fall through to the
            // unknown-option error. That guard is tested before Value() moves i.
            settings = arg switch
            {
                "--port" => settings with { Port = ReadPort(arg, Value()) },
                "--tls-port" => settings with { TlsPort = ReadPort(arg, Value()) },
                "--bind" => settings with { BindAddress = ReadAddress(Value()) },
                "--cert" => settings with { CertificatePath = Value() },
                "--key" => settings with { KeyPath = Value() },
                "--data" => settings with { DataFolder = Value() },
                "--postgres" => settings with { PostgresConnection = Value() },
                "--redis" => settings with { RedisEndpoint = Value() },
                "--db-pool" => settings with { DatabasePoolSize = ReadCount(arg, Value()) },
                "--discovery-port" => settings with { DiscoveryPort = ReadPort(arg, Value()) },
                "--no-discovery" => settings with { DiscoveryPort = null },
                "--addons" => settings with { AddonFolder = Value() },
                "--allow-origin" => settings with { AllowedOrigins = [.. settings.AllowedOrigins, ReadOrigin(Value())] },
                "--max-connections" => settings with { MaxConnections = ReadCount(arg, Value()) },
                "--max-connections-per-address" => settings with { MaxConnectionsPerAddress = ReadCount(arg, Value()) },
                "--help" or "-h" => Flag(settings, ref help),
                "reports" when i == 0 => Flag(settings, ref reports),
                "pack-addon" when i == 0 => Take(settings, ref pack, Value()),
                _ => throw new ArgumentException($"Unknown option {arg}. Try --help."),
            };
        }
        // True when exactly one of the two is set; both or neither passes.
        if ((settings.CertificatePath is null) != (settings.KeyPath is null))
        {
            throw new ArgumentException("--cert and --key go together.");
        }
        // Tested on the merged settings, so either value may come from the environment or an
        // option. Help, reports and packing are exempt, and a Redis variable left in the
        // environment does not stop them.
        if (settings.RedisEndpoint is not null && string.IsNullOrWhiteSpace(settings.PostgresConnection) && !help && !reports && pack is null)
        {
            throw new ArgumentException("--redis needs --postgres: the nodes of a cluster keep everything in one PostgreSQL database.");
        }
        return new ServerCommandLine(settings, help, reports, pack);
    }

    /// <summary>
    /// Lets a switch arm, which must be an expression, set a local and hand the settings on
    /// unchanged.
    /// </summary>
    private static ServerSettings Flag(ServerSettings settings, ref bool flag)
    {
        flag = true;
        return settings;
    }

    /// <summary>
    /// Does the same as Flag for an argument that carries a value.
    /// </summary>
    private static ServerSettings Take(ServerSettings settings, ref string? slot, string value)
    {
        slot = value;
        return settings;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80", "-1" and " 80" fail, and a number too large
    /// for an int fails the same way instead of overflowing. Port 0, which the settings accept, is
    /// refused here.
    /// </summary>
    private static int ReadPort(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535
            ? port
            : throw new ArgumentException($"{option} needs a port number from 1 to 65535, not \"{text}\".");

    /// <summary>
    /// Parses as strictly as ReadPort, but its only upper limit is the range of int.
    /// </summary>
    private static int ReadCount(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : throw new ArgumentException($"{option} needs a whole number above 0, not \"{text}\".");

    private static string ReadOrigin(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.AbsolutePath == "/" && uri.Query.Length == 0
            ? uri.GetLeftPart(UriPartial.Authority)
            : throw new ArgumentException($"--allow-origin needs an origin such as https://example.org, not \"{text}\".");

    /// <summary>
    /// Only checks that the text parses and returns it as typed. "::1" passes, but a host name such
    /// as "localhost" does not, as nothing is looked up.
    /// </summary>
    private static string ReadAddress(string text) =>
        IPAddress.TryParse(text, out _) ? text : throw new ArgumentException($"--bind needs an IP address, not \"{text}\".");
}
