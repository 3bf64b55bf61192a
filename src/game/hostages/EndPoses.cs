using Platform;
using Tavrin;

/// <summary>The level's stand poses: the carrier lines hostage i up on <see cref="standPoses"/>[i] at the end run.</summary>
public sealed class EndPoses : CustomSingleton<EndPoses>
{
    public Transform[] standPoses = [];
    public Transform[] Startposes = [];

    // The end run parents every carried hostage here (the carrier has room for 64): room from the load,
    // so that frame grows no child list.
    private const int StandingRoom = 64;

    protected override void OnAwakeEvent() => Transform.EnsureChildCapacity(Transform.ChildCount + StandingRoom);
}
