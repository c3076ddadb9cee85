/*
 * Feeds three raw settings to BackendOptions.From and checks what they resolve to. A backend
 * address wins; without one, "/backend" is added to the app server's address, and with neither
 * there is no address. Blanks and a closing slash are trimmed. Time-outs of 0, 601 or "ten" give
 * null, while 0.5 and 600 are kept.
 */
using TempoTower.Runtime.Backend;

namespace TempoTower.Runtime.Tests.Backend;

public sealed class BackendOptionsTests
{
    // Backend:BaseAddress, AppServer:BaseAddress, Backend:TimeoutSeconds -> the address requests go to, the time-out.
    [Theory]
    [InlineData("http://b/ ", "http://a", "30", "http://b", 30.0)]
    [InlineData("", "http://a/", null, "http://a/backend", null)]
    [InlineData("  ", null, "0", null, null)]
    [InlineData(null, null, "601", null, null)]
    [InlineData(null, null, "600", null, 600.0)]
    [InlineData(null, null, "ten", null, null)]
    [InlineData(null, null, "0.5", null, 0.5)]
    public void Options_are_bound_from_the_settings(string? backend, string? appServer, string? timeout, string? address, double? seconds)
    {
        var settings = new Dictionary<string, string?>
        {
            [BackendOptions.BaseAddressKey] = backend,
            [BackendOptions.AppServerAddressKey] = appServer,
            [BackendOptions.TimeoutKey] = timeout,
        };
        var options = BackendOptions.From(settings);
        Assert.Equal(address, options.ResolvedAddress);
        Assert.Equal(seconds, options.Timeout?.TotalSeconds);
    }
}
