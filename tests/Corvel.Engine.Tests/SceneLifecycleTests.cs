using Corvel.Engine;

namespace Corvel.Engine.Tests;

[Collection("engine")]
public class SceneLifecycleTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Log = new();
        protected internal override void Awake() => Log.Add($"{name}.Awake");
        protected internal override void OnEnable() => Log.Add($"{name}.OnEnable");
        protected internal override void Start() => Log.Add($"{name}.Start");
        protected internal override void Update() => Log.Add($"{name}.Update");
        protected internal override void LateUpdate() => Log.Add($"{name}.LateUpdate");
        protected internal override void OnDisable() => Log.Add($"{name}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{name}.OnDestroy");
    }

    [Fact]
    public void CallbacksRunInOrderAndDestroyWaitsForFrameEnd()
    {
        var engine = Engine.Create();
        Recorder.Log.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        engine.Step(0.016f);
        EngineObject.Destroy(a.gameObject);
        Assert.False(a.IsDead);
        engine.Step(0.016f);
        Assert.True(a.IsDead);
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
        }, Recorder.Log);
        Assert.Null(GameObject.Find("a"));
    }
}
