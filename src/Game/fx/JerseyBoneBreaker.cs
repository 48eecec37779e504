/*
 * Makes a garment move with a character: on start it collects the bones of the target's skinned
 * meshes by name, then swaps each bone of its own renderer for the namesake. The target must be
 * set before OnStart, as binding is not tried again.
 */
using Tabletop.Engine;

/// <summary>Binds this object's skinned mesh (a garment) to the skeleton of <see cref="target"/> by bone names, once.</summary>
public class JerseyBoneBreaker : Behaviour
{
    public SceneObject? target;

    protected override void OnStart()
    {
        if (!target.Exists())
        {
            Log.Warning($"[JerseyBoneBreaker] - \"{Name}\" has no target skeleton to bind to.");
            return;
        }
        var renderer = GetComponent<SkinnedMeshRenderer>();
        if (renderer is null)
        {
            Log.Warning($"[JerseyBoneBreaker] - \"{Name}\" has no skinned mesh renderer.");
            return;
        }

        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        // With repeated names the first bone found wins; matching is case-sensitive.
        foreach (var skin in target!.GetComponentsInChildren<SkinnedMeshRenderer>())
            foreach (var bone in skin.Bones)
                if (bone.Exists()) map.TryAdd(bone!.Name, bone);

        var bones = renderer.Bones;
        // Skin weights refer to bones by index, so order and length must stay as they were; an
        // unmatched bone leaves a null in its slot.
        var bound = new Transform?[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            string name = bone.Exists() ? bone!.Name : "";
            if (map.TryGetValue(name, out var found)) bound[i] = found;
            else Log.Info($"Unable to map bone \"{name}\" to target skeleton.");
        }
        renderer.Bones = bound;
    }
}
