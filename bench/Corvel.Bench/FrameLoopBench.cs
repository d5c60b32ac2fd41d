/*
 * Measures one engine step over 1,000 moving objects with a headless backend. Setup builds the
 * scene and runs a first step, then Frame repeats the same step. Positions carry over from frame
 * to frame, since Mover changes them in place.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvel.Engine;
using EngineLoop = Corvel.Engine.Engine;

namespace Corvel.Bench;

/// <summary>One headless frame of a scene of 1,000 objects, each with a component that moves it every frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private EngineLoop m_engine = null!;

    /// <summary>
    /// Setup runs separately for each value, so the sprite scene never mixes with the plain one.
    /// </summary>
    [Params(false, true)]
    public bool WithSprites;

    public sealed class Mover : Component
    {
        protected override void Update()
        {
            var p = transform.localPosition;
            // Wraps X into 0 to 999: 998 becomes 999, and 999 becomes 0.
            p.X = (p.X + 1f) % 1000f;
            transform.localPosition = p;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_engine = EngineLoop.Create();
        m_engine.Backend = new HeadlessBackend(1280, 720);
        var sprite = Sprite.Create(new Texture2D(8, 8));
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.localPosition = new Vector3(i, i % 700, 0);
            go.AddComponent<Mover>();
            if (WithSprites) go.AddComponent<SpriteRenderer>().sprite = sprite;
        }
        // First-frame work is done here, outside the measurement.
        m_engine.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => m_engine.Step(1f / 60f);
}
