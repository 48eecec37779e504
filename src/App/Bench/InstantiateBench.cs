using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// Instantiating and destroying a course-sized template: 1,000 objects in 100 pieces of ten, each with a
/// mesh renderer and a box collider (static, trigger or on a moving body) and a behaviour that holds
/// references, a list and a data record, the way course objects are authored. Destroying is measured alone
/// and beside a second copy that stays.
/// </summary>
public sealed class InstantiateBench : IBenchmark
{
    const int Pieces = 100, PartsPerPiece = 9, Runs = 21;
    const double WarmUpSeconds = 1.5;

    public int Order => 25;
    public bool NeedsWindow => false;

    sealed class PieceData
    {
        public float Speed = 1f;
        public Vector3 Axis = Vector3.UnitY;
    }

    sealed class Piece : Behaviour
    {
        public Transform? m_target;
        public MeshRenderer? m_renderer;
        public List<Transform> m_parts = new();
        public PieceData m_data = new();
        public float m_delay = 0.5f;
        public string m_label = "";
    }

    public void Run(Action<string, double> report)
    {
        using var host = new HeadlessHost();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var template = BuildTemplate(out int objects);
            var inst = new double[Runs];
            var dest = new double[Runs];
            var clone = new double[Runs];
            // Warm up long enough in wall time for the JIT to finish tiering the copy and join code.
            var wall = Stopwatch.StartNew();
            for (int r = -1; r < Runs; r++)
            {
                if (r == -1 && wall.Elapsed.TotalSeconds < WarmUpSeconds) r = -2;
                long t0 = Stopwatch.GetTimestamp();
                Cloner.ClonePrototype(template);
                double c = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                t0 = Stopwatch.GetTimestamp();
                var copy = EngineObject.Instantiate(template);
                double i = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                host.Step();
                t0 = Stopwatch.GetTimestamp();
                GameLoop.DestroyImmediate(copy);
                double d = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                host.Step();
                if (r >= 0) { inst[r] = i; dest[r] = d; clone[r] = c; }
            }
            double im = CoreBench.Median(inst), dm = CoreBench.Median(dest);
            report("instantiate_objects", objects);
            report("instantiate_us_per_object", im * 1000.0 / objects);
            report("destroy_us_per_object", dm * 1000.0 / objects);
            // The copy alone, before the tree joins the scene (renderers and physics register on joining).
            report("instantiate_copy_us_per_object", CoreBench.Median(clone) * 1000.0 / objects);
            report("instantiate_and_destroy_ms", im + dm);

            // The same level torn down while another one stays (a room, the next level built first): its bodies
            // now sit behind the other's in the physics lists.
            var stay = EngineObject.Instantiate(template);
            host.Step();
            for (int r = 0; r < Runs; r++)
            {
                var copy = EngineObject.Instantiate(template);
                host.Step();
                long t0 = Stopwatch.GetTimestamp();
                GameLoop.DestroyImmediate(copy);
                dest[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                host.Step();
            }
            GameLoop.DestroyImmediate(stay);
            report("destroy_beside_another_us_per_object", CoreBench.Median(dest) * 1000.0 / objects);
        }
        finally { Log.ConsoleEnabled = console; }
    }

    static SceneObject BuildTemplate(out int objects)
    {
        var mesh = Mesh.Box(Vector3.One, "bench-box");
        var material = new Material("bench-grey", new Color(0.6f, 0.6f, 0.6f));
        var root = SceneObject.CreatePrototype("Course");
        objects = 0;
        for (int p = 0; p < Pieces; p++)
        {
            var piece = SceneObject.CreatePrototype("Piece" + p);
            piece.Transform.SetParent(root.Transform, false);
            piece.Transform.LocalPosition = new Vector3(p % 10 * 3f, 0, p / 10 * 3f);
            var behaviour = piece.AddComponent<Piece>();
            behaviour.m_label = "piece";
            if (p % 10 == 0) { var rb = piece.AddComponent<RigidBody>(); rb.IsKinematic = true; }
            objects++;
            for (int k = 0; k < PartsPerPiece; k++)
            {
                var part = SceneObject.CreatePrototype("Part" + k);
                part.Transform.SetParent(piece.Transform, false);
                part.Transform.LocalPosition = new Vector3(k % 3, 0.5f, k / 3);
                var mr = part.AddComponent<MeshRenderer>();
                mr.Mesh = mesh;
                mr.SharedMaterial = material;
                var box = part.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.9f);
                if (k == PartsPerPiece - 1) box.IsTrigger = true;
                behaviour.m_parts.Add(part.Transform);
                if (k == 0) { behaviour.m_target = part.Transform; behaviour.m_renderer = mr; }
                objects++;
            }
        }
        return root;
    }
}
