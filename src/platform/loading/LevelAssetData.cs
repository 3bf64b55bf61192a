namespace Platform;

/// <summary>A material section entry of a level file, validated; the renderer's material is made from it.</summary>
public sealed record MaterialData(
    string Name,
    string Shader,
    Rgba? Color,
    string? MainTexture,
    Vec2? MainTextureOffset,
    Vec2? MainTextureScale,
    IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, Rgba> Colors,
    IReadOnlyDictionary<string, string> Textures,
    IReadOnlyDictionary<string, Vec2> TextureOffsets);

/// <summary>One keyframe of a bone curve: a time in seconds and a local position or local Euler rotation.</summary>
public readonly record struct KeyframeData(float Time, Vec3 Value);

/// <summary>The curves of one bone, addressed by a child path below the animator's object.</summary>
public sealed record BoneCurveData(string Path, IReadOnlyList<KeyframeData> Position, IReadOnlyList<KeyframeData> Rotation);

/// <summary>A clip event: at a time, call a parameterless method on the object with the given name, play a named sound, or both.</summary>
public sealed record ClipEventData(float Time, string Object, string Method, string Sound = "");

public sealed record ClipData(string Name, float Length, bool Loop, IReadOnlyList<BoneCurveData> Bones, IReadOnlyList<ClipEventData> Events);

public sealed record StateData(string Name, ClipData? Clip, float Speed);

/// <summary>From is a state name or "*" (any state); Trigger is null for a transition at the end of the clip.</summary>
public sealed record TransitionData(string From, string? Trigger, string To, float Duration);

public sealed record ControllerData(string Name, string DefaultState, IReadOnlyList<StateData> States, IReadOnlyList<TransitionData> Transitions);
