using System.Numerics;
using Xunit;

namespace Tabletop.Engine.Tests.Core;

public class Settings
{
    public float Speed = 1;
    public List<int> Steps = new();
}

sealed class Linker : Behaviour
{
    public Transform? Inner;
    public Transform? Outer;
    public Linker? Peer;
    public List<Transform> Points = new();
    public Settings Settings = new();
    [Serialized] float m_hidden = 1;
    float m_runtime = 7;
    public float Hidden { get => m_hidden; set => m_hidden = value; }
    public float Runtime { get => m_runtime; set => m_runtime = value; }
}

public class CloneTests
{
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
        a.Inner = child.Transform; a.Outer = outside.Transform; a.Peer = b;
        a.Points.Add(child.Transform); a.Points.Add(outside.Transform);
        a.Settings.Speed = 5; a.Settings.Steps.Add(3);
        a.Hidden = 9; a.Runtime = 99;

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Linker>()!;
        var cchild = copy.Transform.Find("child")!;
        Assert.Equal("Vehicle", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.False(cchild.SceneObject.ActiveSelf);
        Assert.Same(cchild, ca.Inner);
        Assert.Same(outside.Transform, ca.Outer);
        Assert.Same(cchild.SceneObject.GetComponent<Linker>(), ca.Peer);
        Assert.Equal(new[] { cchild, outside.Transform }, ca.Points);
        Assert.NotSame(a.Points, ca.Points);
        Assert.NotSame(a.Settings, ca.Settings);
        Assert.Equal(5, ca.Settings.Speed);
        Assert.Equal(new[] { 3 }, ca.Settings.Steps);
        Assert.NotSame(a.Settings.Steps, ca.Settings.Steps);
        Assert.Equal(9, ca.Hidden);
        Assert.Equal(7, ca.Runtime); // runtime state starts fresh
        Assert.Equal(new Vector3(0, 1, 0), cchild.LocalPosition);
    }

    [Fact]
    public void Prototypes_stay_out_of_the_scene_until_instantiated()
    {
        using var host = new HeadlessHost();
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
        Assert.Equal(new[] { "proto.create", "proto.enable" }, Recorder.Calls);
        Assert.Same(parent.Transform, live.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), live.Transform.Position);
        Assert.Null(GameLoop.FindFirst<Recorder>(true) is { } f && f.SceneObject == proto ? f : null);
    }
}
