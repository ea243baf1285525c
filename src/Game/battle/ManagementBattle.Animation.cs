using RiffRivals.Platform.Animation;

namespace RiffRivals.Game;

// Character animation and camera framing. The SetAnimation forms use no battle state, so the
// animation hooks can use them in any scene.
public sealed partial class ManagementBattle
{
    public static void SetAnimation(SceneObject? character, string parameter, float value)
        => character?.GetComponent<AnimationController>()?.SetFloat(parameter, value);

    public static void SetAnimation(SceneObject? character, string parameter, bool value)
        => character?.GetComponent<AnimationController>()?.SetBool(parameter, value);

    /// <summary>Fires "SetOut" first so the new action cuts the running one short.</summary>
    public static void SetAnimation(SceneObject? character, string parameter)
    {
        var controller = character?.GetComponent<AnimationController>();
        if (controller == null) return;
        controller.SetTrigger("SetOut");
        controller.SetTrigger(parameter);
    }

    public void moveCamera(SceneObject? follow, float size)
    {
        if (virtualCamera == null) return;
        virtualCamera.orthographicSize = size;
        virtualCamera.follow = follow;
    }
}
