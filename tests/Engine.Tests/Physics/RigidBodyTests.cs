using System.Numerics;
using Tabletop.Engine;
using Xunit;

namespace Tabletop.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void DroppedBoxComesToRestOnTheFloorAndStackStaysStacked()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var single = Fx.Box("Single", new Vector3(-4, 2, 0));
        var stack = new[]
        {
            Fx.Box("S0", new Vector3(3, 0.5f, 0)),
            Fx.Box("S1", new Vector3(3, 1.52f, 0)),
            Fx.Box("S2", new Vector3(3, 2.54f, 0)),
        };
        Fx.Steps(250);

        Assert.InRange(single.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(single.Velocity.Length() < 0.05f);
        for (int i = 0; i < stack.Length; i++)
        {
            var p = stack[i].Transform.Position;
            Assert.InRange(p.Y, 0.47f + i * 0.98f, 0.52f + i * 1.02f);
            Assert.InRange(p.X, 2.95f, 3.05f);
            Assert.True(Vector3.Dot(stack[i].Transform.Up, Vector3.UnitY) > 0.999f, $"box {i} tipped");
        }
    }
}
