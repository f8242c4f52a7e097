using BenchmarkDotNet.Attributes;
using Pathlink.Engine;

namespace Pathlink.Bench;

/// <summary>One headless frame of 2,000 objects, each with two components that work every frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost? _host;

    [Params(2000)]
    public int Objects;

    /// <summary>True: the components move their objects every frame. False: two components that override nothing per frame.</summary>
    [Params(true, false)]
    public bool Busy;

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update()
        {
            _angle += 90f * Time.deltaTime;
            transform.localRotation = Mathx.Euler(0, _angle, 0);
        }
    }

    private sealed class Bobber : Component
    {
        protected override void LateUpdate()
        {
            var p = transform.localPosition;
            p.Y = MathF.Sin(Time.time);
            transform.localPosition = p;
        }
    }

    /// <summary>Overrides nothing that runs per frame: should cost nothing.</summary>
    private sealed class Marker : Component { }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleOutput = false;
        _host = new HeadlessHost();
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            if (!Busy)
            {
                go.AddComponent<Marker>();
                go.AddComponent<Marker>();
                continue;
            }
            go.AddComponent<Spinner>();
            if (i % 2 == 0) go.AddComponent<Bobber>();
            else go.AddComponent<Marker>();
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.Step();
}
