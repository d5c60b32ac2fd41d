/*
 * Compares the image's aspect with the rectangle's to decide which side limits the result. Fitting
 * shrinks the destination and keeps the full source, while cropping shrinks the source and keeps
 * the full destination.
 */
namespace Corvel.Engine;

/// <summary>The source and destination rectangles of a texture drawn into a rectangle with a <see cref="ScaleMode"/>.</summary>
public static class TextureFit
{
    /// <param name="imageAspect">Width over height to assume for the image; 0 takes the texture's own.</param>
    public static (Rect source, Rect dest) Compute(Rect rect, int texWidth, int texHeight, ScaleMode mode, float imageAspect = 0f)
    {
        var full = new Rect(0, 0, texWidth, texHeight);
        // Returns before the aspect divisions, which need positive sizes.
        if (rect.width <= 0 || rect.height <= 0 || texWidth <= 0 || texHeight <= 0) return (full, rect);
        float tex = imageAspect > 0f ? imageAspect : (float)texWidth / texHeight;
        float box = rect.width / rect.height;
        switch (mode)
        {
            case ScaleMode.ScaleToFit:
                if (tex > box)
                {
                    // The image is relatively wider, so width limits it: 200x100 in a 100x100 box
                    // gives height 50, moved down 25.
                    float h = rect.width / tex;
                    return (full, new Rect(rect.x, rect.y + (rect.height - h) / 2f, rect.width, h));
                }
                else
                {
                    float w = rect.height * tex;
                    return (full, new Rect(rect.x + (rect.width - w) / 2f, rect.y, w, rect.height));
                }
            case ScaleMode.ScaleAndCrop:
                if (tex > box)
                {
                    // Keeps the fraction box / tex of the columns: 200x100 into a square keeps
                    // 100, starting at 50.
                    float sw = texWidth * box / tex;
                    return (new Rect((texWidth - sw) / 2f, 0, sw, texHeight), rect);
                }
                else
                {
                    // The same for rows: 100x200 into a square keeps 100 rows, starting at 50.
                    float sh = texHeight * tex / box;
                    return (new Rect(0, (texHeight - sh) / 2f, texWidth, sh), rect);
                }
            default:
                return (full, rect);
        }
    }
}
