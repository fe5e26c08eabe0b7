// Types stored in the profile that the quests and the location world own. They live here
// so the profile can be read and written before those subsystems exist.

namespace Assets.Quests
{
    public enum QuestState
    {
        Disabled = 0,
        Initial = 1,
        Active = 2,
        Completed = 3,
        Final = 4,
    }

    /// <summary>A running quest countdown; only Time and IsFinished are saved.</summary>
    public class QuestTimer
    {
        public float Time;
        public bool IsFinished;
        public Action? TickCallback;
        public Action? FinishCallback;
    }
}

namespace Assets
{
    public enum EmoticonType
    {
        None = 0,
        Happy = 1,
        Hungry = 2,
        Sad = 3,
        Sick = 4,
    }
}
