namespace Platform;

/// <summary>Thrown when game code uses a scene object or component that has been destroyed.</summary>
public sealed class DestroyedObjectException(string what) : InvalidOperationException($"{what} has been destroyed but is still being used.");

/// <summary>
/// Base of everything the scene owns. A destroyed object compares equal to null, so game code can test
/// `x == null` and a stale reference counts as none.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Display name used in console lines.</summary>
    public abstract string DisplayName { get; }

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new DestroyedObjectException(DisplayName);
    }

    /// <summary>True when the reference is set and the object is not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => DisplayName;
}
