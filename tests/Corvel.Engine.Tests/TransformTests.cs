/*
 * Checks rotation conventions, movement along local and world axes, and object lookup by tag and
 * type. Results are compared within small tolerances because rotations go through floating-point
 * quaternions. Tests that make a GameObject call Engine.Create first, while the Euler order test
 * needs no engine.
 */
namespace Corvel.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 300)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Engine.Create();
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        var again = EulerAngles.To(back);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(Math.Abs(Quaternion.Dot(again, t.localRotation)) > 0.99999f, $"{back}");
        // With pitch past a quarter turn, another set of angles gives the same rotation, so the
        // numbers themselves are compared only outside that range. A pitch of 350 must come back
        // as 350, not -10.
        if (x < 90 || x > 270) Assert.True(Vector3.Distance(new Vector3(x, y, z), back) < 0.01f, $"{back}");
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // Roll 90 then yaw 90: the x axis goes to y under the roll, and y stays y under the yaw.
        var q = EulerAngles.To(new Vector3(0, 90, 90));
        // Yawing first would turn x to -z, where the roll leaves it, so the wrong order cannot
        // pass.
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(Vector3.UnitY, v) < 1e-5f, $"{v}");
    }

    [Fact]
    public void TranslateAndRotateUseLocalOrWorldAxes()
    {
        Engine.Create();
        var t = new GameObject("t").transform;
        t.Rotate(new Vector3(0, 90, 0));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), t.forward) < 1e-5f, $"{t.forward}");
        t.Translate(Vector3.UnitZ, local: true);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), t.position) < 1e-5f);
        t.Translate(Vector3.UnitZ);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), t.position) < 1e-5f);
        t.Rotate(new Vector3(90, 0, 0));                   // about its own x axis (now world -z)
        var local = t.forward;
        t.localRotation = EulerAngles.To(new Vector3(0, 90, 0));
        t.Rotate(new Vector3(90, 0, 0), worldSpace: true); // about the world x axis
        // The local turn tips forward onto the world y axis. The world turn leaves it on x, the
        // very axis it turns about, so the two results are about 1.41 apart.
        Assert.True(Vector3.Distance(local, t.forward) > 0.5f);
    }

    private sealed class LookupMarker : Component { }

    [Fact]
    public void FindByTagAndByTypeSeeOnlyActiveLiveObjects()
    {
        var engine = Engine.Create();
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b") { tag = "Player" };
        var c = new GameObject("c") { tag = "Player" };
        c.SetActive(false);
        var ma = a.AddComponent<LookupMarker>();
        // The object stays active, so b is still found by tag, but its disabled component is left
        // out of the lookup by type.
        b.AddComponent<LookupMarker>().enabled = false;
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Equal(new[] { a, b }, GameObject.FindGameObjectsWithTag("Player"));
        Assert.Same(ma, EngineObject.FindObjectOfType<LookupMarker>());
        Assert.Single(EngineObject.FindObjectsOfType<LookupMarker>());
        EngineObject.Destroy(a);
        engine.Step(0.016f);
        Assert.Null(EngineObject.FindObjectOfType<LookupMarker>());
        Assert.True(b.CompareTag("Player"));
    }
}
