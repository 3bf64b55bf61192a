using Platform;

/// <summary>Marks an enemy; carries no data and no behaviour.</summary>
public abstract class Enemy : Component;
