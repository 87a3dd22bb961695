using System.Collections;
using Engine.Core;
using Engine.Native;

namespace Framework.Game.World;

/// <summary>Plays a full-screen movie (any touch or key cancels it) and calls back once it is over and its object gone.</summary>
public sealed class CGPlayer : MonoBehaviour
{
    string? _cgPath;
    Action? _onFinish;

    /// <summary>Plays the movie on a new scene object "CGPlayer".</summary>
    public static CGPlayer PlayCG(string cgPath, Action? onFinish)
    {
        var player = new GameObject("CGPlayer").AddComponent<CGPlayer>();
        player.Setup(cgPath, onFinish);
        return player;
    }

    public void Setup(string cgPath, Action? onFinish)
    {
        _cgPath = cgPath;
        _onFinish = onFinish;
    }

    protected override void Start() => StartCoroutine(Play());

    IEnumerator Play()
    {
        var movie = FullScreenMovie.Play(_cgPath ?? "", Color.black, FullScreenMovieControlMode.CancelOnInput);
        while (!movie.IsDone) yield return null;
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        StopMov();
    }

    bool stopping;

    /// <summary>Destroys this player's object, then calls back. The object goes at the end of the frame; the callback
    /// runs at the start of the next, so it never finds the player still in the scene.</summary>
    public void StopMov()
    {
        if (stopping) return;
        stopping = true;
        Destroy(gameObject);
        var onFinish = _onFinish;
        if (onFinish == null) return;
        if (EngineLoop.Current is { } loop) loop.Post(onFinish);
        else onFinish();
    }
}

/// <summary>The opening movie on its own (a scene of the client): it plays the packaged clip and logs its end.</summary>
public sealed class OpeningMovieScene : MonoBehaviour
{
    protected override void Start() => CGPlayer.PlayCG(PathHelper.CG_Asset_PATH, () => Debug.Log("opening movie: finished"));
}
