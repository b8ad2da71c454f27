namespace Lineforce.Platform.Scene;

/// <summary>
/// Paces something a component works out in its frame update but that acts through the physics (a push
/// worth one physics step) to exactly one go per physics step, whatever the frame rate. Steps run before
/// the frame updates, so a frame's go is for the next step. A frame that follows no step has none (a fast
/// screen would otherwise add up several steps' worth), and the further steps of a frame that runs several
/// (a slow frame, a hitch) each have one of their own from the physics step instead of the whole frame's
/// worth landing in one step. At one step a frame it is the frame update exactly.
/// </summary>
public struct StepPacer
{
    // The coming step has had no go yet. Starts false: a new body owes nothing to the step before its first frame.
    bool open;

    /// <summary>From the frame update: true when the coming step still wants its go.</summary>
    public bool FrameDue()
    {
        bool due = open;
        open = false;
        return due;
    }

    /// <summary>From the physics step: true when no frame gave this step its go, so the step has it now.</summary>
    public bool StepDue()
    {
        bool due = open;
        open = true;
        return due;
    }
}
