namespace Sources.Game;

/// <summary>The scripted lessons of a new player; at most one step runs at a time.</summary>
public sealed class TutorialController
{
    // 0 = no step, else the running step 1 to 9; the steps set it.
#pragma warning disable CS0649
    private int _activeTutorialStep;
#pragma warning restore CS0649

    public bool SomeTutorialStepIsActive => _activeTutorialStep > 0;
}
