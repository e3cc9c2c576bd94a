/*
 * Checks the forms in which cluster nodes pass data along and the command-line options that set a
 * server up. Envelopes go through Encode and Decode, tickets through Text and Parse, and each must
 * come back equal to what was written, while damaged input must raise one particular exception
 * type. The option tests call ServerCommandLine.Parse with a lookup function in place of the
 * environment, so the machine's own variables can't change a result.
 */
using Vantor.Server.Cluster;
using Vantor.Server.Games;
using Vantor.Server.Hosting;

namespace Vantor.Server.Tests.Units;

public class ClusterFormatTests
{
    [Fact]
    public void An_envelope_reads_back_as_written_with_and_without_its_payload()
    {
        var rejoin = new ClusterEnvelope(EnvelopeKind.Rejoin, "a1b2c3d4e5f60718", 42, "0427", new string('f', 32),
            "6f9619ff-8b86-d011-b42d-00cf4fc964ff", "Zoë", 0);
        // Takes the values a plain case misses: a negative number, an empty string, a status and a
        // payload.
        var send = new ClusterEnvelope(EnvelopeKind.Close, "node", -7, "", "Replaced by a newer connection.", Status: 1000, Payload: [1, 2, 3]);

        Assert.Equal(rejoin, ClusterEnvelope.Decode(rejoin.Encode()));
        var back = ClusterEnvelope.Decode(send.Encode());
        // Record equality compares an array by reference, so two equal payloads would still
        // differ. The payload is taken out of both sides here and compared byte by byte on the
        // next line.
        Assert.Equal((send with { Payload = null }), back with { Payload = null });
        Assert.Equal(send.Payload, back.Payload);
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var whole = new ClusterEnvelope(EnvelopeKind.Send, "node", 1, "1234", Payload: [9, 9, 9]).Encode();
        var longer = whole.ToList();
        longer.Add(0);
        // A copy, because the "cut short" row still slices the intact bytes. Byte 0 carries the
        // kind, and 200 is not a known one.
        var unknown = (byte[])whole.Clone();
        unknown[0] = 200;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "unknown kind", unknown },
            { "cut short", whole[..^2] },
            { "bytes after the payload", [.. longer] },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Bytes_that_are_no_envelope_are_refused(string why, byte[] bytes)
    {
        // Recording the exception instead of asserting its type lets the failure message name the
        // row and tell a wrong exception from bytes that were accepted.
        var error = Record.Exception(() => ClusterEnvelope.Decode(bytes));
        Assert.True(error is InvalidDataException, $"{why}: {error?.GetType().Name ?? "read as an envelope"}");
    }

    [Fact]
    public void A_ticket_reads_back_as_written_for_a_registered_player_and_a_guest()
    {
        var registered = new ClusterTicket("a1b2", 17, "6f9619ff-8b86-d011-b42d-00cf4fc964ff", "Ann B.", new TimeControl(3, 2), "0042");
        // The null player id marks a guest, and half a minute checks that a fractional time
        // survives the text form.
        var guest = new ClusterTicket("a1b2", 18, null, "Guest", new TimeControl(0.5f, 0), "9999");

        Assert.Equal(registered, ClusterTicket.Parse(registered.Text));
        Assert.Equal(guest, ClusterTicket.Parse(guest.Text));
        Assert.Null(ClusterTicket.Parse(guest.Text).Identity.PlayerId);
        // Six fields where a ticket carries seven values: the player id is missing, and that must
        // not be read as a guest.
        Assert.Throws<FormatException>(() => ClusterTicket.Parse("a1b2|17|Ann|3|2|0042"));
    }

    [Theory]
    [InlineData("https://chess.example/", "https://chess.example")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("chess.example", null)]
    [InlineData("https://chess.example/play", null)]
    [InlineData("ftp://chess.example", null)]
    public void An_allowed_origin_is_read_as_scheme_host_and_port_or_refused(string text, string? origin)
    {
        // A null origin marks a row that must be refused: no scheme, a path after the host, or a
        // scheme other than http and https.
        if (origin is null)
        {
            Assert.Contains("--allow-origin needs an origin", Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--allow-origin", text], _ => null)).Message);
            return;
        }
        var settings = ServerCommandLine.Parse(["--allow-origin", text, "--allow-origin", "https://b.example", "--db-pool", "7"], _ => null).Settings;
        Assert.Equal([origin, "https://b.example"], settings.AllowedOrigins);
        Assert.Equal(7, settings.DatabasePoolSize);
    }

    [Fact]
    public void Redis_from_the_command_line_or_the_environment_needs_postgres()
    {
        var error = Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--redis", "127.0.0.1:6379"], _ => null));
        Assert.Contains("--redis needs --postgres", error.Message);
        // The same rule holds when the endpoint comes from the environment, so a Redis variable
        // without PostgreSQL stops the start.
        Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse([], name => name == ServerCommandLine.RedisVariable ? "cache:6379" : null));

        var node = ServerCommandLine.Parse(["--postgres", "Host=db"], name => name == ServerCommandLine.RedisVariable ? "cache:6379" : null);
        Assert.Equal(("cache:6379", "Host=db"), (node.Settings.RedisEndpoint, node.Settings.PostgresConnection));
        Assert.Null(ServerCommandLine.Parse(["--postgres", "Host=db"], _ => null).Settings.RedisEndpoint);
    }
}
