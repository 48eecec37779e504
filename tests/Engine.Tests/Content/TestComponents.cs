/*
 * Supplies the enums, assets, plain data and components that the content tests name in their JSON
 * documents. The field initialisers are part of what is tested: assertions rely on values such as
 * 0.25, 100 and "data" staying put when a document leaves a field out, so changing one here breaks
 * tests elsewhere. A few components also record what happens to them, such as how often they are
 * created or what they could see at that moment.
 */
namespace Tabletop.Engine.Tests.Content;

public enum TestMode { Idle, Spin, Bounce }

/// <summary>
/// Each value is its own bit, so flags combine without clashing: Left | Up is 1 + 4 = 5.
/// </summary>
[Flags]
public enum TestFlags { None = 0, Left = 1, Right = 2, Up = 4 }

public sealed class TestMesh : IAsset
{
    public TestMesh(string name) { AssetName = name; }
    public string AssetName { get; }
}

/// <summary>An asset type nobody registers a resolver for.</summary>
public sealed class TestFont : IAsset
{
    public string AssetName => "font";
}

public class TestData
{
    public float Mass = 1f;
    public string Label = "data";
    public TestData? Inner;
    public SceneObject? Target;
}

public struct TestPair
{
    public int A;
    public int B;
}

/// <summary>Every kind of authored field a document can set.</summary>
public class TestKinds : Behaviour
{
    public float m_rotateSpeed = 1f;
    public double m_precise;
    public int m_count;
    public byte m_small;
    public bool m_flag;
    public string? m_text = "default";
    public TestMode m_mode;
    public TestFlags m_flags;
    public Vector2 m_v2;
    public Vector3 m_v3;
    public Vector4 m_v4;
    public Quaternion m_turn = Quaternion.Identity;
    public Color m_tint = Color.White;
    public Color m_tint2 = Color.White;
    public int[] m_steps = Array.Empty<int>();
    public List<string> m_names = new();
    public TestData m_data = new();
    public List<TestData> m_items = new();
    public TestPair m_pair;
    public int? m_maybe = 5;
    public TestMesh? m_mesh;
    public TestFont? m_font;
    public Dictionary<string, int> m_table = new();
    [Serialized] internal float m_hidden = 0f;
    [RuntimeOnly] public int m_runtime;
    internal int m_notAuthored = 0;

    /// <summary>
    /// Gives tests a public way to read the internal field.
    /// </summary>
    public float Hidden => m_hidden;
}

public interface ITestPart { }

public class TestWheel : Behaviour, ITestPart
{
    public float m_radius = 0.25f;
    public static int Created;
    /// <summary>
    /// Counts creation callbacks, not constructor calls, so wheels that are built but stay dormant
    /// in a prototype leave the number unchanged.
    /// </summary>
    protected internal override void OnCreate() => Created++;
}

public class TestCar : Behaviour
{
    public List<TestWheel> m_wheels = new();
    public Transform? m_body;
    public SceneObject? m_self;
    public TestCar? m_partner;
    public ITestPart? m_part;
}

/// <summary>Records which other roots it can see while being created.</summary>
public class TestSceneProbe : Behaviour
{
    public SceneObject? m_other;
    public string m_lookFor = "";
    public bool SawOther;
    /// <summary>
    /// The lookup runs once, during creation, and its result is kept. It is true only if the named
    /// object could already be found at that moment, so finding it later changes nothing.
    /// </summary>
    protected internal override void OnCreate() => SawOther = GameLoop.FindObject(m_lookFor) is not null;
}

public class TestRect : Transform
{
    public Vector2 m_anchor;
    public float m_width = 100f;
}

public class TestThrowing : Component
{
    /// <summary>
    /// Throws before a document's fields could be applied, so no instance can ever be built.
    /// </summary>
    public TestThrowing() => throw new InvalidOperationException("boom");
}

/// <summary>A field whose plain name is also a field of its own: the real field keeps that name.</summary>
public class TestPlainTwin : Behaviour
{
    public float m_size;
    public float size;
}
