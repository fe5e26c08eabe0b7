using System.Numerics;
using Brindle.Platform.Dialogue;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;

namespace Vela.Brindle.Managers;

/// <summary>
/// Registers a location's conversation database with the conversation runtime and switches the
/// location camera's input off while a conversation runs. It also holds the layout of the
/// tutorial conversation bubble.
/// </summary>
public class DialogManager
{
    /// <summary>Where the tutorial conversation bubble sits and how it looks.</summary>
    public sealed record DialogTransformData
    {
        public Vector2 AnchorMin { get; init; } = new(0, 0);
        public Vector2 AnchorMax { get; init; } = new(1, 0);
        public Vector2 Pivot { get; init; } = new(0.5f, 0);
        public float Left { get; init; }
        public float Right { get; init; }
        public float Top { get; init; }
        public float Bottom { get; init; }
        public Vector2 Pos { get; init; } = Vector2.Zero;
        public Vector2 Size { get; init; } = new(0, 387.5f);
        public Sprite? BackgroundSprite { get; init; }
        public string ContentAlignment { get; init; } = "MiddleCenter";
        public string TextAlignment { get; init; } = "Center";
        public Sprite? Sprite { get; init; }
        public float SpaceAfterSprite { get; init; } = 30;
        public bool ShowTapToContinueText { get; init; }
        public bool IsTapToContinueTextOnTop { get; init; }

        /// <summary>One record shared by every reader; records cannot be changed in place.</summary>
        public static DialogTransformData Default { get; } = new();
    }

    public const string DefaultBundle = "location_1";

    [Inject(Optional = true)] private BundlesManager? _bundlesManager = null;
    [Inject(Optional = true)] private DialogueRuntime? _runtime = null;

    private bool _hooked;

    public DialogTransformData TransformData = DialogTransformData.Default;

    /// <summary>Loads the database from the bundle "location_1" and registers it.</summary>
    public async Task Init(string dbName)
    {
        if (_bundlesManager == null) return;
        var db = await _bundlesManager.LoadAsset<DialogueDatabase>(DefaultBundle, dbName);
        if (db != null) Load(db);
    }

    /// <summary>Makes the database the runtime's initial one; the start and end handlers are hooked once for the run.</summary>
    public void Load(DialogueDatabase? db)
    {
        if (_runtime == null) return;
        if (db != null) _runtime.SetInitialDatabase(db);
        else Log.Warning("[Dialogue] the location has no conversation database");
        _runtime.UpdateQuestTracker();
        if (_hooked) return;
        _hooked = true;
        _runtime.ConversationStarted += ConversationStart;
        _runtime.ConversationEnded += ConversationEnd;
    }

    public void ConversationStart(string title) => CameraHandler.IsActive = false;

    public void ConversationEnd(string title) => CameraHandler.IsActive = true;
}
