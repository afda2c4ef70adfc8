/*
 * Checks that registering the platform services on a world that already has them changes nothing,
 * neither the service instances nor the number of systems and screens.
 */
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.Settings;

namespace Platform.Tests.Common;

public sealed class PlatformServicesTests
{
    [Fact]
    public void Registering_the_stand_ins_a_second_time_leaves_the_first_set_alone()
    {
        using var s = new StandIns();
        var mediation = s.World.GetService<IAdMediation>();
        var remote = s.World.GetService<IRemoteConfigService>();
        // The counts catch a duplicate system or screen, which the lookups would miss if they
        // still returned the first service.
        var systems = s.World.Systems.Count;
        var screens = s.World.SurvivorScene.Roots.Count;

        PlatformServices.Register(s.World, new PlatformSettings { MediationFill = 0 }, "http://127.0.0.1:9");

        Assert.Same(mediation, s.World.GetService<IAdMediation>());
        Assert.Same(remote, s.World.GetService<IRemoteConfigService>());
        Assert.Equal(systems, s.World.Systems.Count);
        Assert.Equal(screens, s.World.SurvivorScene.Roots.Count);
    }
}
