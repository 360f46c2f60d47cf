/*
 * Checks how renderers and cameras behave once they hang on nodes of an engine: who shares a
 * material, where bounds end up, which renderers are listed for drawing, which camera is the main
 * one and how it projects points. Each test builds its own Engine, so no state passes between
 * them. Most get their objects through CreateNode, which puts the node into the active scene; a
 * node made with its constructor stays outside until it is added. The draw list and the main
 * camera are read straight after each switch, without a frame in between.
 */
using System.Numerics;

namespace Tally.Tests;

public class RenderSceneTests
{
    /// <summary>
    /// Goes through CreateNode, so the renderer is live and listed as soon as it is returned. The
    /// material is set as shared, which means no copy is made here.
    /// </summary>
    private static MeshRenderer Renderer(Engine e, string name, Material? m)
    {
        var r = e.CreateNode(name).AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(1f);
        r.sharedMaterial = m;
        return r;
    }

    [Fact]
    public void A_shared_material_recolours_every_user_until_one_takes_its_own_copy()
    {
        var e = new Engine();
        var shared = new Material(Color.red, "Gate");
        var a = Renderer(e, "a", shared);
        var b = Renderer(e, "b", shared);

        shared.color = Color.green;
        Assert.Equal(Color.green, a.sharedMaterial!.color);
        Assert.Equal(Color.green, b.sharedMaterial!.color);

        // Reading material, unlike sharedMaterial, makes a copy for this renderer on the first
        // read. Later reads must return that same copy, and sharedMaterial then gives it too, or
        // changes made through one would not show in the other.
        var own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        own.color = Color.blue;
        own.textureOffset = new Vector2(0.5f, 0);
        Assert.Equal(Color.green, b.sharedMaterial!.color);
        Assert.Equal(Vector2.Zero, shared.textureOffset);

        // Given a shared material again, the next read copies again.
        a.sharedMaterial = shared;
        Assert.NotSame(shared, a.material);
        Assert.Equal(Color.green, a.material.color);
    }

    [Fact]
    public void World_bounds_follow_the_node_pose()
    {
        // The 2x1x1 box is scaled to 2x3x1, then the quarter turn about y swaps its x and z
        // extents, giving 1x3x2 around the node's position. The small tolerance absorbs rounding
        // in the rotation.
        var e = new Engine();
        var r = Renderer(e, "r", new Material());
        r.mesh = Mesh.Box(new Vector3(2, 1, 1));
        r.transform.position = new Vector3(5, 0, 0);
        r.transform.localEulerAngles = new Vector3(0, 90, 0);
        r.transform.localScale = new Vector3(1, 3, 1);

        var b = r.bounds;
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), b.center) < 1e-4f, $"{b.center}");
        Assert.True(Vector3.Distance(new Vector3(1, 3, 2), b.size) < 1e-4f, $"{b.size}");
    }

    [Fact]
    public void Only_enabled_live_renderers_are_listed_for_drawing()
    {
        var e = new Engine();
        var r = Renderer(e, "r", new Material());
        // This node never joins a scene, so its renderer is enabled but not live and must not add
        // to the count.
        var detached = new Node(e, "detached").AddComponent<MeshRenderer>();
        Assert.Equal(1, e.render.renderers.Count);
        _ = detached;

        r.enabled = false;
        Assert.Equal(0, e.render.renderers.Count);
        r.enabled = true;
        r.node.SetActive(false);
        Assert.Equal(0, e.render.renderers.Count);
        r.node.SetActive(true);
        Assert.Equal(1, e.render.renderers.Count);
        e.Destroy(r.node);
        Assert.Equal(0, e.render.renderers.Count);
    }

    [Fact]
    public void Renderers_switched_off_out_of_order_leave_exactly_the_others_listed()
    {
        var e = new Engine();
        var m = new Material();
        var rs = new[] { "a", "b", "c", "d" }.Select(n => Renderer(e, n, m)).ToArray();

        // Taking out the first moves the last into its place; that one must then go from there.
        rs[0].enabled = false;
        rs[3].enabled = false;
        // Enabling twice in a row must not list the renderer twice. From a, b, c, d the list goes
        // to d, b, c, then c, b, then c, b, a; after b is switched off, c destroyed and b switched
        // on again, a and b remain.
        rs[0].enabled = true;
        rs[0].enabled = true;
        rs[1].node.SetActive(false);
        e.Destroy(rs[2].node);
        rs[1].node.SetActive(true);

        var listed = new List<string>();
        foreach (var r in e.render.renderers)
            listed.Add(r.node.name);
        // Removal reorders the list, so names are sorted and only membership is compared.
        listed.Sort();
        Assert.Equal(["a", "b"], listed);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_enabled()
    {
        var e = new Engine();
        Assert.Null(e.render.mainCamera);

        var first = e.CreateNode("first").AddComponent<Camera>();
        var second = e.CreateNode("second").AddComponent<Camera>();
        Assert.Same(first, Camera.Main(e));

        // Switched off and on again, it counts as enabled after the second.
        first.enabled = false;
        Assert.Same(second, e.render.mainCamera);
        first.enabled = true;
        Assert.Same(second, e.render.mainCamera);

        // The tag is set and the camera added while the node is still outside the scene; joining
        // the scene is what makes it a candidate. It then wins over cameras enabled earlier.
        var tagged = new Node(e, "tagged") { tag = Camera.MainCameraTag };
        var main = tagged.AddComponent<Camera>();
        e.scenes.activeScene.Add(tagged);
        Assert.Same(main, e.render.mainCamera);

        tagged.SetActive(false);
        Assert.Same(second, e.render.mainCamera);
        // With the tagged camera off and the second one gone, the choice falls back to the first,
        // which was re-enabled last.
        e.Destroy(second.node);
        Assert.Same(first, e.render.mainCamera);
    }

    [Fact]
    public void The_camera_looks_along_plus_z_with_plus_x_on_the_right()
    {
        var e = new Engine();
        var cam = e.CreateNode("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, -10);

        // The camera stands at z -10, so a point at z 0 straight ahead lands in the middle of the
        // view, 0.5 on both axes, and Z carries the distance of 10. A point behind the camera gets
        // a negative Z, which is how a caller can tell it apart.
        var ahead = cam.WorldToViewportPoint(new Vector3(0, 1, 0));
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        Assert.Equal(10f, ahead.Z, 4);
        var rightUp = cam.WorldToViewportPoint(new Vector3(1, 2, 0));
        Assert.True(rightUp.X > 0.5f && rightUp.Y > 0.5f, $"{rightUp}");
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 1, -20)).Z < 0);

        // Turned to look down +x, the old right (+x) is straight ahead.
        cam.transform.localEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(5, 1, -10)).X, 4);
    }
}
