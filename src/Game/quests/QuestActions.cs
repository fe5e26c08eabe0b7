/*
 * Holds the effects that a quest state can carry out. An action keeps its authored settings in
 * fields, which QuestDataJson fills by name through reflection; Execute then looks up a manager or
 * the quest world at the moment it runs and hands the settings over. If that service cannot be
 * resolved the action does nothing, except that events and the scene lookup for cutscenes fall
 * back to a shared static. GetEditorName gives the one-line label that QuestContentCheck also puts
 * in its messages. ActionsExecuter works apart from the actions: it queues callbacks for the next
 * location load and needs Init before anything is added.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Templates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Assets.Quests;

public class ChangeFoodAmountQuestAction : QuestAction
{
    /// <summary>
    /// Set from the JSON key "delta", because QuestDataJson.FindField puts the underscore in front.
    /// Renaming the field breaks authored content that uses the key; leaving the key out gives 0.
    /// </summary>
    public int _delta;

    /// <summary>
    /// The invariant culture keeps the label the same under any system language: a delta of -5
    /// gives "Change food amount: -5".
    /// </summary>
    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Change food amount: {0}", _delta);

    public override void Execute() => Resolve<QuestManager>()?.ChangeFoodAmount(_delta);
}

public class ChangeInventoryItemCountQuestAction : QuestAction
{
    public string _itemId = "";
    public int _delta;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Change inventory item count: {0}; {1}", _itemId, _delta);

    public override void Execute()
    {
        var inventory = Resolve<InventoryManager>();
        // A refused change is logged and not thrown, so the caller carries on. A missing manager
        // skips both the change and the warning.
        if (inventory != null && !inventory.ChangeCount(_itemId, _delta))
            Log.Warning($"[Quests] inventory item {_itemId} cannot change by {_delta}");
    }
}

public class ChangeLocationQuestAction : QuestAction
{
    public string _locationId = "";

    public override string GetEditorName() => "Change location: " + _locationId;

    /// <summary>
    /// The id is passed on unchecked; QuestContentCheck.Problem is what reports one that the
    /// catalog lacks.
    /// </summary>
    public override void Execute() => Resolve<IQuestWorld>()?.ChangeLocation(_locationId);
}

public class ChangeQuestObjectStateQuestAction : QuestAction
{
    /// <summary>
    /// Must match a key of the location's QuestObjects, which is where QuestContentCheck.Problem
    /// looks it up.
    /// </summary>
    public string _objectName = "";
    public bool _enable;
    public bool _instantly;

    public string ObjectName => _objectName;
    public bool Enable => _enable;

    public override string GetEditorName() =>
        string.Format(CultureInfo.InvariantCulture, "Change quest object state: {0}; {1}; {2}", _objectName, _enable, _instantly);

    public override void Execute() => Resolve<QuestManager>()?.ChangeQuestObjectState(_objectName, _enable, _instantly);
}

public class MoveCameraQuestAction : QuestAction
{
    public Vector3 _targetPos;
    public bool _instantly;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Move camera: {0}; {1}", _targetPos, _instantly);

    public override void Execute()
    {
        var world = Resolve<IQuestWorld>();
        if (world == null) return;
        // A "instantly" key left out of the content leaves the flag false, so gliding is the
        // default.
        if (_instantly) world.CameraJumpTo(_targetPos);
        else world.CameraGlideTo(_targetPos);
    }
}

public class MoveCameraToQuestObjectQuestAction : QuestAction
{
    public string _questObjectName = "";
    public Vector3 _deltaPosition = Vector3.Zero;

    public override string GetEditorName() =>
        string.Format(CultureInfo.InvariantCulture, "Move camera to quest object: {0} {1}", _questObjectName, _deltaPosition);

    public override void Execute()
    {
        var manager = Resolve<QuestManager>();
        var world = Resolve<IQuestWorld>();
        // With no manager the target is null as well, so the check below covers all three lookups.
        var target = manager?.GetQuestObject(_questObjectName);
        if (target == null || world == null) return;
        // The offset is added after the conversion, so it is given in iso coordinates and not in
        // the object's own. An iso position of (10, 4, 0) with an offset of (0, 2, 0) sends the
        // camera to (10, 6, 0).
        world.CameraGlideTo(world.GetIsoPosition(target.GameObject) + _deltaPosition);
    }
}

public class MoveQuestObjectQuestAction : QuestAction
{
    public string _objectName = "";
    public Vector3 _targetPos;
    public bool _instantly;

    public string ObjectName => _objectName;
    public Vector3 TargetPos => _targetPos;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Move quest object: {0} {1}", _objectName, _targetPos);

    public override void Execute() => Resolve<QuestManager>()?.MoveQuestObject(_objectName, _targetPos, _instantly);
}

public class ReplaceQuestObjectQuestAction : QuestAction
{
    /// <summary>
    /// QuestContentCheck.Problem tests this name and the next one separately, and one missing
    /// object is enough to refuse the whole action.
    /// </summary>
    public string _objectToDisableName = "";
    public string _objectToEnableName = "";
    public bool _instantly;

    public string ObjectToDisableName => _objectToDisableName;
    public string ObjectToEnableName => _objectToEnableName;

    public override string GetEditorName() =>
        string.Format(CultureInfo.InvariantCulture, "Replace quest object: {0} -> {1}; {2}", _objectToDisableName, _objectToEnableName, _instantly);

    public override void Execute() => Resolve<QuestManager>()?.ReplaceQuestObject(_objectToDisableName, _objectToEnableName, _instantly);
}

public class ScaleQuestGiverQuestAction : QuestAction
{
    public string _objectName = "";
    /// <summary>
    /// Starts at one so that content without a "scale" key asks for (1, 1, 1) and not for a scale
    /// of zero.
    /// </summary>
    public Vector3 _scale = Vector3.One;

    public string ObjectName => _objectName;
    public Vector3 Scale => _scale;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Scale quest giver: {0} {1}", _objectName, _scale);

    public override void Execute() => Resolve<QuestManager>()?.ScaleQuestGiver(_objectName, _scale);
}

public class SetCharIdleAnimDirectionQuestAction : QuestAction
{
    public CharDirection _direction;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Set char idle anim: {0}", _direction);

    public override void Execute() => Resolve<IQuestWorld>()?.ShowCharIdle(_direction);
}

public class SetEmoticonQuestAction : QuestAction
{
    public string _objectName = "";
    public List<EmoticonType> _emoticons = new();

    public string ObjectName => _objectName;
    public List<EmoticonType> Emoticons => _emoticons;

    public override string GetEditorName() => "Set emoticons: " + _objectName;

    /// <summary>
    /// The manager receives its own list, so adding or removing entries there leaves this action's
    /// setting as authored and a second Execute sends the same emoticons.
    /// </summary>
    public override void Execute() => Resolve<QuestManager>()?.SetEmoticons(_objectName, new List<EmoticonType>(_emoticons));

    /// <summary>
    /// Replaces the list with a copy, so an instance that shares it with another one after a
    /// shallow copy gets a list of its own.
    /// </summary>
    protected override void ResetRuntime() => _emoticons = new List<EmoticonType>(_emoticons);
}

public class SetQuestItemPickableQuestAction : QuestAction
{
    public string _itemId = "";
    public bool _isPickable;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Set quest item pickable: {0} {1}", _itemId, _isPickable);

    public override void Execute() => Resolve<QuestManager>()?.SetQuestItemPickable(_itemId, _isPickable);
}

public class SetQuestStateQuestAction : QuestAction
{
    public string _questId = "";
    public QuestState _state;

    public string QuestId => _questId;
    public QuestState State => _state;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Set quest state: {0} {1}", _questId, _state);

    public override void Execute() => Resolve<QuestManager>()?.ChangeQuestState(_questId, _state);
}

public class StartCutsceneQuestAction : QuestAction
{
    public string _cutsceneName = "";

    public string CutsceneName => _cutsceneName;

    public override string GetEditorName() => "Start cutscene: " + _cutsceneName;

    public override void Execute()
    {
        var cutscene = LoadCutscene();
        if (cutscene == null) return;
        // The cutscene may sit on an inactive object, since the template search includes inactive
        // ones, so it is switched on before Play.
        cutscene.GameObject.SetActive(true);
        cutscene.Play(0f, null);
    }

    /// <summary>
    /// Prefers a cutscene already placed in the active scene and instantiates the template only
    /// when there is none. Gives null, after a warning, when the template is missing or contains no
    /// Cutscene.
    /// </summary>
    private Cutscene? LoadCutscene()
    {
        var scenes = Resolve<SceneManager>() ?? ContainerHelpers.Scenes;
        var existing = scenes?.ActiveScene?.Root.Find(_cutsceneName);
        var found = existing?.GetComponent<Cutscene>();
        if (found != null) return found;
        var templates = Resolve<TemplateLoader>();
        var template = templates?.LoadResource(Cutscene.ResourceFolder + _cutsceneName);
        if (template == null)
        {
            Log.Warning($"[Quests] cutscene {_cutsceneName}: template not found");
            return null;
        }
        // The new object goes under the quest world, or under the active scene's root when there
        // is no world.
        var instance = GameObject.Instantiate(template, Resolve<IQuestWorld>()?.World ?? scenes?.ActiveScene?.Root);
        var cutscene = instance.GetComponentInChildren<Cutscene>(includeInactive: true);
        if (cutscene == null)
        {
            Log.Warning($"[Quests] cutscene {_cutsceneName}: no cutscene in the template");
            // Without this the useless instance would stay in the scene after the failed load.
            GameObject.Destroy(instance);
        }
        return cutscene;
    }
}

public class TeleportCharQuestAction : QuestAction
{
    public Vector3 _targetPos;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Teleport char: {0}", _targetPos);

    public override void Execute() => Resolve<IQuestWorld>()?.TeleportChar(_targetPos);
}

public class TriggerEventQuestAction : QuestAction
{
    public string _eventName = "";
    public string _data = "";

    public override string GetEditorName() => "Trigger event: " + _eventName + " " + _data;

    /// <summary>
    /// The fallback to the current table lets the event go out even when no table can be resolved.
    /// </summary>
    public override void Execute() => (Resolve<EventTable>() ?? EventTable.Current).TriggerFromContent(_eventName, _data, log: false);
}

/// <summary>Callbacks run once, at the next location load, in the order added.</summary>
public class ActionsExecuter
{
    private List<Action> _actionsOnLocationLoad = new();
    private readonly SignalBus _signalBus;

    public ActionsExecuter(SignalBus signalBus) => _signalBus = signalBus;

    [Brindle.Platform.DI.Inject]
    public void Init()
    {
        // Callbacks queued before this call are dropped. Until the subscription below is made, a
        // location load is not heard and the queue just grows.
        _actionsOnLocationLoad = new List<Action>();
        _signalBus.Subscribe<LocationLoadedSignal>(LocationLoadedHandler);
    }

    public void AddActionOnLocationLoad(Action action) => _actionsOnLocationLoad.Add(action);

    /// <summary>
    /// Falls to 0 as soon as a load is handled, before the callbacks run, and then counts those
    /// added since.
    /// </summary>
    public int PendingCount => _actionsOnLocationLoad.Count;

    private void LocationLoadedHandler()
    {
        // Callbacks added while these run wait for the next load.
        var run = _actionsOnLocationLoad;
        // The swap must come before the loop, because adding to a list while foreach walks it
        // throws. With A and B queued and A adding C, this load runs A and B, and C waits alone in
        // the new list.
        _actionsOnLocationLoad = new List<Action>();
        foreach (var action in run)
        {
            // Caught one by one, so a failing callback does not keep the later ones from running.
            try { action(); }
            catch (Exception e) { Log.Error($"[Quests] an action queued for the location load failed: {e}"); }
        }
    }
}
