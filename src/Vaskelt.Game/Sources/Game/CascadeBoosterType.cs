/*
 * Identifies cascade boosters; member names serve as balance row ids, so rename both together.
 */
namespace Sources.Game;

public enum CascadeBoosterType
{
    Undefined = 0,
    Reward = 1,
}
