using Assets.Quests;
using Brindle.Platform.Dialogue;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;
using Vela.Brindle.UserProfile;

namespace Assets.Meta.UI
{
    /// <summary>
    /// Binds conversations to the UIs content chose for them: a conversation whose "DialogueUI"
    /// field names a view template is shown by an instance of it instead of the location's
    /// conversation UI. An instance that is still alive is reused (the tutorial bubble stays);
    /// one that removed itself (a staged conversation) is made again.
    /// </summary>
    public static class ConversationUIs
    {
        public const string UIField = "DialogueUI";

        public static void Register(DialogueRuntime runtime, DiContainer? container)
        {
            var instances = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            runtime.ConversationUIProvider = conversation =>
            {
                if (!conversation.Fields.TryGetValue(UIField, out var key) || string.IsNullOrWhiteSpace(key)) return null;
                if (instances.TryGetValue(key, out var alive) && alive.IsAlive) return alive;
                if (!Data.LevelAllData.IsPlainName(key))
                {
                    Log.Error($"[Dialogue] \"{conversation.Title}\" names the UI \"{key}\", which is not a plain name; the location's UI shows it");
                    return null;
                }
                var services = container ?? ContainerHelpers.SceneContainer;
                var template = services?.TryResolve<TemplateLoader>()?.LoadView(key);
                var scenes = services?.TryResolve<SceneManager>();
                if (template == null || scenes?.ActiveScene == null)
                {
                    Log.Error($"[Dialogue] no UI template \"{key}\" for \"{conversation.Title}\"; the location's UI shows it");
                    return null;
                }
                var instance = GameObject.Instantiate(template, scenes.ActiveScene.Root);
                instance.SetActive(true);
                instances[key] = instance;
                return instance;
            };
        }
    }

    /// <summary>
    /// A tutorial step of the location: when a quest reaches a state, it switches the panel
    /// machine to the conversation sub-state (the location's panels stay shut), plays its
    /// conversation, marks its tutorial record done and goes back to the idle sub-state.
    /// It plays once per profile: a done record keeps it quiet.
    /// </summary>
    public class TutorialTalk : Component
    {
        public string QuestId = "";
        public QuestState QuestState = QuestState.Active;
        public string Conversation = "";
        public TutorialId Tutorial = TutorialId.TutorialMetaStep_1;

        private QuestManager? _quests;
        private DialogueRuntime? _runtime;
        private UserProfileManager? _profile;
        private bool _running;

        public bool IsRunning => _running;

        protected override void Start()
        {
            var container = ContainerHelpers.SceneContainer;
            _quests = container?.TryResolve<QuestManager>();
            _runtime = container?.TryResolve<DialogueRuntime>();
            _profile = container?.TryResolve<UserProfileManager>();
            if (_quests != null) _quests.QuestStateChanged += OnQuestState;
            if (_runtime != null) _runtime.ConversationEnded += OnEnded;
        }

        protected override void OnDestroy()
        {
            if (_quests != null) _quests.QuestStateChanged -= OnQuestState;
            if (_runtime != null) _runtime.ConversationEnded -= OnEnded;
        }

        private bool Done => _profile?.TutorialStates?.Any(t => t.Id == Tutorial && t.completed) == true;

        private void OnQuestState(Quest? quest)
        {
            if (_running || quest == null || quest.Id != QuestId || quest.State != QuestState || Done || _runtime == null) return;
            if (_runtime.FindConversation(Conversation, out _) == null)
            {
                Log.Warning($"[Tutorial] no conversation \"{Conversation}\" for the step of {QuestId}");
                return;
            }
            _running = true;
            GetComponent<SetSubState>()?.SetDialogueState();
            if (!_runtime.StartConversation(Conversation)) Finish();
        }

        private void OnEnded(string title)
        {
            if (!_running || title != Conversation) return;
            Finish();
        }

        private void Finish()
        {
            _running = false;
            if (_profile?.UserProfile is { } profile)
            {
                var states = profile.TutorialStates ??= new List<TutorialState>();
                var record = states.FirstOrDefault(t => t.Id == Tutorial);
                if (record == null) states.Add(new TutorialState { Id = Tutorial, completed = true });
                else record.completed = true;
                _profile.UpdateLocationsData();
            }
            GetComponent<SetSubState>()?.SetLocationIdleState();
        }
    }
}
