using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Owns the face atlas and turns the game's face markup (&lt;#name&gt;) into quad placeholders for <see cref="InlieText"/>.
/// Registered in the facade as "InlineSprite"; loads "asset/face_all" when no atlas was set.
/// </summary>
[LuaExport]
public class InlineSpriteManager : Manager
{
    [LuaHide] public static readonly Regex m_inputTagRegex = new("<#(.+?)>", RegexOptions.Singleline | RegexOptions.Compiled);

    public SpriteAsset? m_spriteAsset;
    [LuaHide] public float hRatio = 1.4583334f;

    protected override void Awake()
    {
        base.Awake();
        m_spriteAsset ??= SpriteAssets.Load(SpriteAssets.FaceAll);
    }

    protected override void Start() => m_spriteAsset ??= SpriteAssets.Load(SpriteAssets.FaceAll);

    /// <summary>A new picture of the named face (pivot at its centre), or null when the atlas has no such face.</summary>
    public Sprite? GetSprite(string name)
    {
        if (m_spriteAsset?.texSource is not { } tex || m_spriteAsset.Find(name) is not { } info) return null;
        return SpriteAssets.Cut(tex, info.rect);
    }

    /// <summary>
    /// Sets <paramref name="text"/>'s text to <paramref name="content"/> (trimmed) with every known face
    /// "&lt;#name&gt;" turned into a quad placeholder and links collected; unknown faces stay as written.
    /// </summary>
    public void PackageInlineText(InlieText? text, string? content, bool is_face_use_fontsize)
    {
        if (text == null || string.IsNullOrWhiteSpace(content)) return;
        text.text = text.GetOutputText(Package(content.Trim(), is_face_use_fontsize ? text.fontSize : 40));
        text.SetVerticesDirty();
    }

    /// <summary>The face markup of <paramref name="c"/> replaced by quad tags of the given size.</summary>
    [LuaHide]
    public string Package(string c, float size)
    {
        var o = new StringBuilder();
        int p = 0;
        foreach (Match m in m_inputTagRegex.Matches(c))
        {
            var name = m.Groups[1].Value;
            if (m_spriteAsset?.Find(name) == null) continue;
            o.Append(c, p, m.Index - p);
            float w = name == "f_horn" ? 1.2f : hRatio;
            o.Append("<quad name=").Append(name).Append(" size=").Append(Number(size)).Append(" width=").Append(Number(w))
             .Append(" height=").Append('1').Append(" />");
            p = m.Index + m.Length;
        }
        o.Append(c, p, c.Length - p);
        return o.ToString();
    }

    private static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
