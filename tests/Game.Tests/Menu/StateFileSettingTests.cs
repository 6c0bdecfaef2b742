/*
 * Checks how LocalServerPlan.Read takes the optional state file path out of the network JSON: an
 * absent or blank value gives null, a path comes back unchanged, and a value of another type is
 * rejected.
 */
using Code.App.Startup;
using Code.Configuration;

namespace Game.Tests.Menu;

public sealed class StateFileSettingTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData(""", "localStateFile": "/tmp/x/state.json" """, "/tmp/x/state.json")]
    [InlineData(""", "localStateFile": "  " """, null)]
    public void The_local_backends_state_file_is_a_setting_of_the_network_file(string extra, string? expected)
    {
        var json = "{ \"localServers\": true, \"connectType\": \"Cluster\", \"routerUrl\": \"http://127.0.0.1:5080\", \"clientVersion\": \"1.0.0\"" + extra + " }";
        // The same text must also get through NetworkSettings.Parse, so the extra key may not
        // upset that reader.
        _ = NetworkSettings.Parse(json);
        Assert.Equal(expected, LocalServerPlan.Read(json).StatePath);
    }

    [Fact]
    public void A_state_file_that_is_not_a_path_stops_the_start_naming_the_key()
    {
        var e = Assert.Throws<InvalidDataException>(() => LocalServerPlan.Read("{ \"localServers\": true, \"localStateFile\": 3 }"));
        Assert.Contains(LocalServerPlan.StateKey, e.Message);
    }
}
