namespace Tabletop.Engine;

/// <summary>Lets content documents name meshes ("box", "wedge", registered ones), materials and surface textures by string.</summary>
public static class RenderAssets
{
    /// <summary>Installs the mesh and material resolvers in the asset catalog; call once at start-up, after the content layer.</summary>
    public static void RegisterResolvers()
    {
        AssetCatalog.Register<Mesh>(Mesh.Get);
        AssetCatalog.Register<Material>(name => Material.Get(name) ?? SurfaceTextures.ResolveMaterial(name));
        AssetCatalog.Register<TextureAsset>(SurfaceTextures.Get);
    }
}
