/*
 * Checks that CommandLine.Parse itself vets the values of --ads and --remote-config, returning
 * either usable options or an exact error message.
 */
namespace Upright.Desktop.Tests;

public sealed class AdOptionsTests
{
    [Theory]
    [InlineData(new[] { "--ads", "fill=0,latency=8" }, null)]
    [InlineData(new[] { "--ads", "fill=zero" }, "--ads: fill needs a share from 0 to 1, got 'zero'")]
    [InlineData(new[] { "--ads" }, "--ads needs key=value pairs, e.g. fill=0,latency=5")]
    [InlineData(new[] { "--remote-config", "https://config.example.com/upright.json" }, null)]
    [InlineData(new[] { "--remote-config", "file:///etc/passwd" }, "--remote-config needs an http or https address, got 'file:///etc/passwd'")]
    [InlineData(new[] { "--remote-config", "config.json" }, "--remote-config needs an http or https address, got 'config.json'")]
    public void Ad_and_remote_configuration_options_are_checked_when_parsed(string[] args, string? error)
    {
        var (options, problem) = CommandLine.Parse(args);
        Assert.Equal(error, problem);
        // Exactly one of the two may be null: fill=zero yields the message and no options, while
        // fill=0,latency=8 yields options and no message.
        Assert.Equal(error == null, options != null);
    }
}
