using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;

namespace Polechain.Game.Finishing;

/// <summary>
/// The landing zone beyond the finish line. A pole touching its solid surface freezes the chain; the
/// thrown figure entering its trigger wins the level, and every other finished figure entering it
/// takes a place.
/// </summary>
public sealed class EndPlatform : Behaviour
{
    [NotAuthored] public bool contactedWithPole;

    // Each physics step of a contact counts, the first one included.
    protected override void OnContactBegin(Contact contact) => OnContact(contact);

    protected override void OnContactStay(Contact contact) => OnContact(contact);

    private void OnContact(Contact contact)
    {
        if (contactedWithPole) return;
        if (contact.OtherBodyObject.GetComponentInChildren<PoleObject>(includeInactive: true) == null) return;
        contactedWithPole = true;
        var finish = FinishState.Of(Runtime).Finish;
        if (finish.IsAlive()) finish!.FixAllPoles(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var actor = other.SceneObject.GetComponent<FinishedActor>();
        if (actor == null) return;
        if (!actor.isFirst)
        {
            if (actor._finishReached) return;
            actor.GoToPlaceOnEndPlatform();
            actor._finishReached = true;
        }
        else
        {
            actor._finishReached = true;
            var level = FlowState.Of(Runtime).LevelManager;
            if (level.IsAlive()) level!.EndLevel(true);
        }
    }
}
