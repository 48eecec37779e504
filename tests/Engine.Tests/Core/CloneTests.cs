/*
 * Tests what happens to the fields of a component when its object tree is copied by Instantiate or
 * ClonePrototype. References into the tree must lead to the counterpart in the copy, references
 * out of it and assets stay shared, and lists, arrays and plain data objects are duplicated. The
 * behaviours and data classes here supply the field shapes; the tests fill them, copy the tree and
 * compare with Same and NotSame, because equal values alone would not reveal a shared reference.
 * Two statics carry state between steps: CopiesWhenMade.Copying must be set just around a copy,
 * and Recorder.Calls must be cleared before it is read.
 */
namespace Tabletop.Engine.Tests.Core;

/// <summary>
/// Plain data, not a component: a copied Linker must get its own instance, and that instance its
/// own Steps list.
/// </summary>
public class Settings
{
    public float Speed = 1;
    public List<int> Steps = new();
}

/// <summary>
/// Holds one field for each kind of reference. The main test points Inner at a child, Outer outside
/// the tree, Peer at a component on the child, and puts one inner and one outer transform in
/// Points.
/// </summary>
sealed class Linker : Behaviour
{
    public Transform? Inner;
    public Transform? Outer;
    public Linker? Peer;
    public List<Transform> Points = new();
    public Settings Settings = new();
    /// <summary>
    /// The attribute is what carries this private field into a copy: set to 9, it reads 9 there.
    /// </summary>
    [Serialized] float m_hidden = 1;
    /// <summary>
    /// Private and without the attribute, so it is not copied: the source is set to 99 and the copy
    /// still has 7 from this initializer.
    /// </summary>
    float m_runtime = 7;
    public float Hidden { get => m_hidden; set => m_hidden = value; }
    public float Runtime { get => m_runtime; set => m_runtime = value; }
}

/// <summary>Copies another tree while it is being copied itself: its constructor runs inside the outer copy.</summary>
sealed class CopiesWhenMade : Behaviour
{
    /// <summary>
    /// Static because the initializer of MadeWith takes no arguments. While it is set, constructing
    /// any CopiesWhenMade starts another copy, so it must go back to null afterwards.
    /// </summary>
    public static SceneObject? Copying;
    public Transform? Inner;
    /// <summary>
    /// Field initializers run during construction, which puts this ClonePrototype call in the
    /// middle of the outer Instantiate. The source component is made while Copying is null and
    /// holds null here; the test therefore also needs the cloner to leave this readonly field of
    /// the copy alone.
    /// </summary>
    public readonly SceneObject? MadeWith = Copying is { } p ? Cloner.ClonePrototype(p) : null;
}

