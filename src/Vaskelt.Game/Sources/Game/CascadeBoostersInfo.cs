using Sources.Balance;

namespace Sources.Game;

/// <summary>The running state of one cascade booster and its step table (step 0 is idle).</summary>
public sealed class CascadeBoostersInfo
{
    /// <summary>Steps 0 to 4.</summary>
    public const int StepCount = 5;

    public const int TopStep = StepCount - 1;

    public float RemainingSeconds;

    /// <summary>0 = idle, 1 to 4 = the step reached.</summary>
    public int CurrentStep;

    /// <summary>The top-step lump sum was paid while the time was still running.</summary>
    public bool FinalRewardObtained;

    /// <summary>The last active flag the heads-up display received for this booster.</summary>
    public bool isButtonViewActive;

    public string RewardBannerText = "";

    public readonly Dictionary<int, CascadeStepInfo> CascadeSteps = new(StepCount);

    public CascadeBoostersInfo(CascadeBoosterType type)
    {
        CascadeSteps[0] = new CascadeStepInfo(0f, 0f);
        var row = CascadeBoostersBalanceConfig.Instance?.GetById(type.ToString());
        if (row == null)
        {
            // The error is already logged by the lookup; the cascade then adds nothing.
            for (int step = 1; step < StepCount; step++) CascadeSteps[step] = new CascadeStepInfo(0f, 0f);
            return;
        }
        RewardBannerText = row.RewardBannerText;
        CascadeSteps[1] = new CascadeStepInfo(row.Step1_Coeff, row.Step1_Duration);
        CascadeSteps[2] = new CascadeStepInfo(row.Step2_Coeff, row.Step2_Duration);
        CascadeSteps[3] = new CascadeStepInfo(row.Step3_Coeff, row.Step3_Duration);
        CascadeSteps[4] = new CascadeStepInfo(row.Step4_Coeff, row.Step4_Duration);
    }

    public bool IsRunning => RemainingSeconds > 0f;

    /// <summary>The factor of the step reached, while the cascade runs; null otherwise.</summary>
    public float? RunningCoefficient => IsRunning ? CascadeSteps[CurrentStep].Coefficient : null;
}
