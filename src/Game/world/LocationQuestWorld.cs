/*
 * Adapts the loaded location and the dialogue runtime to the interfaces the quests call.
 * LocationQuestWorld keeps no state of its own: its members read the injected LocationController
 * at the moment of the call, so with no character, camera or world present a command does nothing
 * and a lookup gives null. DialogueConversations subscribes to the runtime's start and end events
 * once, in its constructor, and passes each conversation title through Send to the handlers
 * registered for that message.
 */
using System.Numerics;
using Assets;
using Assets.Quests;
using Brindle.Platform.Dialogue;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Brindle.Platform.World;
using Vela.Brindle.FSM.States;

/// <summary>
/// The built location as the quests reach it: its world object, the heroine, iso placement with
/// obstacles recarved, the camera and the tutorial machines. Bind it for <see cref="IQuestWorld"/>.
/// </summary>
public class LocationQuestWorld : IQuestWorld
{
    [Inject] private LocationController _location = null!;
    [Inject(Optional = true)] private DiContainer? _container = null;

    public bool IsLocationLoaded => _location.IsLocationLoaded;
    public GameObject? World => _location.World?.GameObject;
    public GameObject? Char => _location.CharController?.CharObject;

    public void TeleportChar(Vector3 isoPosition) => _location.CharController?.TeleportTo(isoPosition);

    /// <summary>
    /// The direction is cast by number, so CharDirection and CharAnimator.Direction must keep the
    /// same numeric values; reordering one would turn the heroine the wrong way without a compile
    /// error.
    /// </summary>
    public void ShowCharIdle(CharDirection direction) => _location.CharController?.CharAnimator?.ShowIdleAnimation((CharAnimator.Direction)(int)direction);

    public void ForgetTouched(GameObject obj) => _location.CharController?.CollidedObjects.Remove(obj);

    /// <summary>
    /// An object without an IsoObject takes the vector as its plain transform position and its
    /// obstacle is not recarved. Otherwise the obstacle is recreated after the move, so that it is
    /// carved at the new place.
    /// </summary>
    public void SetIsoPosition(GameObject obj, Vector3 isoPosition)
    {
        var iso = obj.GetComponent<IsoObject>();
        if (iso == null) { obj.Transform.Position = isoPosition; return; }
        iso.Position = isoPosition;
        obj.GetComponent<NavigationObstacle>()?.RecreateObstacle();
    }

    public Vector3 GetIsoPosition(GameObject obj) => obj.GetComponent<IsoObject>()?.Position ?? obj.Transform.Position;

    public void CameraJumpTo(Vector3 target)
    {
        var camera = _location.Camera;
        var world = _location.World;
        if (camera == null || world == null) return;
        var point = world.IsoToWorld2D(target);
        camera.GetComponent<CameraFollow2D>()?.MoveCameraInstantlyToPosition(point);
        camera.GetComponent<CameraPanZoom2D>()?.CenterPanTargetOnCamera(1f);
    }

    /// <summary>
    /// Moves the first follow target instead of the camera and leaves the motion to CameraFollow2D.
    /// The target keeps its own Z, since only X and Y come from the projected point.
    /// </summary>
    public void CameraGlideTo(Vector3 target)
    {
        var follow = _location.Camera?.GetComponent<CameraFollow2D>();
        var world = _location.World;
        if (follow == null || world == null || follow.Targets.Count == 0) return;
        var point = world.IsoToWorld2D(target);
        var t = follow.Targets[0];
        t.Position = new Vector3(point.X, point.Y, t.Position.Z);
    }

    public void ChangeLocation(string locationId) => _container?.TryResolve<LocationState>()?.ChangeLocation(locationId);

    public void SendTutorialEvent(string machineName, string eventName)
    {
        var root = _location.LocationRoot;
        if (root == null) return;
        foreach (var machine in root.GetComponentsInChildren<TutorialMachine>(includeInactive: true))
            if (machine.MachineName == machineName) machine.SendEvent(eventName);
    }

    public void CountLocationClick()
    {
        if (_location.CharController != null) _location.CharController.LocationClicksCount++;
    }
}

/// <summary>The conversation runtime as the quests reach it. Bind it for <see cref="IConversationRuntime"/>.</summary>
public class DialogueConversations : IConversationRuntime
{
    private readonly DialogueRuntime _runtime;
    /// <summary>
    /// The same pair may be added twice; its handler then runs twice, and one removal drops only
    /// the first entry.
    /// </summary>
    private readonly List<(string Message, Action<string> Handler)> _listeners = new();

    public DialogueConversations(DialogueRuntime runtime)
    {
        _runtime = runtime;
        _runtime.ConversationStarted += title => Send(IConversationRuntime.ConversationStartMessage, title);
        _runtime.ConversationEnded += title => Send(IConversationRuntime.ConversationEndMessage, title);
    }

    public bool IsConversationActive => _runtime.IsConversationActive;

    public bool StartConversation(string title, GameObject? actor, GameObject? conversant) => _runtime.StartConversation(title, actor, conversant);

    public void AddMessageListener(string message, Action<string> handler) => _listeners.Add((message, handler));

    public void RemoveMessageListener(string message, Action<string> handler)
    {
        // Delegates compare by method and target, so the caller must pass the handler it added; a
        // newly written lambda finds nothing and the call has no effect.
        int i = _listeners.FindIndex(l => l.Message == message && l.Handler == handler);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RegisterFunction(string name, Func<string> function) => _runtime.RegisterFunction(name, _ => function());

    public void UnregisterFunction(string name) => _runtime.RegisterFunction(name, _ => "");

    private void Send(string message, string title)
    {
        // Iterates a snapshot, so a handler may add or remove listeners while it runs. One removed
        // during the loop still gets this message; one added gets only later messages.
        foreach (var (m, handler) in _listeners.ToArray())
            if (m == message) handler(title);
    }
}