public class CloneTests
{
    [Fact]
    public void A_tree_copied_while_another_is_being_copied_leaves_the_outer_copy_remapped_as_usual()
    {
        using var host = new HeadlessHost();
        var inner = SceneObject.CreatePrototype("inner");
        var innerChild = SceneObject.CreatePrototype("innerChild");
        innerChild.Transform.SetParent(inner.Transform);
        inner.AddComponent<Linker>().Inner = innerChild.Transform;
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        root.AddComponent<CopiesWhenMade>().Inner = child.Transform;
        var peer = child.AddComponent<Linker>();
        peer.Inner = root.Transform;
        // Repeated so that any state a nested copy leaves behind would show in the next round.
        for (int round = 0; round < 3; round++)
        {
            CopiesWhenMade.Copying = inner;
            SceneObject copy;
            // The finally clears the static even if the copy throws, so later constructions do not
            // start copies of their own.
            try { copy = EngineObject.Instantiate(root); }
            finally { CopiesWhenMade.Copying = null; }
            var made = copy.GetComponent<CopiesWhenMade>()!;
            // The outer tree is checked in both directions, root to child here and child to root
            // next, as the nested copy may run between the two.
            Assert.Same(copy.Transform.Find("child"), made.Inner);
            Assert.Same(copy.Transform, copy.Transform.Find("child")!.SceneObject.GetComponent<Linker>()!.Inner);
            // The inner copy, made in the middle, is remapped within itself.
            var innerCopy = made.MadeWith!;
            Assert.Same(innerCopy.Transform.Find("innerChild"), innerCopy.GetComponent<Linker>()!.Inner);
        }
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_inner_references()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root") { Tag = "Vehicle", Layer = 3 };
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.SetActive(false);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        // The copy must keep Outer as it is and move Inner and Peer over to its own child.
        a.Inner = child.Transform; a.Outer = outside.Transform; a.Peer = b;
        a.Points.Add(child.Transform); a.Points.Add(outside.Transform);
        a.Settings.Speed = 5; a.Settings.Steps.Add(3);
        a.Hidden = 9; a.Runtime = 99;

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Linker>()!;
        // The child was switched off before the copy, and Find must reach it all the same.
        var cchild = copy.Transform.Find("child")!;
        Assert.Equal("Vehicle", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.False(cchild.SceneObject.ActiveSelf);
        Assert.Same(cchild, ca.Inner);
        Assert.Same(outside.Transform, ca.Outer);
        Assert.Same(cchild.SceneObject.GetComponent<Linker>(), ca.Peer);
        // Compared element by element in order: the first entry is remapped, the second still
        // names the object outside.
        Assert.Equal(new[] { cchild, outside.Transform }, ca.Points);
        Assert.NotSame(a.Points, ca.Points);
        Assert.NotSame(a.Settings, ca.Settings);
        Assert.Equal(5, ca.Settings.Speed);
        Assert.Equal(new[] { 3 }, ca.Settings.Steps);
        // The list sits inside a data object, so this shows that copying goes deeper than the
        // component's own fields.
        Assert.NotSame(a.Settings.Steps, ca.Settings.Steps);
        Assert.Equal(9, ca.Hidden);
        Assert.Equal(7, ca.Runtime); // runtime state starts fresh
        Assert.Equal(new Vector3(0, 1, 0), cchild.LocalPosition);
    }

    [Fact]
    public void Prototypes_stay_out_of_the_scene_until_instantiated()
    {
        using var host = new HeadlessHost();
        // The list is static and may hold calls from earlier tests.
        Recorder.Calls.Clear();
        var proto = SceneObject.CreatePrototype("proto");
        var r = proto.AddComponent<Recorder>();
        r.Id = "proto";
        host.Step();
        Assert.Empty(Recorder.Calls);
        Assert.DoesNotContain(proto, GameLoop.Roots);

        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var live = EngineObject.Instantiate(proto, parent.Transform);
        // The Id is already "proto" when the create hook runs, so fields are copied before the
        // hooks of the new object are called.
        Assert.Equal(new[] { "proto.create", "proto.enable" }, Recorder.Calls);
        Assert.Same(parent.Transform, live.Transform.Parent);
        // The prototype was left at its default local position, so the copy ends up exactly where
        // its parent stands.
        Assert.Equal(new Vector3(5, 0, 0), live.Transform.Position);
        // The expression is non-null only if the search returned the prototype's own Recorder;
        // finding the live copy is fine.
        Assert.Null(GameLoop.FindFirst<Recorder>(true) is { } f && f.SceneObject == proto ? f : null);
    }
}

/// <summary>
/// Empty on purpose of typing: a field declared with it does not reveal that its value is a
/// component, so the value itself must decide how it is copied.
/// </summary>
public interface ICloneRole { }

/// <summary>
/// Next allows a cycle, which a plain recursive copy would follow without end, and Anchor puts a
/// reference to the tree inside a data object.
/// </summary>
public sealed class CloneNode
{
    public string Label = "";
    public CloneNode? Next;
    public Transform? Anchor;
}

/// <summary>
/// Declares a serialized field one level above CloneHolder, so the copy has to include inherited
/// fields.
/// </summary>
class CloneBase : Behaviour
{
    [Serialized] internal int m_baseValue = 1;
}

sealed class CloneHolder : CloneBase, ICloneRole
{
    public CloneNode[] Nodes = Array.Empty<CloneNode>();
    public List<Vector3> Points = new();
    /// <summary>
    /// Two separate lists at first; the test makes both fields name one list.
    /// </summary>
    public List<int> SharedA = new(), SharedB = new();
    public ICloneRole? Role;
    public object? Boxed;
    public Material? Paint;
    public int[] Numbers = Array.Empty<int>();
}

public class CompiledCloneTests
{
    [Fact]
    public void Copies_keep_every_kind_of_field_with_its_sharing_and_remapping()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var other = child.AddComponent<CloneHolder>();
        var h = root.AddComponent<CloneHolder>();
        var loopA = new CloneNode { Label = "a", Anchor = child.Transform };
        var loopB = new CloneNode { Label = "b", Next = loopA };
        // Closes the cycle a, b, a. It needs a second step, as loopB did not exist when loopA was
        // made.
        loopA.Next = loopB;
        h.Nodes = new[] { loopA, loopB };
        h.Points.Add(new Vector3(1, 2, 3));
        // From here on the 4 added to SharedA is seen through SharedB too. A copy with two equal
        // lists would lose that link.
        h.SharedB = h.SharedA;
        h.SharedA.Add(4);
        h.Role = other;
        h.Boxed = 5;
        h.Paint = new Material("clone-paint", Color.White);
        h.Numbers = new[] { 7, 8 };
        h.m_baseValue = 9;

