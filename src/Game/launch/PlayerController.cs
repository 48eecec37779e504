using Tabletop.Engine;

/// <summary>The drag-and-release launcher (being built on the vehicle branch).</summary>
public partial class PlayerController : Behaviour
{
}
