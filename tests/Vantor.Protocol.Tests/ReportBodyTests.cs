/*
 * Checks that ToUtf8WithinLimit shortens an oversized crash report to at most MaxBytes while the
 * result still parses, and leaves a small report byte for byte as ToUtf8 writes it.
 */
using Vantor.Protocol;

namespace Vantor.Protocol.Tests;

public sealed class ReportBodyTests
{
    private static ReportBody Crash(string message, string stack) => new()
    {
        Kind = ReportKinds.Crash, Version = "1.0.0", Platform = "Linux", Device = "test box", Message = message, Stack = stack,
    };

    // A long stack, a long message with no stack, and characters JSON escapes to six bytes each.
    public static TheoryData<string, string> LongCrashes => new()
    {
        { "boom", string.Join('\n', Enumerable.Range(0, 2000).Select(i => $"   at Frame{i}()")) },
        { new string('m', 40_000), "" },
        { "boom", new string('\u0001', 10_000) },
        { new string('"', 20_000), new string('\\', 20_000) },
    };

    [Theory]
    [MemberData(nameof(LongCrashes))]
    public void A_crash_too_long_for_the_server_is_sent_shortened_from_its_end_and_still_reads(string message, string stack)
    {
        var bytes = Crash(message, stack).ToUtf8WithinLimit();

        Assert.InRange(bytes.Length, 1, ReportBody.MaxBytes);
        var read = ReportBody.TryRead(bytes);
        Assert.NotNull(read);
        Assert.Equal("test box", read.Device);
        // The ellipsis that marks a cut, and any line break beside it, are not part of the
        // original text, so they come off before the prefix checks.
        var (keptMessage, keptStack) = (read.Message.TrimEnd('…', '\n'), read.Stack.TrimEnd('…', '\n'));
        Assert.StartsWith(keptMessage, message);
        // An empty string is a prefix of anything, so this makes sure that some of the message
        // survived.
        Assert.NotEmpty(keptMessage);
        Assert.StartsWith(keptStack, stack);
        // A mark on either text is enough, and a stack that reads back empty needs none.
        Assert.True(read.Message.EndsWith('…') || read.Stack.EndsWith('…') || read.Stack.Length == 0, "the cut is not marked");
    }

    [Fact]
    public void A_body_within_the_limit_is_sent_as_it_is()
    {
        var body = Crash("boom", "   at Frame()");

        Assert.Equal(body.ToUtf8(), body.ToUtf8WithinLimit());
    }
}
