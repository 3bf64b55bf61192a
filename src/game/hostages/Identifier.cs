using Platform;

/// <summary>A hostage's number, read by the venom creature to pick the dummy it carries off.</summary>
public sealed class Identifier : Component
{
    public int id;
}
