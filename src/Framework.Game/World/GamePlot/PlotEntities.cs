/*
 * Describes one plot as plain data, with no behaviour of its own. A GamePlotInfo is the root and
 * holds a list for each kind of item; the entity classes take their active flag and time window
 * from PlotEntity, and characters, cameras and dialogues carry further lists of actions. Nothing
 * here checks the values, so an endTime before startTime or past plotTime is stored as it stands.
 */
using System.Numerics;

namespace Framework.Game.World.GamePlot;

/// <summary>Something on the plot's stage, present from <see cref="startTime"/> to <see cref="endTime"/> (seconds
/// from the plot's start).</summary>
public class PlotEntity
{
    /// <summary>
    /// The numbers run clockwise in eighths of a turn, so a value times 45 gives the compass
    /// bearing: SouthEast = 3 is 135 degrees. Reordering the members would break that relation.
    /// </summary>
    public enum Orientation { North = 0, NorthEast = 1, East = 2, SouthEast = 3, South = 4, SouthWest = 5, West = 6, NorthWest = 7 }

    public bool active = true;
    public float startTime;
    /// <summary>
    /// With startTime left at 0, a new entity spans the first second of the plot.
    /// </summary>
    public float endTime = 1;
}

/// <summary>A plot's scene and everything that happens in it.</summary>
public sealed class GamePlotInfo
{
    public int plotId;
    public int sceneId;
    public float plotTime = 10;
    public int nextPlot;
    /// <summary>
    /// Starts out empty rather than null, so a new plot can be filled or looped over at once.
    /// </summary>
    public List<CharacterEntity> characterList = new();
    public List<SceneEffectEntity> sceneEffectList = new();
    public List<CameraEntity> cameraList = new();
    public List<DialogueEntity> dialogueList = new();
    public List<PlayAudioAction> audioActionList = new();
    public List<ScreenMaskAction> screenMaskActionList = new();
    public List<ScreenPresureAction> screenPresureActionList = new();
    public List<MinGameAction> minGameActionList = new();
    public List<PlotUIEffectEntity> uiEffectList = new();
}

public sealed class CharacterEntity : PlotEntity
{
    public string? name = "无";
    public bool isHero;
    public int modelId;
    public int mutateTexture;
    public string? mutateColor = "";
    public int wpModel;
    public int hallowSpriteId;
    public float scale = 1;
    public int ornamentId;
    public Vector3 originPos;
    public Orientation orient = Orientation.North;
    public string? defaultAnim;
    public int npcId;
    public bool cameraFollow;
    public bool qteOpen;
    public List<PlotAnimationAction> animationActionList = new();
    public List<PlotTransformAction> tweenActionList = new();
    public List<PlotTalkAction> talkActionList = new();
    public List<PlotFollowEffectAction> followEffectList = new();
}

public sealed class CameraEntity : PlotEntity
{
    public Vector3 originPos;
    public List<CameraShakeAction> shakeActionList = new();
    public List<PlotTransformAction> tweenActionList = new();
    public List<CameraSizeAction> sizeActionList = new();
}

public sealed class DialogueEntity : PlotEntity
{
    public List<DialogueMsgAction> msgActionList = new();
}

public sealed class SceneEffectEntity : PlotEntity
{
    public string? folderName;
    public string? effPath;
    public string? remark;
    public Vector3 originPos;
    public bool loop;
    public bool rotate = true;
    public Vector3 rotateValue = new(45, 0, 0);
    public bool move;
    public Vector3 movePos;
    public bool showMask;
    public float scale = 1;
}

public sealed class PlotUIEffectEntity : PlotEntity
{
    public string? folderName;
    public string? name;
    public string? remark;
    public Vector3 pos = Vector3.Zero;
    public bool isRotate;
    public Vector3 rotate = Vector3.Zero;
    public bool isScale;
    /// <summary>
    /// One is the neutral scale; multiplying by Zero would collapse a size to nothing.
    /// </summary>
    public Vector3 scale = Vector3.One;
    public bool isSetOrder;
    public int sortingOrder;
}