        var copy = EngineObject.Instantiate(root);
        var c = copy.GetComponent<CloneHolder>()!;
        var cchild = copy.Transform.Find("child")!;

        Assert.Equal(9, c.m_baseValue); // a [Serialized] field declared on a base class
        Assert.Equal(2, c.Nodes.Length);
        Assert.NotSame(h.Nodes, c.Nodes);
        Assert.NotSame(loopA, c.Nodes[0]);
        Assert.Equal("a", c.Nodes[0].Label);
        Assert.Same(c.Nodes[1], c.Nodes[0].Next); // the cycle is rebuilt among the copies
        Assert.Same(c.Nodes[0], c.Nodes[1].Next);
        Assert.Same(cchild, c.Nodes[0].Anchor); // references inside data records are remapped
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, c.Points);
        Assert.NotSame(h.Points, c.Points);
        Assert.NotSame(h.SharedA, c.SharedA);
        Assert.Same(c.SharedA, c.SharedB); // one list stays one list
        Assert.Same(cchild.SceneObject.GetComponent<CloneHolder>(), c.Role); // an interface field names a component in the copy
        Assert.Equal(5, c.Boxed);
        Assert.Same(h.Paint, c.Paint); // assets are shared
        Assert.Equal(new[] { 7, 8 }, c.Numbers);
        Assert.NotSame(h.Numbers, c.Numbers);
    }

    [Fact]
    public void A_transform_subclass_keeps_its_own_fields_in_a_copy()
    {
        using var host = new HeadlessHost();
        var proto = SceneObject.CreatePrototype<Tabletop.Engine.UI.RectTransform>("panel");
        var rt = (Tabletop.Engine.UI.RectTransform)proto.Transform;
        rt.AnchorMin = new Vector2(0.25f, 0.5f);
        rt.SizeDelta = new Vector2(30, 40);
        var copy = EngineObject.Instantiate(proto);
        // IsType accepts the exact type only, so a copy that fell back to a plain Transform would
        // fail before its fields are read.
        var crt = Assert.IsType<Tabletop.Engine.UI.RectTransform>(copy.Transform);
        Assert.Equal(new Vector2(0.25f, 0.5f), crt.AnchorMin);
        Assert.Equal(new Vector2(30, 40), crt.SizeDelta);
    }
}
