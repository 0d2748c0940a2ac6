namespace Sources.Game;

/// <summary>The kind of a mega-vehicle part box.</summary>
public enum BoxType
{
    /// <summary>One part, taken from the player's box count.</summary>
    Free = 0,

    /// <summary>A large box holding several parts at once.</summary>
    Paid = 1,
}
