/*
 * Checks how transport limits are bound from configuration and refused when out of range.
 * Key/value pairs pass through Configuration into Bind, which wires binding and
 * SioOptionsValidator in a small service container. Options are built lazily, so a bad value
 * throws when Value is read and not inside Bind; the tests therefore wrap that read in the
 * assertion. The theory also gives the same settings to SioServer directly, to pin that both
 * refusals point at the same key.
 */
using Lumo.Server.Transport;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Tests.Transport;

public class SioOptionsTests
{
    private static IConfiguration Configuration(Dictionary<string, string?> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();

    private static IOptions<SioOptions> Bind(Dictionary<string, string?> values)
    {
        var configuration = Configuration(values);
        var services = new ServiceCollection();
        // BindConfiguration resolves IConfiguration from the container when the options are built,
        // so it has to be registered here or reading Value would fail for the wrong reason.
        services.AddSingleton<IConfiguration>(configuration);
        services.AddOptions<SioOptions>().BindConfiguration(SioOptions.SectionName);
        services.AddSingleton<IValidateOptions<SioOptions>, SioOptionsValidator>();
        return services.BuildServiceProvider().GetRequiredService<IOptions<SioOptions>>();
    }

    /// <summary>
    /// A row breaks one limit and leaves the rest at their defaults, so one failure is expected.
    /// The MaxBufferedBytes row is relative: 524287 is refused because the default MaxPayload is
    /// larger.
    /// </summary>
    [Theory]
    [InlineData("PingIntervalMs", "0", "Transport:PingIntervalMs must be positive.")]
    [InlineData("PingTimeoutMs", "-5", "Transport:PingTimeoutMs must be positive.")]
    [InlineData("MaxPayload", "63", "Transport:MaxPayload must be at least 64 bytes.")]
    [InlineData("ConnectTimeoutMs", "0", "Transport:ConnectTimeoutMs must be positive.")]
    [InlineData("MaxMessagesPerSecond", "-1", "Transport:MaxMessagesPerSecond cannot be negative.")]
    [InlineData("MaxMessageBurst", "-1", "Transport:MaxMessageBurst cannot be negative.")]
    [InlineData("MaxQueuedEvents", "0", "Transport:MaxQueuedEvents must be positive.")]
    [InlineData("MaxQueuedSends", "0", "Transport:MaxQueuedSends must be positive.")]
    [InlineData("MaxQueuedSendBytes", "0", "Transport:MaxQueuedSendBytes must be positive.")]
    [InlineData("MessageTimeoutMs", "0", "Transport:MessageTimeoutMs must be positive.")]
    [InlineData("MaxBufferedBytes", "524287", "Transport:MaxBufferedBytes must be at least MaxPayload.")]
    [InlineData("MaxConnections", "0", "Transport:MaxConnections must be positive.")]
    [InlineData("MaxConnectionsPerAddress", "-3", "Transport:MaxConnectionsPerAddress must be positive.")]
    public void A_bad_value_fails_the_options_naming_its_key(string key, string value, string failure)
    {
        var values = new Dictionary<string, string?> { [$"Transport:{key}"] = value };

        var error = Assert.Throws<OptionsValidationException>(() => Bind(values).Value);
        Assert.Equal([failure], error.Failures);
        // The server refuses the same options on its own, naming the same key.
        var direct = Configuration(values).GetSection(SioOptions.SectionName).Get<SioOptions>()!;
        // Get binds without running validators, so the bad value reaches the constructor.
        // ParamName is the bare key, without the "Transport:" prefix.
        Assert.Equal(key, Assert.Throws<ArgumentOutOfRangeException>(() => new SioServer(direct)).ParamName);
    }

    [Fact]
    public void Every_bad_value_is_listed_and_limits_at_their_edge_are_accepted()
    {
        // Failures are compared as a sequence, so their order is pinned too, and a validator that
        // stopped at the first problem would fail here.
        var bad = Bind(new() { ["Transport:PingIntervalMs"] = "0", ["Transport:MaxPayload"] = "1", ["Transport:MaxQueuedSends"] = "-2" });
        Assert.Equal(
            ["Transport:PingIntervalMs must be positive.", "Transport:MaxPayload must be at least 64 bytes.", "Transport:MaxQueuedSends must be positive."],
            Assert.Throws<OptionsValidationException>(() => bad.Value).Failures);

        // MaxBufferedBytes of 64 is allowed because MaxPayload is lowered to 64 as well; the two
        // rate limits accept 0.
        var edge = Bind(new()
        {
            ["Transport:PingIntervalMs"] = "1", ["Transport:MaxPayload"] = "64", ["Transport:MaxMessagesPerSecond"] = "0",
            ["Transport:MaxMessageBurst"] = "0", ["Transport:MaxQueuedSendBytes"] = "1",
            ["Transport:MaxBufferedBytes"] = "64", ["Transport:MaxConnectionsPerAddress"] = "1",
        }).Value;
        Assert.Equal((1, 64, 0, 0, 1L), (edge.PingIntervalMs, edge.MaxPayload, edge.MaxMessagesPerSecond, edge.MaxMessageBurst, edge.MaxQueuedSendBytes));
        Assert.Equal((64L, 1), (edge.MaxBufferedBytes, edge.MaxConnectionsPerAddress));
        // With no keys set the defaults must survive binding, and reading Value shows that they
        // pass the validator.
        Assert.Equal(new SioOptions().MaxQueuedEvents, Bind([]).Value.MaxQueuedEvents);
    }
}
