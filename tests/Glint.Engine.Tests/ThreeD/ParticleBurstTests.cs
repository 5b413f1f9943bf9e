/*
 * Follows one particle burst on a headless host through emission, flight, the particle limit and
 * death, with a seeded random source to keep the run repeatable.
 */
using Glint.Engine.Hosting;
using Glint.Engine.ThreeD;

namespace Glint.Engine.Tests.ThreeD;

public class ParticleBurstTests
{
    [Fact]
    public void ABurstFliesOutFallsAndDies()
    {
        using var host = new HeadlessHost();
        var burst = new GameObject("Fx").AddComponent<ParticleBurst>();
        burst.random = new Random(1);
        burst.floor = 0f;
        burst.maxParticles = 50;
        host.Step(1 / 60f);
        burst.Emit(40, new Vector3(0, 1, 0));
        Assert.Equal(40, burst.aliveCount);
        host.RunFor(0.3f);
        var spread = burst.Alive.ToArray();
        Assert.Equal(40, spread.Length);
        Assert.Contains(spread, p => (p.position - new Vector3(0, 1, 0)).magnitude > 0.5f);
        // A particle rests when its lower edge meets the floor, so its centre stays half its size
        // above 0.
        Assert.All(spread, p => Assert.True(p.position.y >= p.size * 0.5f - 1e-4f, "nothing goes through the floor"));

        burst.Emit(30, Vector3.zero); // over the limit: the oldest make room
        // 40 + 30 = 70 would exceed maxParticles, so 20 old particles give way.
        Assert.Equal(50, burst.aliveCount);
        host.RunFor(burst.lifeMax + 0.1f);
        Assert.Equal(0, burst.aliveCount);
    }
}
