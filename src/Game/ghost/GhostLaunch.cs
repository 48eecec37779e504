using System.Numerics;

/// <summary>
/// One launch of a recorded run. <see cref="Frame"/> and <see cref="Step"/> count from the moment the level became
/// playable (frames of the loop, fixed physics steps); <see cref="EndStep"/> is the step at which the move ended.
/// Heading is in degrees clockwise from the level's forward direction, power 0 to 1 as launched.
/// </summary>
public readonly record struct GhostLaunch(int Frame, int Step, float Heading, float Power, Vector3 Rest, bool Fell, int EndStep);
