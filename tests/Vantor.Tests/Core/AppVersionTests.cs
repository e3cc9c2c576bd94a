/*
 * Checks that the displayed version is the informational string cut at its plus sign, that the
 * first three assembly numbers replace it when it is null or empty, and that having neither gives
 * 0.0.0.
 */
using Vantor.Core;

namespace Vantor.Tests.Core;

public sealed class AppVersionTests
{
    [Theory]
    [InlineData("1.4.0+4f2c9e1", "9.9.9.9", "1.4.0")]
    [InlineData("1.5.0-beta.2+4f2c9e1", null, "1.5.0-beta.2")]
    [InlineData("2.0.0", "9.9.9.9", "2.0.0")]
    [InlineData(null, "2.1.3.7", "2.1.3")]
    [InlineData("", null, "0.0.0")]
    public void The_version_is_the_informational_one_without_its_commit_else_the_assembly_numbers(
        string? informational, string? assembly, string expected) =>
        Assert.Equal(expected, AppVersion.From(informational, assembly is null ? null : Version.Parse(assembly)));

    [Fact]
    public void This_build_reads_a_version_without_the_commit() =>
        Assert.Matches(@"^\d+\.\d+\.\d+[^+\s]*$", AppVersion.Text);
}
