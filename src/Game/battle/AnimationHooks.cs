using RiffRivals.Platform.Animation;

namespace RiffRivals.Game;

/// <summary>
/// On an action state: keeps the "SetOut" fired with the action's own trigger from ending it at
/// once, and sends the character back to idle once the state has played long enough.
/// </summary>
public sealed class StopSceneObjectAnimation : StateHook
{
    public override void OnStateEnter(AnimationController controller, StateInfo info) => controller.ResetTrigger("SetOut");

    // Compared with the length in seconds, not with 1: a 2 s state returns after two plays.
    public override void OnStateUpdate(AnimationController controller, StateInfo info)
    {
        if (info.normalizedTime >= info.length) ManagementBattle.SetAnimation(controller.sceneObject, "SetOut");
    }
}

/// <summary>On a last state: removes the object once the state has played (pop-ups, the countdown).</summary>
public sealed class DestroySceneObjectAnimation : StateHook
{
    public override void OnStateEnter(AnimationController controller, StateInfo info) =>
        controller.runtime.Destroy(controller.sceneObject, info.length);
}
