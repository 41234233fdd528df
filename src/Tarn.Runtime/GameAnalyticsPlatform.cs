/*
 * Translates the hub's events into calls on a progression analytics service. Initialize fills the
 * event mapping and starts the service; SendDefinedEvent then looks up the type to choose a
 * progression event, an FTUE_Step design event or, for whatever is left, a design event named
 * after the enum member. Before Initialize the mapping is empty, so level events too would go out
 * as plain design events. Nothing is buffered here, which leaves Save and Update empty.
 */
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>The progression analytics platform: level events become progression events, everything else design events, sent at once.</summary>
public sealed class GameAnalyticsPlatform(IProgressionAnalyticsService service) : Platform
{
    public enum GAEventType
    {
        Business = 0,
        Ad = 1,
        Resource = 2,
        Progression = 3,
        Error = 4,
        Design = 5,
    }

    /// <summary>Which kind of event a defined event becomes; empty until <see cref="Initialize"/>.</summary>
    public static Dictionary<DefinedEventType, GAEventType> eventMapping
    {
        // The dictionary lives in World.Of<Mapping>(), not in this instance, so platforms handed
        // the same Mapping share one table.
        get => World.Of<Mapping>().map;
        private set => World.Of<Mapping>().map = value;
    }

    private sealed class Mapping
    {
        public Dictionary<DefinedEventType, GAEventType> map = new();
    }

    public const string ftueStepPrefix = "ftue_step:";

    public void Initialize()
    {
        eventMapping = new Dictionary<DefinedEventType, GAEventType>
        {
            [DefinedEventType.LevelStarted] = GAEventType.Progression,
            [DefinedEventType.LevelFailed] = GAEventType.Progression,
            [DefinedEventType.LevelSucceeded] = GAEventType.Progression,
            [DefinedEventType.FTUE_Step] = GAEventType.Design,
        };
        service.Initialize();
    }

    public void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object> parameters)
    {
        if (eventMapping.TryGetValue(definedEventType, out var kind))
        {
            if (kind == GAEventType.Design && definedEventType == DefinedEventType.FTUE_Step)
            {
                // "step_name" must be present, or the indexer throws. A value of "intro" gives the
                // id "ftue_step:intro"; this overload carries no event value.
                service.NewDesignEvent(ftueStepPrefix + parameters["step_name"], parameters, false);
                return;
            }
            if (kind == GAEventType.Progression)
            {
                // LevelStarted takes the default arm, and so would another type newly mapped to
                // Progression.
                var status = definedEventType switch
                {
                    DefinedEventType.LevelFailed => GAProgressionStatus.Fail,
                    DefinedEventType.LevelSucceeded => GAProgressionStatus.Complete,
                    _ => GAProgressionStatus.Start,
                };
                // A level index of 3 passed as a number is refused; it must arrive as the text
                // "3".
                if (parameters["level_index"] is not string level) throw new ArgumentException($"{definedEventType}: \"level_index\" must be text", nameof(parameters));
                // The cast unboxes, so a score must be a boxed int; a long or a float throws
                // InvalidCastException.
                if (parameters.TryGetValue("score", out var score)) service.NewProgressionEvent(status, level, (int)score);
                else service.NewProgressionEvent(status, level, null);
                return;
            }
        }
        service.NewDesignEvent(definedEventType.ToString(), 0f, parameters, false);
    }

    public void SendCustomEvent(string eventName, Dictionary<string, object> parameters) =>
        service.NewDesignEvent(eventName, 0f, parameters, false);

    public void SetUserId(string id) => service.SetCustomId(id);

    public void DeletePlatformData() => service.SetEnabledEventSubmission(false);

    public void ResumePlatformData() => service.SetEnabledEventSubmission(true);

    public void Save()
    {
    }

    public void Update(float deltaTime)
    {
    }
}
