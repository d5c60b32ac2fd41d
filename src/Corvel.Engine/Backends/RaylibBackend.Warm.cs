using RL = Raylib_cs;

namespace Corvel.Engine;

public sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// Draws, into the window's back buffer and without showing it, the kinds of quads a first frame draws
    /// (pictures sampled bilinear and point-sampled, plain fills, blended, a clipped part), waits for the
    /// driver to finish, and clears the buffer again. A software OpenGL driver builds the code for each
    /// such drawing state the first time it is drawn; doing it here, on the thread that makes the window,
    /// spares the first frame shown that time. The window's state afterwards is as raylib left it after
    /// opening (the batch empty, the default texture and blending, no clip).
    /// </summary>
    public void WarmDriver()
    {
        if (m_disposed) return;
        var image = RL.Raylib.GenImageColor(8, 8, new RL.Color(255, 255, 255, 160));
        var picture = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        try
        {
            var whole = new RL.Rectangle(0, 0, 8, 8);
            var tint = new RL.Color(255, 255, 255, 200);
            RL.Rlgl.LoadIdentity();
            RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
            foreach (var filter in new[] { RL.TextureFilter.Bilinear, RL.TextureFilter.Point })
            {
                RL.Raylib.SetTextureFilter(picture, filter);
                RL.Raylib.DrawTexturePro(picture, whole, new RL.Rectangle(0, 0, 64, 64), default, 0f, tint);
                RL.Rlgl.DrawRenderBatchActive();
            }
            RL.Raylib.DrawRectangle(0, 0, 64, 64, new RL.Color(40, 30, 20, 128));
            RL.Raylib.BeginScissorMode(0, 0, 32, 32);
            RL.Raylib.DrawTexturePro(picture, whole, new RL.Rectangle(0, 0, 64, 64), default, 0f, tint);
            RL.Raylib.EndScissorMode();
            RL.Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
            RL.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            RL.Raylib.UnloadTexture(picture);
        }
    }
}
