using Brindle.Platform.Dialogue;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;

namespace Assets
{
    /// <summary>Starts its conversation when used (content binds it); the actor is its own object.</summary>
    public class ConversationTrigger : Component
    {
        public string conversation = "";

        public int TimesUsed { get; private set; }

        public void OnUse()
        {
            TimesUsed++;
            var runtime = ContainerHelpers.SceneContainer?.TryResolve<DialogueRuntime>();
            if (runtime == null || string.IsNullOrEmpty(conversation)) return;
            runtime.StartConversation(conversation, GameObject, null);
        }
    }
}

/// <summary>
/// Uses the trigger on its object once, when a conversation ends and none runs any more; with a
/// title, only when that conversation was the last one started.
/// </summary>
public class ListenToConverstationEndEvent : Component
{
    public Assets.ConversationTrigger? trigger;
    public string conversationTitle = "";

    private DialogueRuntime? _runtime;
    private bool _subscribed;

    protected override void Awake()
    {
        trigger ??= GetComponent<Assets.ConversationTrigger>();
        _runtime = Assets.ContainerHelpers.SceneContainer?.TryResolve<DialogueRuntime>();
        if (_runtime != null) { _runtime.ConversationEnded += OnConversationEnded; _subscribed = true; }
        Log.Info("Проснулся");
    }

    private void OnConversationEnded(string title)
    {
        var runtime = _runtime!;
        Log.Info($"[Dialogue] conversation ended: {runtime.LastConversationEnded}; last started: {runtime.LastConversationStarted}");
        if (runtime.IsConversationActive) return;
        if (!string.IsNullOrEmpty(conversationTitle) && runtime.LastConversationStarted != conversationTitle) return;
        Unsubscribe();
        trigger?.OnUse();
    }

    private void Unsubscribe()
    {
        if (_subscribed && _runtime != null) _runtime.ConversationEnded -= OnConversationEnded;
        _subscribed = false;
    }

    protected override void OnDestroy() => Unsubscribe();
}
