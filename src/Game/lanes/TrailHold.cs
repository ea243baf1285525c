namespace RiffRivals.Game;

/// <summary>
/// The steps of holding a note's trail, shared by the receptors and the touch scopes: set up,
/// then once a frame (at its end) while the note exists and can still be judged, then the
/// wind-up and one more frame. Written out by hand so that each control's holds reuse one body.
/// </summary>
abstract class TrailHold : ReusableRoutine
{
    protected ManagementBattle battle = null!;
    protected ObjectRef note;
    protected PjArrowAction? action;
    int state;

    protected void Follow(SceneObject dynamic_arrow)
    {
        note = new ObjectRef(dynamic_arrow);
        state = 0;
    }

    /// <summary>Before the first frame: whether there is a hold to follow.</summary>
    protected abstract bool Begins();
    /// <summary>One frame of the hold.</summary>
    protected abstract void Step(SceneObject dynamic_arrow, PjArrowAction action);
    /// <summary>After the hold, or instead of it.</summary>
    protected abstract void Ends();
    /// <summary>Back to the control's spare bodies.</summary>
    protected abstract void PutBack();

    public override bool MoveNext()
    {
        switch (state)
        {
            case 0:
                battle = ManagementBattle.instance!;
                action = note.Object.GetComponent<PjArrowAction>();
                if (Begins()) { state = 1; Current = Wait.EndOfFrame; return true; }
                break;
            case 1:
                if (!note.Exists) break;
                Step(note.Object, action!);
                if (!action!.is_selectable) break;
                Current = Wait.EndOfFrame;
                return true;
            default:
                state = -1;
                return false;
        }
        Ends();
        state = 2;
        Current = Wait.NextFrame;
        return true;
    }

    protected override void Release()
    {
        note = default;
        action = null;
        battle = null!;
        PutBack();
    }
}
