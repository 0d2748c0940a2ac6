/*
 * Carries one flag set at construction; the field stays writable, so holders of one instance share
 * changes.
 */
namespace Sources.Signals;

/// <summary>The collections window switched tabs.</summary>
public sealed class CollectionWindowTabSwitchedSignal
{
    public bool IsOnAchievements;

    public CollectionWindowTabSwitchedSignal(bool isOnAchievements)
    {
        IsOnAchievements = isOnAchievements;
    }
}
