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

    /// <summary>Calls the bound method; false when the binding cannot be called (see <see cref="Validate"/>).</summary>
    public bool Invoke()
    {
        var target = Target;
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(Method)) return false;
        if (_call is null || !ReferenceEquals(_callTarget, target))
        {
            _call = ComponentType.Of(target.GetType()).Bind(target, Method);
            if (_call is null) return false;
            _callTarget = target;
        }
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
