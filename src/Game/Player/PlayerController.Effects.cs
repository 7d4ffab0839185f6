using ZooRanger.Engine.Core;

namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    void SetAnimatorMovement(bool value) => animator.SetBool("movement", value);

    void ReadAuthoredEmissionRates()
    {
        if (RunFX.IsPresent()) runStartEmissionPerDistance = RunFX.AuthoredRateOverDistance;
        if (BoostFX.IsPresent()) boostStartEmissionPerDistance = BoostFX.AuthoredRateOverDistance;
    }

    /// <summary>The bookkeeping runs whether or not the effects are there; only the writing needs them.</summary>
    void ApplyTrailEmission()
    {
        if (RunFX.IsPresent()) RunFX.RateOverDistance = currentRunEmission;
        if (BoostFX.IsPresent()) BoostFX.RateOverDistance = currentBoostEmission;
    }
}
