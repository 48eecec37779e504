/*
 * Pins the default tunables of VehiclePhyAttr and the exact text of the input and state records.
 * The defaults are read by reflection and compared with a table, so a change to a field has to be
 * repeated here on purpose. Other vehicle tests derive their expected numbers from these defaults.
 */
using System.Reflection;

namespace Tabletop.Game.Tests.Vehicles;

public class VehicleRecordsTests
{
    [Fact]
    public void Fresh_attr_holds_the_defaults()
    {
        var a = new VehiclePhyAttr();
        // Values are compared boxed, so the type counts as well as the number: NoOfGears must be
        // the int 5, and 5f would not match.
        var expected = new (string Field, object Value)[]
        {
            ("CentreOfMassOffset", Vector3.Zero), ("SteerHelper", 1f), ("TractionControl", 1f),
            ("FullTorqueOverAllWheels", 800f), ("Downforce", 100f), ("Topspeed", 7f), ("BoostTopspeed", 12f),
            ("NoOfGears", 5), ("RevRangeBoundary", 1f), ("SlipLimit", 1f), ("BrakeTorque", 3.4028235e38f),
            ("RevertUpForce", 1.6f), ("RevertRotateForce", 12f), ("LowSpeedAngle", 30f), ("HighSpeedAngle", 18f),
            ("JumpForce", 3f), ("SecondJumpForce", 1.8f), ("DoubleJumpMain", 27.1f), ("DoubleJumpMain_impulse", 10f),
            ("DoubleJumpSide", 25.8f), ("DoubleJumpSide_impulse", 3.6f), ("BicycleDiffTime", 0.8f),
            ("AirMoveY_force", 0.25f), ("AirMoveX_force", 0.25f), ("BoostForceGround", 7f), ("BoostForceAir", 14f),
            ("SlowdownForceGround", 3.5f), ("MaxAngularVelocity", 40f), ("NormalDrag", 0.4f), ("NoMoveDrag", 4f),
            ("AirDrag", 0.8f), ("AirAngularDrag", 12f), ("NormalAngualrDrag", 4f), ("BrakeTorqueForce", 10f),
            ("Topspeed_Scale", 0f), ("BoostTopspeed_Scale", 0f), ("FullTorqueOverAllWheels_Scale", 0f),
            ("LowSpeedAngle_Scale", 0f), ("HighSpeedAngle_Scale", 0f), ("JumpForce_Scale", 0f),
            ("SecondJumpForce_Scale", 0f), ("BoostForceGround_Scale", 0f), ("BoostForceAir_Scale", 0f),
            ("ShootForce_Scale", 0f), ("ShootMinTime_Scale", 0f),
        };
        var fields = typeof(VehiclePhyAttr).GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Compares the names as a sequence, so a public field that is added, removed or renamed
        // fails here even if its value would be right.
        Assert.Equal(expected.Select(e => e.Field), fields.Select(f => f.Name));
        foreach (var (name, value) in expected)
            Assert.True(Equals(value, typeof(VehiclePhyAttr).GetField(name)!.GetValue(a)), name);
        // The literal 3.4028235e38f in the table is the largest finite float; infinity would fail
        // this check.
        Assert.True(float.IsFinite(a.BrakeTorque));
        Assert.Equal(float.MaxValue, a.BrakeTorque);
    }

    [Fact]
    public void Text_forms()
    {
        Assert.Equal("SteeringX = 0, SteeringY = 0, Forward = 0, Backward = 0, IsJump = False, IsBoost = False",
            new VehicleInput().ToString());
        // IsSlow and Power are set although the text leaves them out, which shows that they do not
        // leak into it.
        var input = new VehicleInput { Steering = new Vector2(-0.5f, 1), Forward = 1, Backward = -1, IsBoost = true, IsSlow = true, Power = 0.7f };
        Assert.Equal("SteeringX = -0.5, SteeringY = 1, Forward = 1, Backward = -1, IsJump = False, IsBoost = True", input.ToString());
        var state = new VehiclePhyState { IsOnGround = true, LastJumpTime = 1.25f, OldRotation = 90, CurrentTorque = 40 };
        // The missing spaces before "=" and after one comma belong to the expected text.
        Assert.Equal("[VehiclePhyState] IsJumping = False, IsOnGround= True, IsBicycle = False,LastJumpTime = 1.25, OldRotation = 90, CurrentTorque = 40",
            state.ToString());
    }
}
