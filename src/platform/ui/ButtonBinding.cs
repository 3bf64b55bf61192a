namespace Platform;

/// <summary>One click binding of a button: a parameterless method, called by name on a target component.</summary>
[Serializable]
public sealed class ButtonBinding
{
    public Component? Target;
    public string Method = "";

    [NonSerialized] private Action? _call;
    [NonSerialized] private Component? _callTarget;

    public ButtonBinding() { }

    public ButtonBinding(Component? target, string method)
    {
        Target = target;
        Method = method ?? "";
    }

    /// <summary>Null when the binding can be called, otherwise what is wrong with it.</summary>
    public string? Validate()
    {
        if (Target is null) return $"click binding \"{Method}\" has no target component";
        if (Target.IsDestroyed) return $"click binding \"{Method}\" targets a destroyed component";
        if (string.IsNullOrEmpty(Method)) return $"click binding on {Target.GetType().Name} names no method";
        if (ComponentType.Of(Target.GetType()).Method(Method) is null)
            return $"{Target.GetType().Name} has no parameterless method named \"{Method}\" for a click binding";
        return null;
    }

    /// <summary>
    /// Binds the method now (while a level loads, say), so the first call makes nothing; a binding that
    /// cannot be called stays unbound. A call binds anyway when it is not yet, or its target has changed.
    /// </summary>
    public void Prepare()
    {
        var target = Target;
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(Method)) return;
        if (_call is not null && ReferenceEquals(_callTarget, target)) return;
        var call = ComponentType.Of(target.GetType()).Bind(target, Method);
        if (call is null) return;
        _call = call;
        _callTarget = target;
    }

    /// <summary>Calls the bound method; false when the binding cannot be called (see <see cref="Validate"/>).</summary>
    public bool Invoke()
    {
        var target = Target;
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(Method)) return false;
        Prepare();
        if (_call is null || !ReferenceEquals(_callTarget, target)) return false;
        try
        {
            _call();
        }
        catch (Exception ex)
        {
            GameConsole.Exception(ex, target, "click " + Method);
        }
        return true;
    }
}
