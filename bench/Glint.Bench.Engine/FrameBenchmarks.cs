using System.Collections;
using BenchmarkDotNet.Attributes;
using Glint.Engine;
using Glint.Engine.Hosting;

namespace Glint.Bench.Engine;

/// <summary>
/// One headless frame of a busy scene: 10,000 active objects with a trivial Update each and 1,000
/// routines waiting (half on a long timed wait, half on a condition). Target: under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool RoutinesResumeEveryFrame;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.deltaTime;
    }

    private sealed class Holder : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        _host = new HeadlessHost();
        var root = new GameObject("Root");
        for (int i = 0; i < 10_000; i++)
            new GameObject("O" + i, root.transform, rect: false).AddComponent<Spinner>();
        var holder = new GameObject("Routines").AddComponent<Holder>();
        bool never = false;
        for (int i = 0; i < 1_000; i++)
        {
            if (RoutinesResumeEveryFrame) holder.StartRoutine(EveryFrame());
            else if (i % 2 == 0) holder.StartRoutine(Timed());
            else holder.StartRoutine(Until());
        }
        IEnumerator Timed() { yield return Wait.Seconds(1e6f); }
        IEnumerator Until() { yield return Wait.Until(() => never); }
        IEnumerator EveryFrame() { while (true) yield return null; }
        // Warm: Start runs once, lists reach their size.
        for (int i = 0; i < 10; i++) _host.Step();
    }

    [Benchmark(Description = "headless frame, 10k objects, 1k routines")]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
