/*
 * Checks the helpers that scripts use on scene objects: position access, child lookup, texture
 * cutting, layers, template references, delayed showing and type lookup by name. Each test that
 * touches the scene opens its own LoopFixture first and builds its objects inside it. Tree
 * supplies a shared hierarchy for the tests that walk children, and frames are stepped only where
 * an effect needs time.
 */
using System.Numerics;
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.LuaUtil;

public class SceneHelperTests
{
    /// <summary>
    /// Builds root/a/b/target and root/c/target. The two targets lie at different depths, and "a"
    /// is attached before "c", so the result of a search tells its order.
    /// </summary>
    private static GameObject Tree()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var b = new GameObject("b"); b.transform.SetParent(a.transform);
        var target = new GameObject("target"); target.transform.SetParent(b.transform);
        var c = new GameObject("c"); c.transform.SetParent(root.transform);
        var target2 = new GameObject("target"); target2.transform.SetParent(c.transform);
        return root;
    }

    [Fact]
    public void Axis_setters_keep_the_other_axes_and_missing_objects_are_ignored()
    {
        using var fx = new LoopFixture();
        var go = new GameObject("p");
        var parent = new GameObject("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        // Passing false keeps the local position, so the parent's offset of 10 is added to the
        // child's world position.
        go.transform.SetParent(parent.transform, false);
        Util.SetLocalPosition(go, 1, 2, 3);
        Util.SetLocalPositionY(go, 5);
        Assert.Equal(new Vector3(1, 5, 3), go.transform.localPosition);
        // World x is the parent's 10 plus the local 1.
        Assert.Equal(11f, Util.GetPositionX(go));
        // World x = 0 under a parent at 10 needs a local x of -10; y must stay at 5.
        Util.SetPositionX(go.transform, 0);
        Assert.Equal(-10f, Util.GetLocalPositionX(go), 3);
        Assert.Equal(5f, Util.GetPositionY(go), 3);

        // Setters given null do nothing, and getters return 0 for null or for an object without
        // the needed component.
        Util.SetPosition(null, 1, 1, 1);
        Assert.Equal(0f, Util.GetPositionZ(null));
        Assert.Equal(0f, Util.GetSizeDeltaX(go)); // no rectangle
    }

    [Fact]
    public void Child_lookups_follow_relative_paths_and_FindTransform_searches_depth_first()
    {
        using var fx = new LoopFixture();
        var root = Tree();
        Assert.Equal("b", Util.Child(root, "a/b")!.name);
        Assert.Null(Util.Child(root, "a/missing"));
        // Peer looks among the children of the given object's parent, so "c" is found starting
        // from "a".
        Assert.Equal("c", Util.Peer(Util.Child(root, "a"), "c")!.name);
        var found = Util.FindTransform(root, "target")!;
        // A breadth-first search would meet c/target first, since it is one level higher.
        Assert.Equal("b", found.parent!.name); // the first depth-first match, under a/b
        Assert.Equal("c", Util.FindTransform(root, "c")!.name);
        Assert.Null(Util.FindTransform(root, "nowhere"));

        // Each path keeps its own slot in the result, so a path that finds nothing leaves a null
        // and later indexes do not shift.
        var arr = Util.GetChildSceneObjects(root, ["a", "x", "c/target"]);
        Assert.Equal(3, arr.Length);
        Assert.Equal("a", arr[0]!.name);
        Assert.Null(arr[1]);
        Assert.Equal("target", arr[2]!.name);
        // Both objects exist but carry no image, which also gives null.
        Assert.All(Util.GetChildImages(root, ["a", "c"]), Assert.Null);
    }

    [Fact]
    public void ClearChild_destroys_every_child()
    {
        using var fx = new LoopFixture();
        var root = Tree();
        Util.ClearChild(root);
        // The count is read after a frame, so the test does not require the children to be gone
        // within the call.
        fx.Frames(1);
        Assert.Equal(0, root.transform.childCount);
    }

    [Fact]
    public void Texture_cut_out_is_clipped_to_the_texture()
    {
        using var fx = new LoopFixture();
        var src = new Texture2D(100, 100);
        src.SetPixel(95, 5, Color.red);
        // From x = 90 only 10 of the 20 asked columns lie within the texture, so the cut is 10
        // wide. Source pixel (95, 5) lands at 95 - 90 = 5.
        var cut = Util.GetTextureArea(src, new Rect(90, 0, 20, 20))!;
        Assert.Equal(10, cut.width);
        Assert.Equal(20, cut.height);
        Assert.Equal(new Color32(255, 0, 0, 255), cut.GetPixel32(5, 5));
        Assert.Equal(FilterMode.Point, cut.filterMode);
        // An area that starts at the right edge, or that is narrower than one pixel, leaves
        // nothing to cut and gives null.
        Assert.Null(Util.GetTextureArea(src, new Rect(100, 0, 20, 20)));
        Assert.Null(Util.GetTextureArea(src, new Rect(0, 0, 0.5f, 20)));

        var sprite = Util.TextureToSprite(cut)!;
        Assert.Equal(new Rect(0, 0, 10, 20), sprite.rect);
    }

    [Fact]
    public void SetUILayer_sets_the_whole_tree_and_ignores_a_missing_transform()
    {
        using var fx = new LoopFixture();
        var root = Tree();
        KilnUtility.SetUILayer(root.transform, 5);
        Assert.All(root.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.gameObject.layer));
        KilnUtility.SetUILayer(null, 3);
    }

    [Fact]
    public void Template_references_go_to_the_table_by_name_and_a_later_entry_wins()
    {
        using var fx = new LoopFixture();
        var go = new GameObject("tpl");
        var other = new GameObject("other");
        var vars = go.AddComponent<TemplateVar>();
        vars.varList = new()
        {
            new UVarData { varName = "btn", varType = UVarType.SceneObject, sceneObject = go },
            new UVarData { varName = "btn", varType = UVarType.Transform, transform = other.transform },
            new UVarData { varName = "odd", varType = (UVarType)9, sceneObject = go },
        };
        var table = new Dictionary<string, object?>();
        // Entries are stored in list order, so the second "btn" replaces the first even though its
        // kind differs. The kind 9 entry is skipped without an exception.
        vars.RegisterInto(table);
        Assert.Same(other.transform, table["btn"]);
        Assert.False(table.ContainsKey("odd"));
    }

    [Fact]
    public void Delay_hides_the_object_for_its_time_and_a_second_enable_starts_no_new_cycle()
    {
        using var fx = new LoopFixture();
        var go = new GameObject("fx");
        var child = new GameObject("spark"); child.transform.SetParent(go.transform);
        // Switched off before the component is added, so that delayTime is set before the
        // component is first enabled.
        go.SetActive(false);
        var delay = go.AddComponent<Delay>();
        delay.delayTime = 0.5f;
        go.SetActive(true);
        Assert.False(go.activeSelf);
        // activeSelf is an object's own flag, so Delay must switch off the child itself and not
        // only the parent.
        Assert.False(child.activeSelf);
        Assert.True(delay.m_in_life);

        go.SetActive(true); // enabled again within the delay
        Assert.True(go.activeSelf);
        // Hidden again by hand, so its return below must come from the first cycle's timer, which
        // has to keep running while the object is inactive.
        go.SetActive(false);
        fx.Frames(40);      // 0.67 s
        Assert.True(go.activeSelf);
        Assert.True(child.activeSelf);
        Assert.False(delay.m_in_life);
    }

    [Fact]
    public void GetType_finds_program_classes_by_full_name()
    {
        Assert.Equal(typeof(LoopManager), LuaHelper.GetType("Corvel.LoopManager"));
        Assert.Equal(typeof(GameObject), LuaHelper.GetType("Corvel.Engine.GameObject"));
        // An unknown name gives null rather than an exception.
        Assert.Null(LuaHelper.GetType("Corvel.NoSuchClass"));
    }
}
