using Engine.Core;

namespace Framework.Game.UI;

/// <summary>Shows its target once, <see cref="delay"/> seconds (game time) after it was enabled or reset.</summary>
public sealed class UIDelayPlayer : MonoBehaviour
{
    public float delay;
    public Transform? target;
    public int _playCount = 1;
    public float _timeCount;
    /// <summary>Set by the scripts to start the wait again on the next frame.</summary>
    public bool reset;

    protected override void OnEnable() => ResetAndStart();

    public void ResetAndStart()
    {
        if (target == null) return;
        _playCount = 1;
        _timeCount = 0;
        target.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (reset)
        {
            reset = false;
            ResetAndStart();
        }
        if (target == null || target.gameObject.activeSelf || _playCount < 1) return;
        _timeCount += Time.deltaTime;
        if (_timeCount > delay)
        {
            target.gameObject.SetActive(true);
            _playCount--;
            _timeCount = 0;
        }
    }
}
