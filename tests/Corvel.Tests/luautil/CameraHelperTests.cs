/*
 * Checks the camera helpers in Util against a headless backend: one saves a camera's picture as a
 * PNG, the other builds a shadow camera and connects its render target to a material.
 */
using System.Numerics;
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.LuaUtil;

public class CameraHelperTests
{
    [Fact]
    public void MakeCameraImage_writes_the_frame_at_the_asked_size_inside_the_data_directory()
    {
        using var fx = new LoopFixture();
        // The backend is 64 by 32, so a 16 by 8 picture shows that the asked size is used and not
        // the frame size.
        fx.Engine.Backend = new HeadlessBackend(64, 32);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.backgroundColor = Color.red;
        fx.Frames(2);
        Assert.True(Util.MakeCameraImage(cam, 16, 8, "shots/cam.png"));
        var png = Texture2D.FromFile(fx.Data + "shots/cam.png");
        Assert.Equal((16, 8), (png.width, png.height));
        // A path that climbs out of the data directory returns false and leaves no file behind.
        Assert.False(Util.MakeCameraImage(cam, 16, 8, "../outside.png"));
        Assert.False(File.Exists(fx.Root + "outside.png"));
        Assert.False(Util.MakeCameraImage(null, 16, 8, "shots/none.png"));
    }

    [Fact]
    public void A_shadow_camera_sits_under_its_parent_and_feeds_its_target_to_the_material()
    {
        using var fx = new LoopFixture();
        var parent = new GameObject("hero");
        var mat = new Material((Shader?)null);
        var target = Util.SetShadowCamera(parent.transform, mat, new Vector3(0, 5, -5), new Vector3(45, 0, 0), "Shadow", 256, 4, 0.6f)!;
        // The size argument 256 sets both width and height; the depth of 24 is chosen by the
        // helper.
        Assert.Equal((256, 256, 24), (target.width, target.height, target.depth));
        var cam = parent.transform.Find("ShadowCamera")!.gameObject.GetComponent<Camera>()!;
        Assert.Equal(Color.white, cam.backgroundColor);
        Assert.Equal(new Vector3(0, 5, -5), cam.transform.localPosition);
        Assert.Same(target, mat.GetTexture("_ShadowMapTexture"));
        Assert.Equal(0.6f, mat.GetFloat("_ShadowStrength"));
    }
}
