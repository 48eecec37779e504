namespace Tabletop.Game.Tests.Fx;

public class JerseyBoneBreakerTests
{
    static Transform Bone(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.Transform;
    }

    [Fact]
    public void Bones_are_bound_by_name_first_found_wins_and_unknown_ones_stay_empty()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var skeleton = new SceneObject("player");
        var body = skeleton.AddComponent<SkinnedMeshRenderer>();
        var hip = Bone("Hip", skeleton.Transform);
        var spine1 = Bone("Spine", hip);
        body.Bones = new[] { hip, spine1 };
        var extra = new SceneObject("extra");
        extra.Transform.SetParent(skeleton.Transform, false);
        var extraSkin = extra.AddComponent<SkinnedMeshRenderer>();
        var spine2 = Bone("Spine", extra.Transform);
        var head = Bone("Head", extra.Transform);
        extraSkin.Bones = new[] { spine2, head };
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(skeleton.Transform, false);
        hidden.AddComponent<SkinnedMeshRenderer>().Bones = new[] { Bone("Tail", hidden.Transform) };
        hidden.SetActive(false);    // switched-off renderers are not searched

        var garment = new SceneObject("jersey");
        var skin = garment.AddComponent<SkinnedMeshRenderer>();
        skin.Bones = new[] { Bone("Spine", garment.Transform), Bone("Tail", garment.Transform), Bone("Head", garment.Transform), Bone("Wing", garment.Transform) };
        garment.AddComponent<JerseyBoneBreaker>().target = skeleton;
        host.Step();

        Assert.Equal(new Transform?[] { spine1, null, head, null }, skin.Bones);
        Assert.Equal(new[]
        {
            "Unable to map bone \"Tail\" to target skeleton.",
            "Unable to map bone \"Wing\" to target skeleton.",
        }, log.Of(LogLevel.Info).Select(e => e.Message));
    }

    [Fact]
    public void Without_a_target_or_renderer_nothing_changes()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var garment = new SceneObject("jersey");
        var skin = garment.AddComponent<SkinnedMeshRenderer>();
        var own = Bone("Spine", garment.Transform);
        skin.Bones = new Transform?[] { own };
        garment.AddComponent<JerseyBoneBreaker>();
        new SceneObject("no renderer").AddComponent<JerseyBoneBreaker>().target = garment;
        host.Step();
        Assert.Same(own, skin.Bones[0]);
        Assert.Equal(2, log.Of(LogLevel.Warning).Count());
    }
}
