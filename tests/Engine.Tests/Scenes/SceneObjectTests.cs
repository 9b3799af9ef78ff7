/*
 * Checks path lookup, destruction, activity, component lookup and parenting in the tree of scene
 * objects. The tests that use an engine share the tree from BuildLoading: Canvas, Loading,
 * ProgressBgImage and Fill, each under the one before, with Tips beside ProgressBgImage. The last
 * two tests use loose objects without an engine. No test steps a frame, so each asserted effect
 * has to be there as soon as the call returns.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class SceneObjectTests
{
    /// <summary>
    /// Only Canvas is made as a root; the others are loose objects that join the scene through
    /// SetParent.
    /// </summary>
    private static SceneObject BuildLoading(TestEngine engine)
    {
        var canvas = engine.Host.Scenes.CreateRoot("Canvas");
        var loading = new SceneObject("Loading");
        loading.SetParent(canvas);
        var bg = new SceneObject("ProgressBgImage");
        bg.SetParent(loading);
        var fill = new SceneObject("Fill");
        fill.SetParent(bg);
        fill.AddComponent<FilledImage>();
        new SceneObject("Tips").SetParent(loading);
        return canvas;
    }

    /// <summary>
    /// Names are matched one level at a time from the object's children. Null is expected for a
    /// missing last name, a step past the leaf Fill, a different letter case, and Tips, which is a
    /// grandchild and not a direct child.
    /// </summary>
    [Theory]
    [InlineData("Loading", "Canvas/Loading")]
    [InlineData("Loading/ProgressBgImage/Fill", "Canvas/Loading/ProgressBgImage/Fill")]
    [InlineData("Loading/Tips", "Canvas/Loading/Tips")]
    [InlineData("", "Canvas")]
    [InlineData("Loading/Missing", null)]
    [InlineData("Loading/ProgressBgImage/Fill/Deeper", null)]
    [InlineData("loading", null)]
    [InlineData("Tips", null)]
    public void Find_follows_a_path_of_child_names_from_the_object(string path, string? expected)
    {
        using var engine = new TestEngine();
        var canvas = BuildLoading(engine);

        // GetPath turns the found object back into its full path, and a miss passes through as
        // null.
        Assert.Equal(expected, canvas.Find(path)?.GetPath());
    }

    /// <summary>
    /// Here the first name has to be a root: Loading alone gives null although it exists under
    /// Canvas.
    /// </summary>
    [Theory]
    [InlineData("Canvas", "Canvas")]
    [InlineData("Canvas/Loading/ProgressBgImage/Fill", "Canvas/Loading/ProgressBgImage/Fill")]
    [InlineData("Loading", null)]
    [InlineData("Other/Loading", null)]
    public void The_scene_finds_objects_by_a_path_from_a_root_name(string path, string? expected)
    {
        using var engine = new TestEngine();
        BuildLoading(engine);

        Assert.Equal(expected, engine.Host.Scenes.Find(path)?.GetPath());
    }

    [Fact]
    public void A_destroyed_object_and_its_descendants_count_as_none_and_are_no_longer_found()
    {
        using var engine = new TestEngine();
        var canvas = BuildLoading(engine);
        var bg = canvas.Find("Loading/ProgressBgImage")!;
        var fill = canvas.Find("Loading/ProgressBgImage/Fill")!;
        // The references are taken before the destroy, because path lookup no longer reaches these
        // objects afterwards.
        var image = fill.GetComponent<FilledImage>();

        // Destroying the middle of the tree takes Fill and its image along, but leaves the sibling
        // Tips and the parent Canvas.
        bg.Destroy();

        Assert.False(SceneObject.Exists(bg));
        Assert.False(SceneObject.Exists(fill));
        Assert.False(Component.Exists(image));
        Assert.False(fill.ActiveInHierarchy);
        Assert.Null(canvas.Find("Loading/ProgressBgImage/Fill"));
        Assert.NotNull(canvas.Find("Loading/Tips"));
        Assert.True(SceneObject.Exists(canvas));
        Assert.False(SceneObject.Exists(null));

        canvas.Destroy();
        Assert.Null(engine.Host.Scenes.FindRoot("Canvas"));
        Assert.Empty(engine.Host.Scenes.Roots);
    }

    [Fact]
    public void Active_in_hierarchy_needs_the_object_and_every_parent_switched_on()
    {
        using var engine = new TestEngine();
        var canvas = BuildLoading(engine);
        var loading = canvas.Find("Loading")!;
        var fill = canvas.Find("Loading/ProgressBgImage/Fill")!;

        // Loading is two levels above Fill. Switching it off leaves Fill's own flag on, and Find
        // still reaches inactive objects; only ActiveInHierarchy changes.
        loading.SetActive(false);
        Assert.True(fill.ActiveSelf);
        Assert.False(fill.ActiveInHierarchy);
        Assert.NotNull(canvas.Find("Loading/ProgressBgImage/Fill"));

        loading.SetActive(true);
        Assert.True(fill.ActiveInHierarchy);
    }

    [Fact]
    public void Components_are_got_by_kind_and_a_rect_transform_replaces_the_plain_one()
    {
        var obj = new SceneObject("Bar");
        // Set before the swap, so the assert below can show that the new transform takes over the
        // old position.
        obj.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var rect = new RectTransform();
        obj.AddComponent(rect);
        var fill = obj.AddComponent<FilledImage>();

        Assert.Same(rect, obj.Transform);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), rect.LocalPosition);
        // A lookup by the base kind Image returns the FilledImage as well.
        Assert.Same(fill, obj.GetComponent<Image>());
        Assert.Same(fill, obj.GetComponent<FilledImage>());
        Assert.Null(obj.GetComponent<Text>());
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent(new RectTransform()));
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.SetParent(a);

        // B already sits under A, so this would close a loop in the parent chain; A under itself
        // is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }
}
