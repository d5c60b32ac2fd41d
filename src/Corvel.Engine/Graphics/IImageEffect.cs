namespace Corvel.Engine;

/// <summary>
/// A component on the main camera's object that post-processes the camera's image: the scene's sprites,
/// particles and meshes are drawn into <c>source</c> (screen-sized), and the effect must draw the result into
/// <c>destination</c> (null: the screen), usually through <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>.
/// The UI is drawn afterwards, untouched. Several effects on one camera run in component order.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
