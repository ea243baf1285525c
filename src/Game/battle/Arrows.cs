using RiffRivals.Platform;

namespace RiffRivals.Game;

/// <summary>
/// The battle scene's receptors and note templates: nine groups of four lanes, each group in
/// lane order left, down, up, right.
/// </summary>
[Serializable]
public sealed class Arrows
{
    // opponent receptors (live objects; their positions are the opponent's hit lines)
    public SceneObject? arrow_cpu_left, arrow_cpu_down, arrow_cpu_up, arrow_cpu_right;
    // opponent note templates
    public SceneObject? arrow_cpu_action_left, arrow_cpu_action_down, arrow_cpu_action_up, arrow_cpu_action_right;
    // opponent middle trail pieces
    public SceneObject? arrow_cpu_action_extra_left, arrow_cpu_action_extra_down, arrow_cpu_action_extra_up, arrow_cpu_action_extra_right;
    // opponent last trail pieces
    public SceneObject? arrow_cpu_action_end_left, arrow_cpu_action_end_down, arrow_cpu_action_end_up, arrow_cpu_action_end_right;
    // player receptors
    public SceneObject? arrow_pj_left, arrow_pj_down, arrow_pj_up, arrow_pj_right;
    // player note templates
    public SceneObject? arrow_pj_action_left, arrow_pj_action_down, arrow_pj_action_up, arrow_pj_action_right;
    // first trail piece, both sides
    public SceneObject? arrow_action_main_left, arrow_action_main_down, arrow_action_main_up, arrow_action_main_right;
    // player middle trail pieces
    public SceneObject? arrow_action_extra_left, arrow_action_extra_down, arrow_action_extra_up, arrow_action_extra_right;
    // player last trail pieces
    public SceneObject? arrow_action_end_left, arrow_action_end_down, arrow_action_end_up, arrow_action_end_right;
}
