/*
 * Carries a tween's delay, duration, ease and loop count as one value; the constructor stores its
 * arguments as given, without range checks.
 */
using Platform;

namespace Velkor.Animation;

/// <summary>Tween parameters kept together in level data.</summary>
[Serializable]
public struct TweenData
{
    public float Delay;
    public float Duration;
    public EaseCurve Ease;
    public int LoopCount;

    public TweenData(float delay, float duration, EaseCurve ease, int loopCount)
    {
        Delay = delay;
        Duration = duration;
        Ease = ease;
        LoopCount = loopCount;
    }
}
