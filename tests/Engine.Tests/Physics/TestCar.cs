/*
 * Builds a car for the wheel and driving tests: one box body with four wheel colliders on child
 * objects, all tuned from the constants below. RestHeight is derived from the same constants, so a
 * changed spring or mass moves the expected height along with the real one. It needs a running
 * host before it is constructed.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

/// <summary>A four-wheel test chassis: 1000 kg box 1.6 × 0.5 × 3.6, wheels in the order FR, FL, RR, RL.</summary>
internal sealed class TestCar
{
    public const float Mass = 1000f, Radius = 0.35f, Travel = 0.3f, Spring = 35000f, Damper = 4500f, Target = 0.5f, MountY = -0.1f;
    public readonly RigidBody Body;
    public readonly WheelCollider[] Wheels;

    public TestCar(Vector3 position, float yawDegrees = 0f)
    {
        var root = new SceneObject("Car") { Tag = "Vehicle" };
        root.Transform.Position = position;
        root.Transform.Rotation = Euler.ToQuaternion(0, yawDegrees, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 3.6f);
        Body = root.AddComponent<RigidBody>();
        Body.Mass = Mass;
        Body.CenterOfMass = Vector3.Zero;
        var mounts = new[] { new Vector3(0.8f, MountY, 1.3f), new Vector3(-0.8f, MountY, 1.3f), new Vector3(0.8f, MountY, -1.3f), new Vector3(-0.8f, MountY, -1.3f) };
        string[] names = { "WheelCol_FR", "WheelCol_FL", "WheelCol_RR", "WheelCol_RL" };
        Wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(names[i]);
            // Parented without keeping the world pose, so the mounts count in the car's own space
            // and turn with its yaw.
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = mounts[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = Radius; wc.SuspensionDistance = Travel; wc.Spring = Spring; wc.Damper = Damper; wc.TargetPosition = Target;
            Wheels[i] = wc;
        }
    }

    /// <summary>Body height at rest: each wheel carries a quarter of the weight.</summary>
    public static float RestHeight
    {
        get
        {
            // Half of the 0.3 travel is 0.15; a load of 2452.5 N on a spring of 35000 adds about
            // 0.07. The body then rests at 0.35 + 0.3 - 0.22 + 0.1, about 0.53.
            float compression = Target * Travel + Mass * 9.81f / 4f / Spring;
            return Radius + Travel - compression - MountY;
        }
    }

    public void Motor(float torque) { foreach (var w in Wheels) w.MotorTorque = torque; }
    public Vector3 Position => Body.Transform.Position;
    public Vector3 Forward => Body.Transform.Forward;
    /// <summary>
    /// Projected on the car's own forward axis, so it is negative in reverse and ignores sideways
    /// sliding.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Forward);
}
