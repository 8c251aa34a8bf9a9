using Cloud.Server;
using Microsoft.Extensions.Configuration;

namespace Cloud.Tests;

/// <summary>The stand-alone backend's limits are set by name from its configuration (environment variables <c>Tavrin__NAME</c>).</summary>
public sealed class DeploymentSettingsTests
{
    private static CloudServerOptions Apply(string key, string value) =>
        new CloudServerOptions().ApplySettings(new ConfigurationBuilder().AddInMemoryCollection([new($"Tavrin:{key}", value)]).Build());

    [Fact]
    public void ASettingNamesItsOptionAndTheOthersKeepTheirDefaults()
    {
        var options = Apply(nameof(CloudServerOptions.MaxRelayQueueBytes), "2097152");
        var defaults = new CloudServerOptions();

        Assert.Equal(2 * 1024 * 1024, options.MaxRelayQueueBytes);
        Assert.Equal(TimeSpan.FromSeconds(3), Apply(nameof(CloudServerOptions.SocketCloseGrace), "00:00:03").SocketCloseGrace);
        Assert.Equal((defaults.RelayFrameBurst, defaults.MaxEventSocketsPerPlayer), (options.RelayFrameBurst, options.MaxEventSocketsPerPlayer));
    }

    [Fact]
    public void AValueOfTheWrongFormIsRefusedNamingItsSetting()
    {
        var refused = Assert.Throws<InvalidOperationException>(() => Apply(nameof(CloudServerOptions.RelayFramesPerSecond), "many"));
        Assert.Contains("Tavrin:RelayFramesPerSecond", refused.Message);
    }
}
