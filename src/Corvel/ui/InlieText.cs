using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A text element with faces and links. Text is laid out with one quad per source character
/// (<see cref="RichTextLayout"/>); each &lt;quad/&gt; placeholder is hidden and its face drawn by the child
/// <see cref="SpriteGraphic"/> as one mesh; links collected by <see cref="GetOutputText"/> get boxes that follow
/// the wrapping, and a click in a box calls the Lua function given to <see cref="AddLinkEvent"/>.
/// </summary>
[LuaExport]
public partial class InlieText : Text, IPointerClickHandler
{
    /// <summary>One link: its vertex range (4 per character of the output text), its parameter and its boxes.</summary>
    public class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new();
    }

    [LuaHide] public static readonly Regex m_spriteTagRegex =
        new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) height=(\d*\.?\d+%?) />", RegexOptions.Singleline | RegexOptions.Compiled);
    [LuaHide] public static readonly Regex s_HrefRegex = new(@"<a([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly StringBuilder s_TextBuilder = new();

    public bool isRightAlignment;
    [LuaHide] public List<SpriteTagInfor> listTagInfor = new();
    [LuaHide] public List<InlineSpriteInfor> listSprite = new();
    public SpriteAsset? m_spriteAsset;
    public SpriteGraphic? m_spriteGraphic;
    [LuaHide] public readonly List<HrefInfo> m_HrefInfos = new();
    private string m_OutputText = "";
    private LuaFunction? m_OnHrefClick;
    private readonly List<UIVertex> m_verts = new();
    private (string text, int size, TextAnchor align, bool wrap, float scale, int generation) m_built;

    /// <summary>Called when a link is clicked, with the link's parameter and the screen position (bottom-left origin).</summary>
    [LuaHide] public event Action<string, float, float>? linkClicked;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (isRightAlignment) alignment = TextAnchor.UpperRight;
        if (m_spriteGraphic == null)
        {
            m_spriteGraphic = gameObject.GetComponentInChildren<SpriteGraphic>(true);
            if (m_spriteGraphic == null)
            {
                var go = new GameObject("SpriteGraphic");
                go.transform.SetParent(transform, false);
                go.AddComponent<RectTransform>().Stretch();
                m_spriteGraphic = go.AddComponent<SpriteGraphic>();
            }
        }
        m_spriteAsset = UiContext.Current.FaceSprites();
        m_spriteGraphic.m_spriteAsset ??= m_spriteAsset;
        SetVerticesDirty();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_OnHrefClick?.Dispose();
        m_OnHrefClick = null;
    }

    public void AddLinkEvent(LuaFunction? func)
    {
        if (!ReferenceEquals(m_OnHrefClick, func)) m_OnHrefClick?.Dispose();
        m_OnHrefClick = func;
    }

    /// <summary>
    /// Player-typed text made safe to show as rich text: every "&lt;" that does not start face markup ("&lt;#name&gt;") is
    /// followed by a zero-width space, so no tag, link or quad can form from it; it still shows as "&lt;". Faces stay,
    /// since their size is the game's (<see cref="InlineSpriteManager.PackageInlineText"/>).
    /// </summary>
    public static string EscapeText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            sb.Append(text[i]);
            if (text[i] == '<' && (i + 1 >= text.Length || text[i + 1] != '#')) sb.Append('\u200B');
        }
        return sb.ToString();
    }

    /// <summary>Removes link tags, keeping their text, and records each link's vertex range and parameter.</summary>
    public string GetOutputText(string text)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int p = 0;
        foreach (Match m in s_HrefRegex.Matches(text))
        {
            s_TextBuilder.Append(text, p, m.Index - p);
            var inner = m.Groups[2].Value;
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + inner.Length) * 4 - 1,
                name = m.Groups[1].Value,
            });
            s_TextBuilder.Append(inner);
            p = m.Index + m.Length;
        }
        s_TextBuilder.Append(text, p, text.Length - p);
        return s_TextBuilder.ToString();
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        m_OutputText = text;
        listTagInfor = new List<SpriteTagInfor>();
        float limit = 4f * TextLayout.LineHeight(fontSize);
        foreach (Match m in m_spriteTagRegex.Matches(m_OutputText))
        {
            if (m_spriteAsset == null) break;
            var name = m.Groups[1].Value;
            if (m_spriteAsset.Find(name) == null) continue;
            if (!RichTextTag.TryNumber(m.Groups[2].ValueSpan, out var s) || !RichTextTag.TryNumber(m.Groups[3].ValueSpan, out var w)
                || !RichTextTag.TryNumber(m.Groups[4].ValueSpan, out var h)) continue; // "40%" is not a size
            listTagInfor.Add(new SpriteTagInfor
            {
                name = name,
                index = m.Index,
                size = new Vector2(Math.Min(s * w, limit), Math.Min(s * h, limit)),
                Length = m.Length,
            });
        }
    }

    protected override void Populate(DrawList draw, Rect r)
    {
        var key = (text, fontSize, alignment, wordWrap, rectTransform.scaleFactor, GlyphAtlas.For(resolvedFont).generation);
        if (key != m_built || text != m_OutputText) SetVerticesDirty();
        if (m_spriteGraphic != null) m_spriteGraphic.rectTransform.pivot = rectTransform.pivot;
        base.Populate(draw, r);
    }

    public override Texture? mainTexture => GlyphAtlas.For(resolvedFont).texture;

    private RichTextSettings Settings(Rect r, bool truncate)
    {
        float scale = rectTransform.scaleFactor;
        return new RichTextSettings
        {
            font = resolvedFont, fontSize = fontSize * scale, unitScale = scale, width = r.width, height = r.height,
            alignment = alignment, wordWrap = wordWrap, truncate = truncate, color = color,
        };
    }

    /// <summary>Height of the whole text laid out at the element's width (no line dropped).</summary>
    public new float preferredHeight => RichTextLayout.Measure(m_OutputText.Length > 0 || text.Length == 0 ? text : m_OutputText, Settings(GetPixelAdjustedRect(), false)).Height / rectTransform.scaleFactor;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        var r = GetPixelAdjustedRect();
        var s = Settings(r, true);
        m_built = (text, fontSize, alignment, wordWrap, rectTransform.scaleFactor, 0);
        m_verts.Clear();
        RichTextLayout.Build(m_OutputText, s, m_verts);
        m_built.generation = GlyphAtlas.For(s.font).generation;
        int vertCount = m_verts.Count;
        toFill.Clear();
        if (m_spriteAsset != null)
            foreach (var tag in listTagInfor)
                for (int k = 4 * tag.index; k < 4 * tag.index + 4 && k < vertCount; k++)
                {
                    var v = m_verts[k];
                    v.uv0 = Vector2.Zero;
                    m_verts[k] = v;
                }
        var quad = new UIVertex[4];
        for (int i = 0; i < vertCount; i++)
        {
            var v = m_verts[i];
            v.position = new Vector3(v.position.X + r.xMin, v.position.Y + r.yMax, 0f);
            m_verts[i] = v;
            quad[i & 3] = v;
            if ((i & 3) == 3) toFill.AddUIVertexQuad(quad);
        }
        CalcQuadTag(m_verts, s.unitScale);
        DrawSprite();
        CalcBoxes(m_verts);
    }

    private void CalcQuadTag(List<UIVertex> verts, float scale)
    {
        listSprite = new List<InlineSpriteInfor>();
        if (m_spriteAsset?.texSource is not { } tex || m_spriteAsset.listSpriteInfor.Count == 0) return;
        float W = tex.width, H = tex.height;
        foreach (var tag in listTagInfor)
        {
            if (4 * tag.index + 3 >= verts.Count) break;
            var p = verts[4 * tag.index + 3].position;
            float w = tag.size.X * scale, h = tag.size.Y * scale;
            var R = (m_spriteAsset.Find(tag.name) ?? m_spriteAsset.listSpriteInfor[0]).rect;
            int q = listSprite.Count;
            listSprite.Add(new InlineSpriteInfor
            {
                textpos = p,
                vertices = [p, p + new Vector3(w, h, 0), p + new Vector3(w, 0, 0), p + new Vector3(0, h, 0)],
                uv = [new(R.x / W, R.y / H), new((R.x + R.width) / W, (R.y + R.height) / H), new((R.x + R.width) / W, R.y / H), new(R.x / W, (R.y + R.height) / H)],
                triangles = [4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 1, 4 * q, 4 * q + 3],
            });
        }
    }

    private void DrawSprite() => m_spriteGraphic?.SetMesh(listSprite);

    private void CalcBoxes(List<UIVertex> verts)
    {
        foreach (var h in m_HrefInfos)
        {
            h.boxes.Clear();
            if (h.startIndex >= verts.Count) continue;
            var p = verts[h.startIndex].position;
            float x0 = p.X, y0 = p.Y, x1 = p.X, y1 = p.Y;
            for (int i = h.startIndex; i < h.endIndex && i < verts.Count; i++)
            {
                var v = verts[i].position;
                if (v.X < x0)
                {
                    h.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                    x0 = x1 = v.X;
                    y0 = y1 = v.Y;
                    continue;
                }
                x0 = Math.Min(x0, v.X); x1 = Math.Max(x1, v.X);
                y0 = Math.Min(y0, v.Y); y1 = Math.Max(y1, v.Y);
            }
            h.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
    }

    /// <summary>The first link whose box holds a point in the element's own space (origin at the pivot, y up).</summary>
    [LuaHide]
    public HrefInfo? LinkAt(Vector2 local)
    {
        foreach (var h in m_HrefInfos)
            foreach (var b in h.boxes)
                if (local.X >= b.xMin && local.X <= b.xMax && local.Y >= b.yMin && local.Y <= b.yMax) return h;
        return null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var sr = rectTransform.GetScreenRect();
        var origin = sr.position + rectTransform.pivot * sr.size;
        var local = new Vector2(eventData.position.X - origin.X, origin.Y - eventData.position.Y);
        if (LinkAt(local) is not { } link) return;
        var (x, y) = PointerPosition.Of(eventData);
        linkClicked?.Invoke(link.name, x, y);
        m_OnHrefClick?.Call(link.name, x, y);
    }

    /// <summary>Whether the first line starts with a face tall enough that the line needs the face's room.</summary>
    public bool CheckFirstLineHasFace()
    {
        if (!gameObject.activeInHierarchy) OnEnable();
        RebuildNow();
        if (listSprite.Count == 0 || listTagInfor.Count == 0) return false;
        // The face's bottom is measured from the rectangle's centre, in layout units: with the element as tall as
        // its text this asks whether the face is what makes the first line as tall as it is.
        float preferred = preferredHeight, layoutHeight = rectTransform.GetLayoutRect().height, scale = rectTransform.scaleFactor;
        float faceY = (listSprite[0].textpos.Y - GetPixelAdjustedRect().center.Y) / scale;
        return listTagInfor[0].size.Y >= preferred * 0.5f - (faceY + preferred - layoutHeight);
    }

    private void RebuildNow()
    {
        if (text != m_OutputText) SetVerticesDirty();
        OnPopulateMesh(new VertexHelper());
    }

    /// <summary>Builds the mesh now (as a draw would) and returns its vertices: 4 per character of the laid-out text.</summary>
    [LuaHide]
    public IReadOnlyList<UIVertex> BuildVertices()
    {
        RebuildNow();
        return m_verts;
    }
}
