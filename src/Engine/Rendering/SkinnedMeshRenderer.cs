namespace Tabletop.Engine;

/// <summary>A mesh renderer with a skeleton: the bone list that garments remap. Drawn rigidly (no skinning).</summary>
public class SkinnedMeshRenderer : MeshRenderer
{
    public Transform?[] Bones = Array.Empty<Transform?>();
    public Transform? RootBone;
}
