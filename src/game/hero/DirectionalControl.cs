/// <summary>Climbs the steering rig (or anything else) up the facade while the level runs.</summary>
public sealed class DirectionalControl : RunMover;
