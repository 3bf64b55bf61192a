using Platform;
using Tavrin;

/// <summary>The level's stand poses: the carrier lines hostage i up on <see cref="standPoses"/>[i] at the end run.</summary>
public sealed class EndPoses : CustomSingleton<EndPoses>
{
    public Transform[] standPoses = [];
    public Transform[] Startposes = [];
}
