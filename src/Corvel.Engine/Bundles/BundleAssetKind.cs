namespace Corvel.Engine;

/// <summary>
/// What an asset record holds. Record layouts (little-endian; str as in <see cref="BundleFormat"/>;
/// f32 = IEEE single; blob = u32 length + bytes):
/// <list type="bullet">
/// <item>Text: the UTF-8 bytes of the text, the whole record.</item>
/// <item>Bytes: the raw bytes, the whole record.</item>
/// <item>Texture: u8 filter (0 point, 1 bilinear, 2 trilinear), u8 wrap (0 clamp, 1 repeat), then the encoded image (PNG/JPG) to the end.</item>
/// <item>Sprite: str texture asset name, f32 x, y, width, height (pixels, origin top-left of the texture),
///   f32 pivot x, y (0..1 of the rectangle, 0,0 at its top-left), f32 border left, bottom, right, top, f32 pixels per unit.</item>
/// <item>AudioClip: str format ("wav", "ogg", "mp3"), then the encoded sound to the end.</item>
/// <item>Font: f32 default size, then the TTF/OTF bytes to the end.</item>
/// <item>Shader: str vertex source, str fragment source (either may be empty for the engine default).</item>
/// <item>Material: str shader asset name (empty: default shader), u32 property count, per property
///   str name, u8 type (0 float, 1 vector, 2 colour, 3 texture), then f32 / 4×f32 / 4×f32 / str texture asset name.</item>
/// <item>ObjectTemplate: one node: str name, u8 active, i32 layer, str tag, 3×f32 position, 4×f32 rotation (x,y,z,w),
///   3×f32 scale, u32 component count, per component str type name, u32 field count, per field str name and a value
///   (see <see cref="TemplateValue"/>), then u32 child count and the child nodes.</item>
/// <item>Manifest: u32 bundle count, per bundle str name, str hash, u32 dependency count and that many str.</item>
/// <item>RenderTexture: i32 width, i32 height, i32 depth bits, u8 filter, u8 wrap (as for textures).</item>
/// </list>
/// </summary>
public enum BundleAssetKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    Sprite = 4,
    AudioClip = 5,
    Font = 6,
    Shader = 7,
    Material = 8,
    ObjectTemplate = 9,
    Manifest = 10,
    RenderTexture = 11,
}
