namespace SteadyHaul.Engine;

/// <summary>The physics step as the frame loop sees it.</summary>
internal interface IPhysicsSystem
{
    /// <summary>Advances the simulation by one fixed step.</summary>
    void Step(float dt);

    /// <summary>Delivers the contact and trigger callbacks of the last step on the main thread.</summary>
    void DispatchCallbacks();

    /// <summary>Places interpolated bodies between their last two poses (alpha in 0..1) before rendering.</summary>
    void Interpolate(float alpha);

    /// <summary>Puts interpolated bodies back on their simulated poses before the fixed steps of a frame.</summary>
    void RestoreSimulatedPoses();
}
