using Code.App.Startup;
using Code.Menu.MainMenu;

namespace Game.Tests.Menu;

public sealed class ConnectTests
{
    [Fact]
    public async Task With_the_local_servers_the_menu_connects_and_opens_the_hub()
    {
        await using var rig = await MenuRig.StartAsync();
        rig.RunToHub();

        Assert.True(rig.Panel<MainPanel>().IsOpened);
        Assert.Empty(rig.ErrorSteps);
        Assert.Empty(rig.Delays.WallDelays);
        Assert.True(rig.Controller!.MusicPlaying);
    }
}
