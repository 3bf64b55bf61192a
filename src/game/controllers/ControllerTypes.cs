namespace Tessik;

/// <summary>Which input drives a <see cref="Controller"/>; level data stores it by number.</summary>
public enum ControllerTypes
{
    Keyboard = 0,
    Mobile = 1,
}
