using Brindle.Platform.Dialogue;
using Brindle.Platform.DI;

namespace Vela.Brindle.Models.Utils
{
    /// <summary>Custom fields the conversation UIs look for in the dialogue database.</summary>
    public static class DialogField
    {
        public static readonly string BG = "Back";
        public static readonly string QUEST = "Quest";
        public static readonly string ACTOR_PORT = "ActorEmo";
        public static readonly string CONVERSANT_PORT = "ConvEmo";
        public static readonly string SHOW_QUEST = "ShowQuest";

        /// <summary>Whether the field is present and reads as true ("true", "1", "yes").</summary>
        public static bool IsTrue(Dictionary<string, string>? fields, string name) =>
            fields != null && fields.TryGetValue(name, out var v) && (v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1"
                || v.Equals("yes", StringComparison.OrdinalIgnoreCase));

        /// <summary>The field as a bool, or null when the field is absent.</summary>
        public static bool? Read(Dictionary<string, string>? fields, string name) =>
            fields != null && fields.ContainsKey(name) ? IsTrue(fields, name) : null;
    }
}

/// <summary>Sends an analytics event: parameter 0 is its "Data", parameter 1 its name ("Dialog" by default).</summary>
public class SequencerCommandSendStatisticsEvent
{
    public const string Name = "SendStatisticsEvent";
    public const string DefaultEvent = "Dialog";

    public static void Run(SequenceCommand command, Action<string, IReadOnlyDictionary<string, object>?> send)
    {
        string data = command.GetParameter(0);
        string name = command.GetParameter(1, DefaultEvent);
        if (name.Length == 0) name = DefaultEvent;
        send(name, new Dictionary<string, object> { ["Data"] = data });
    }
}

/// <summary>Raises an event-table event: parameter 0 its name, optional parameter 1 a text argument.</summary>
public class SequencerCommandTriggerEvent
{
    public const string Name = "TriggerEvent";

    public static void Run(SequenceCommand command, Assets.EventTable events)
    {
        string name = command.GetParameter(0);
        if (name.Length == 0)
        {
            Brindle.Platform.Logging.Log.Warning("[Dialogue] TriggerEvent without an event name");
            return;
        }
        events.TriggerFromContent(name, command.GetParameter(1), log: true);
    }
}

namespace Vela.Brindle.Managers
{
    /// <summary>The game's sequence commands, registered with the conversation runtime once per run.</summary>
    public static class DialogueCommands
    {
        public static void Register(DialogueRuntime runtime, DiContainer? container)
        {
            runtime.RegisterCommand(SequencerCommandSendStatisticsEvent.Name, args =>
                SequencerCommandSendStatisticsEvent.Run(new SequenceCommand(SequencerCommandSendStatisticsEvent.Name, args), (name, props) =>
                {
                    var stats = (container ?? Assets.ContainerHelpers.SceneContainer)?.TryResolve<Vela.Brindle.Statistics.StatisticManager>();
                    if (stats != null) stats.SendStatMessage(name, props);
                    else global::Brindle.Platform.Logging.Log.Info($"[Stat] {name} Data={props?["Data"]}");
                }));
            runtime.RegisterCommand(SequencerCommandTriggerEvent.Name, args =>
            {
                var events = (container ?? Assets.ContainerHelpers.SceneContainer)?.TryResolve<Assets.EventTable>() ?? Assets.EventTable.Current;
                SequencerCommandTriggerEvent.Run(new SequenceCommand(SequencerCommandTriggerEvent.Name, args), events);
            });
        }
    }
}
