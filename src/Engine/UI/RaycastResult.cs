using System.Numerics;
using System.Reflection;

namespace Tabletop.Engine.UI;

/// <summary>One hit of a UI ray cast.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Order);
