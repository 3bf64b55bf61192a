namespace Platform;

/// <summary>
/// Which components hear trigger entries: those whose type handles them. A collider whose object (and
/// whose body's object) holds none is unheard; a pair of unheard colliders with a trigger side can neither
/// touch nor be heard, so the physics leaves it out of its candidate pairs.
/// </summary>
internal static class TriggerListeners
{
    /// <summary>
    /// Brings <see cref="Collider.Unheard"/> up to date; true when it or the trigger flag changed so that
    /// pairs the collider was kept out of may now count (<paramref name="becameHeard"/>: a component now hears it).
    /// </summary>
    public static bool Refresh(Collider c, out bool becameHeard)
    {
        becameHeard = false;
        var o = c.OwnerUnchecked;
        if (o is null) return false;
        var hostObject = c.Host?.OwnerUnchecked;
        int hostVersion = hostObject?.ComponentsVersion ?? 0;
        if (c.IsTrigger == c.HeardTrigger && o.ComponentsVersion == c.HeardOwnerVersion
            && ReferenceEquals(hostObject, c.HeardHostObject) && hostVersion == c.HeardHostVersion)
            return false;
        bool wasUnheard = c.Unheard, wasTrigger = c.HeardTrigger;
        c.HeardTrigger = c.IsTrigger;
        c.HeardOwnerVersion = o.ComponentsVersion;
        c.HeardHostObject = hostObject;
        c.HeardHostVersion = hostVersion;
        c.Unheard = !Heard(o) && (hostObject is null || ReferenceEquals(hostObject, o) || !Heard(hostObject));
        becameHeard = wasUnheard && !c.Unheard;
        return becameHeard || (wasTrigger && !c.IsTrigger);
    }

    private static bool Heard(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && (list[i].Steps & StepFlags.TriggerEnter) != 0) return true;
        return false;
    }
}
