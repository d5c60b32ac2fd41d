/*
 * Gives effect tests a new engine with a headless backend that records draw commands, and lets
 * them advance time in exact steps.
 */
using Corvel.Engine;

namespace Corvel.Tests.Effects;

/// <summary>A fresh engine on a headless screen, stepped by hand at 60 frames a second.</summary>
internal sealed class EffectFixture
{
    public readonly Engine.Engine Engine;
    public readonly HeadlessBackend Backend;

    public EffectFixture(int width = 1280, int height = 720)
    {
        Engine = Corvel.Engine.Engine.Create();
        Backend = new HeadlessBackend(width, height);
        Engine.Backend = Backend;
        // The effect list is static, so entries from an earlier test are dropped before the
        // shaders are registered for look-up.
        Graphics.postProcess.Clear();
        EffectShaders.Register();
    }

    public void Frames(int n = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    public static Sprite Sheet(int w, int h) => Sprite.Create(Texture2D.Solid(w, h, new Color32(255, 255, 255, 255)));
}
