/*
 * Plays one opponent note without any input, by comparing its height with the receptor's on each
 * update. The image's enabled flag is the state: while it is on, the head is awaited; once it is
 * off, the trail pieces are looked for. is_selectable going false ends the work, at once for a
 * plain note and at child 0 for one with a trail. Nothing happens until Start has found the image.
 */
namespace RiffRivals.Game;

/// <summary>
/// On every opponent note: hits the note when it reaches the opponent's receptor and eats its
/// trail piece by piece. Never misses; never touches score or health.
/// </summary>
public sealed class CpuArrowAction : Component
{
    public SceneObject? arrow_static;
    public EnumClass.ArrowDirection arrow_direction;
    public bool arrow_alt_anim;
    public float time_collision_offset_sick;
    public bool is_selectable = true;

    UIImage? image;

    protected override void Start()
    {
        // Half a step either side of the line; without a battle the window is 0.
        time_collision_offset_sick = 0.5f * (ManagementBattle.instance?.time_repetitions ?? 0f);
        image = GetComponent<UIImage>();
    }

    protected override void Update()
    {
        if (!is_selectable || arrow_static == null || image == null) return;
        var battle = ManagementBattle.instance;
        bool tutorial = ManagementApp.instance?.battle_name_selected == "tutorial";
        float line = arrow_static.position.Y;
        if (image.enabled)
        {
            if (!(MathF.Abs(line - sceneObject.position.Y) <= time_collision_offset_sick)) return;
            Log.Debug(sceneObject.name);
            image.enabled = false;
            int n = sceneObject.childCount;
            if (n > 0)
            {
                // The last child goes out together with the head, so the loop below starts at the
                // one before it.
                var main = sceneObject.GetChild(n - 1).GetComponent<UIImage>();
                if (main != null) main.enabled = false;
                if (!tutorial) ManagementBattle.SetAnimation(battle?.opponent, "SetExtra", true);
            }
            else is_selectable = false;
            ManagementBattle.SetAnimation(tutorial ? battle?.gf : battle?.opponent, LaneTrigger(arrow_direction));
            if (arrow_alt_anim && battle?.opponent != null) ManagementBattle.SetAnimation(battle.opponent, "SetAltAnim");
            BattleStats.opponent_hits++;
            // a trail's first pieces may already be at the line in this same frame
        }
        // Half the receptor's height, scaled from a 1080-high layout: a height of 120 on a
        // 720-high screen gives 40.
        float below = (arrow_static.rect?.height ?? 0f) * 0.5f * (runtime.screenHeight / 1080f);
        for (int i = sceneObject.childCount - 2; i >= 0; i--)
        {
            var piece = sceneObject.GetChild(i);
            var pieceImage = piece.GetComponent<UIImage>();
            if (pieceImage == null || !pieceImage.enabled) continue;
            float y = piece.position.Y;
            // A piece above the window waits for a later update; one already below it stays
            // visible.
            if (!(line - below <= y && y <= line + time_collision_offset_sick)) continue;
            pieceImage.enabled = false;
            if (i == 0)
            {
                is_selectable = false;
                if (!tutorial) ManagementBattle.SetAnimation(battle?.opponent, "SetExtra", false);
                return;
            }
        }
    }

    public static string LaneTrigger(EnumClass.ArrowDirection lane) => lane switch
    {
        EnumClass.ArrowDirection.Left => "SetLeft",
        EnumClass.ArrowDirection.Down => "SetDown",
        EnumClass.ArrowDirection.Up => "SetUp",
        _ => "SetRight",
    };
}
