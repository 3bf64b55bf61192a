using Platform;

/// <summary>Marks the object that chooses a level's villain; carries no data and no behaviour.</summary>
public class VillainSelector : Component;
