namespace Framework.Game.World.GamePlot;

/// <summary>A plot's catalogue entry: what starts it and what follows it. The scripts fill and play plots; the
/// framework only defines the record.</summary>
public sealed class Plot
{
    public const int PlotTriggerType_Unknown = 0;
    public const int PlotTriggerType_FirstEnter = 1;
    public const int PlotTriggerType_AcceptMission = 2;
    public const int PlotTriggerType_SubmitMission = 3;
    public const int PlotTriggerType_TalkToMissionSubmitNpc = 4;
    public const int PlotTriggerType_TollgateWin = 5;
    public const int PlotTriggerType_PlotPlayOver = 6;
    public const int PlotEntEventType_Unknown = 0;
    public const int PlotEntEventType_Battle = 1;
    public const int PlotEntEventType_AcceptMission = 2;
    public const int PlotEntEventType_EnterScene = 3;
    public const int PlotEntEventType_EnterFactionScene = 4;
    public const int PlotEntEventType_Plot = 5;

    public int id;
    public string? name;
    public bool skipable;
    public int triggerType;
    public List<int> triggerParam = new();
    public int plotEndEventId;
    public bool show;
}
