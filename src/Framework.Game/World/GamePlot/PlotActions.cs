/*
 * Holds the parameters of a plot's timed steps as plain data. Each subclass adds its own fields to
 * the shared active flag and time span, and none carries behaviour, so whoever plays a step must
 * interpret them. The initialisers decide what a step means when a field is left unset.
 */
using System.Numerics;
using Engine.Core;

namespace Framework.Game.World.GamePlot;

/// <summary>Something that happens in a plot for <see cref="duration"/> seconds from <see cref="startTime"/>.</summary>
public class PlotAction
{
    public bool active = true;
    public float startTime;
    /// <summary>
    /// In seconds, so a step with startTime 2 and this default ends at 3.
    /// </summary>
    public float duration = 1;
}

public sealed class PlotAnimationAction : PlotAction
{
    public string? clip;
    public int selectedIndex;
    public bool loop;
    public int loopTime;
    public bool isResume = true;
    public float stopTime;
}

public sealed class PlotTransformAction : PlotAction
{
    /// <summary>
    /// The numbers are written out, so reordering the names does not change stored or passed
    /// values.
    /// </summary>
    public enum TweenType { NavMove = 0, PosMove = 1, Rotate3D = 2, Rotate2D = 3, Scale = 4, Mount = 5 }

    public TweenType tweenType = TweenType.NavMove;
    public Vector3 endValue;
    public PlotEntity.Orientation orient = PlotEntity.Orientation.North;
    public float speed;
    public int mountId;
    public bool mountState;
    public bool isWalk;
}

public sealed class PlotTalkAction : PlotAction
{
    public string? content;
    public float offsetY;
}

public sealed class PlotFollowEffectAction : PlotAction
{
    public string? folderName = "Default";
    public string? effPath;
    public bool loop;
}

public sealed class CameraShakeAction : PlotAction
{
    public Vector3 strength = Vector3.One;
    public int vibrato = 10;
    public float randomness = 90;
}

public sealed class CameraSizeAction : PlotAction
{
    public float size = 3.5f;
}

public sealed class DialogueMsgAction : PlotAction
{
    public bool isHero;
    public int modelId;
    public string? content;
    public bool isRight = true;
    public string? sName = "";
}

public sealed class PlayAudioAction : PlotAction
{
    public enum AudioType { Music = 0, Sound = 1 }

    public AudioType audioType = AudioType.Music;
    public string? audioPath;
}

public sealed class ScreenMaskAction : PlotAction
{
    /// <summary>
    /// Channels are fractions of 1, so this is about 0.004, nearly black; the f suffix avoids
    /// integer division, which would give 0. Alpha runs from 0 here to 1 in endColor, transparent
    /// to opaque.
    /// </summary>
    public Color startColor = new(1 / 255f, 1 / 255f, 1 / 255f, 0);
    public Color endColor = new(1 / 255f, 1 / 255f, 1 / 255f, 1);
    public bool fade = true;
    public float fadeInTime;
    public float fadeOutTime;
    public float fadeTweenTime = 0.4f;
    public string? content;
    public int fontSize = 20;
    /// <summary>
    /// Both message times start at 0, so they describe an empty span until msgEndTime is set later
    /// than this.
    /// </summary>
    public float msgStartTime;
    public float msgEndTime;
}

public sealed class ScreenPresureAction : PlotAction
{
    public int length = 80;
    public float tweenTime = 2;
}

public sealed class MinGameAction : PlotAction
{
    public bool pause = true;
    public int gameId;
    public string? gameReward;
}
