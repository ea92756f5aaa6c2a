namespace Quorel.Engine;

/// <summary>
/// A per-world service ticked by the frame loop around the components' callbacks (input, physics, tweens, UI).
/// Every method is optional; all run on the main thread and an exception from one is logged, not fatal.
/// </summary>
public interface IWorldSystem
{
    /// <summary>First thing in a frame, after the clock advanced: poll input and other outside state.</summary>
    void BeginFrame()
    {
    }

    /// <summary>Once per fixed step, after the components' physics step.</summary>
    void PhysicsStep(float fixedDeltaTime)
    {
    }

    /// <summary>After the components' update, before the routines resume.</summary>
    void Update()
    {
    }

    /// <summary>After the components' late update, before deferred destroys.</summary>
    void LateUpdate()
    {
    }

    /// <summary>Last thing in a frame, after deferred destroys.</summary>
    void EndFrame()
    {
    }
}
