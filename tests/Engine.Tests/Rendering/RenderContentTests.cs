/*
 * Loads a JSON template and checks that the object made from it has the mesh, material and
 * particle settings that the text names. The path runs from the resolvers through the template and
 * the instance to its components. The resolvers live in a static catalog, so they are taken out
 * again at the end, even when an assertion fails.
 */
using Tabletop.Engine.Tests.Content;

namespace Tabletop.Engine.Tests.Rendering;

public class RenderContentTests
{
    const string Template = """
        {
          "components": [
            { "type": "MeshRenderer", "Mesh": "wedge", "m_materials": [ "Test/Content Gold" ], "CastsBlobShadow": true },
            { "type": "ParticleSystem",
              "RateOverTime": { "Mode": "TwoConstants", "ConstantMin": 2, "ConstantMax": 6 },
              "Bursts": [ { "Time": 0, "Count": 5, "Cycles": 1 } ],
              "ColorOverLifetime": { "Keys": [ { "Time": 0, "Color": "#ffffff" }, { "Time": 1, "Color": "#ffffff00" } ] } }
          ]
        }
        """;

    [Fact]
    public void Templates_name_meshes_materials_and_particle_settings()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("Fx/Ramp.json", Template));
        try
        {
            // Must come before loading, since the names "wedge" and "Test/Content Gold" are turned
            // into assets through the catalog.
            RenderAssets.RegisterResolvers();
            // Made before the template is loaded, so that the name leads to this very instance.
            var gold = Material.GetOrCreate("Test/Content Gold", Color.Yellow);
            Assert.True(content.Content.TryLoadTemplate("Fx/Ramp", out var proto, out var errors), string.Join("; ", errors));
            var o = EngineObject.Instantiate(proto!);
            var r = o.GetComponent<MeshRenderer>()!;
            Assert.Same(Mesh.Get("wedge"), r.Mesh);
            Assert.Same(gold, r.SharedMaterials[0]);
            Assert.True(r.CastsBlobShadow);
            Assert.Contains(r, RenderRegistry.MeshRenderers);
            var ps = o.GetComponent<ParticleSystem>()!;
            Assert.Equal(new MinMaxCurve(2f, 6f), ps.RateOverTime);
            // The count is exactly 5 because no time has been simulated, so the rate has added
            // nothing.
            Assert.Equal(5, ps.ParticleCount);           // the burst at 0 fired when it started playing
            // The last key is #ffffff00, whose final two digits are the alpha.
            Assert.Equal(0f, ps.ColorOverLifetime!.Evaluate(1f).A);
        }
        finally
        {
            AssetCatalog.Unregister<Mesh>();
            AssetCatalog.Unregister<Material>();
        }
    }
}
