namespace Sources.Game;

/// <summary>The scripted lessons of a new player; at most one step runs at a time.</summary>
public sealed class TutorialController
{
    // 0 = no step, else the running step 1 to 9.
    private int _activeTutorialStep;

    public bool SomeTutorialStepIsActive => _activeTutorialStep > 0;
}
