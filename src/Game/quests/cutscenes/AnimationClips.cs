using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.World;

namespace Assets.Quests;

/// <summary>
/// A clip bound to an actor of the location (found by object name below the location's world):
/// the base of the clips that play the actor's named animations or change its sorting.
/// </summary>
public abstract class ActorClip : CutsceneClip
{
    public string Actor = "";

    protected GameObject? FindActor(CutsceneContext context) =>
        string.IsNullOrEmpty(Actor) ? null : context.World?.World?.Find(Actor) ?? context.Cutscene.GameObject.Find(Actor);

    protected static NamedAnimationPlayer? Player(GameObject actor) => actor.GetComponentInChildren<NamedAnimationPlayer>();

    protected static SpriteRenderer? Renderer(GameObject actor) => actor.GetComponentInChildren<SpriteRenderer>();
}

/// <summary>
/// Plays a named animation of the actor while the clip runs (the named-animation player stands in
/// for skeletal animation); with <see cref="changeSorting"/> the actor's renderer takes the clip's
/// sorting meanwhile. At the exit the actor's sorting and its animation before the clip come back.
/// </summary>
public class PlaySkeletonAnimationClip : ActorClip
{
    public string animationName = "";
    public float speed = 1f;
    public float clipOffset;
    public bool changeSorting;
    public int sortingLayerID;
    public int sortingOrder;

    private string? _wasAnimation;
    private int _wasSortingLayer, _wasSortingOrder;
    private GameObject? _actor;

    public PlaySkeletonAnimationClip() => Length = 1f;

    public override string Info => string.IsNullOrEmpty(animationName) ? "NONE" : animationName;

    public override bool IsValid => !string.IsNullOrEmpty(animationName) && !string.IsNullOrEmpty(Actor);

    public override void Enter(CutsceneContext context)
    {
        _actor = FindActor(context);
        if (_actor == null) return;
        var player = Player(_actor);
        var renderer = Renderer(_actor);
        if (renderer != null)
        {
            _wasSortingLayer = renderer.SortingLayer;
            _wasSortingOrder = renderer.Order;
            if (changeSorting)
            {
                renderer.SortingLayer = sortingLayerID;
                renderer.Order = sortingOrder;
            }
        }
        if (player == null) return;
        _wasAnimation = player.CurrentName;
        player.TimeScale = speed;
        player.SetAnimation(0, animationName, loop: true);
    }

    public override void Exit(CutsceneContext context)
    {
        if (_actor == null) return;
        var renderer = Renderer(_actor);
        if (renderer != null)
        {
            renderer.SortingLayer = _wasSortingLayer;
            renderer.Order = _wasSortingOrder;
        }
        var player = Player(_actor);
        if (player == null) return;
        player.TimeScale = 1f;
        if (string.IsNullOrEmpty(_wasAnimation)) player.SetToSetupPose();
        else player.SetAnimation(0, _wasAnimation, loop: true);
    }
}

/// <summary>The same over the second animation runtime's actors; at the exit the animation before the clip plays again.</summary>
public class PlayArmatureAnimationClip : PlaySkeletonAnimationClip
{
}

/// <summary>Gives the actor's renderer a sorting layer and order when entered; the new sorting stays after the clip.</summary>
public class SkeletonSetSortingOrderClip : ActorClip
{
    public int sortingLayerID;
    public int sortingOrder;

    public int LastLayer { get; private set; }
    public int LastOrder { get; private set; }

    public override string Info => $"Set Sorting Layer\n{sortingLayerID} ({sortingOrder})";

    public override bool IsValid => !string.IsNullOrEmpty(Actor);

    public override void Enter(CutsceneContext context)
    {
        var actor = FindActor(context);
        var renderer = actor == null ? null : Renderer(actor);
        if (renderer == null) return;
        LastLayer = renderer.SortingLayer;
        LastOrder = renderer.Order;
        renderer.SortingLayer = sortingLayerID;
        renderer.Order = sortingOrder;
    }
}

public class ArmatureSetSortingOrderClip : SkeletonSetSortingOrderClip
{
}
