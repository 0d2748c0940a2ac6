/// <summary>The kinds of challenge; the number is what the save keeps as the last one played.</summary>
public enum ChallengeType
{
    Zombie = 0,
    Race = 1,
    Bomb = 2,
    Towers = 3,
}
