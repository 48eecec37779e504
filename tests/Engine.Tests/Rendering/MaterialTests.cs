/*
 * Checks how renderers share or copy materials, how they enter and leave the draw list, and how
 * meshes and materials are found by name. Reading a renderer's Materials swaps its shared
 * materials for private copies, while SharedMaterials shows what it currently draws without making
 * any, so the order of reads matters in these tests. The draw list and the name resolvers are
 * static state, which the tests reset or unregister where they change it.
 */
namespace Tabletop.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// The arguments become the material slots in order, so passing one material twice fills two
    /// slots with it.
    /// </summary>
    static MeshRenderer Renderer(string name, params Material[] mats)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Get("box");
        r.SharedMaterials = mats;
        return r;
    }

    [Fact]
    public void Shared_materials_are_shared_and_materials_are_private_copies()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Test/Shared", Color.Red);
        var a = Renderer("a", shared);
        var b = Renderer("b", shared);

        // This read is what makes the copies; before it, both renderers draw the shared material.
        var copies = a.Materials;
        Assert.NotSame(shared, copies[0]);
        Assert.Same(copies, a.Materials);           // made once, then kept
        copies[0]!.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterials[0]);
        Assert.Same(copies[0], a.SharedMaterials[0]); // the renderer now draws its copy

        shared.Color = Color.Green;                   // a theme recolouring the shared material
        Assert.Equal(Color.Green, b.SharedMaterials[0]!.Color);
        Assert.Equal(Color.Blue, a.Materials[0]!.Color);
    }

    [Fact]
    public void An_instantiated_renderer_makes_its_own_copies()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Test/Shared", Color.Red);
        var original = Renderer("original", shared);
        // Gives the original its own blue copy first, so the clone starts from a renderer that
        // already owns copies.
        original.Materials[0]!.Color = Color.Blue;

        var clone = EngineObject.Instantiate(original);
        // Must be asked before clone.Materials is read, because that read creates the copies.
        Assert.False(clone.OwnsMaterialCopies);
        var cloneMats = clone.Materials;
        Assert.NotSame(original.Materials[0], cloneMats[0]);
        // Blue, not red: the clone copies what the original draws now, not the material it was
        // first given.
        Assert.Equal(Color.Blue, cloneMats[0]!.Color);
        cloneMats[0]!.Color = Color.White;
        Assert.Equal(Color.Blue, original.Materials[0]!.Color);
    }

    [Fact]
    public void Named_materials_and_set_color()
    {
        using var host = new HeadlessHost();
        var m = Material.GetOrCreate("Test/Named", Color.Yellow);
        // Names match regardless of case, and the colour argument counts only on creation, so
        // black is ignored here.
        Assert.Same(m, Material.GetOrCreate("test/named", Color.Black));
        Assert.Equal(Color.Yellow, m.Color);
        // A plain Get does not create: an unknown name gives null.
        Assert.Null(Material.Get("Test/none"));

        var r = Renderer("r", m, m);
        // Colours both slots but through private copies, which is why the named material is still
        // yellow below.
        r.SetColor(Color.Green);
        Assert.All(r.Materials, x => Assert.Equal(Color.Green, x!.Color));
        Assert.Equal(Color.Yellow, m.Color);
        Assert.True(new Material("t", new Color(1, 1, 1, 0.5f)).IsTransparent);
    }

    [Fact]
    public void Renderers_join_and_leave_the_draw_list_with_their_object()
    {
        using var host = new HeadlessHost();
        var r = Renderer("r", Material.Default);
        Assert.Contains(r, RenderRegistry.MeshRenderers);
        r.SceneObject.SetActive(false);
        Assert.DoesNotContain(r, RenderRegistry.MeshRenderers);
        // The object is active again before the component is disabled, so the next check tests
        // Enabled alone.
        r.SceneObject.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, RenderRegistry.MeshRenderers);
        r.Enabled = true;
        var other = Renderer("other", Material.Default);
        EngineObject.Destroy(r.SceneObject);
        // The destroyed object is expected to be gone from the list only after this step.
        host.Step();
        // Compares the whole list, so a leftover entry or a lost neighbour fails, not just the
        // presence of the removed renderer.
        Assert.Equal(new[] { other }, RenderRegistry.MeshRenderers);

        // Prototypes are not drawn until instantiated.
        var proto = SceneObject.CreatePrototype("proto");
        proto.AddComponent<MeshRenderer>();
        // The one entry is still the renderer of "other"; the prototype's component added nothing.
        Assert.Single(RenderRegistry.MeshRenderers);
        GameLoop.Reset();
        Assert.Empty(RenderRegistry.MeshRenderers);
    }
}

public class RenderAssetsTests
{
    [Fact]
    public void Content_resolves_meshes_and_materials_by_name()
    {
        // Resolvers are registered statically and would outlive the test, so they are removed even
        // when an assertion throws.
        try
        {
            RenderAssets.RegisterResolvers();
            var gold = Material.GetOrCreate("Test/Gold", Color.Yellow);
            Assert.Same(Mesh.Get("wedge"), AssetCatalog.Get<Mesh>("wedge"));
            Assert.Same(gold, AssetCatalog.Get<Material>("Test/Gold"));
            Assert.Null(AssetCatalog.Get<Mesh>("no such mesh"));
            // The lookup by runtime type reports failure through its return value and a reason,
            // which must name the missing asset so a bad reference can be traced.
            Assert.False(AssetCatalog.TryResolve(typeof(Material), "Test/None", out _, out var reason));
            Assert.Contains("Test/None", reason);
        }
        finally
        {
            AssetCatalog.Unregister<Mesh>();
            AssetCatalog.Unregister<Material>();
        }
    }
}
