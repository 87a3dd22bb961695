using Engine.Core;

namespace Framework.Game.World;

/// <summary>One effect or sound bound to an animation: the attachment object (none for sounds), the asset path and,
/// for sounds, the offset that goes with it.</summary>
public sealed class AnimEffectInfo
{
    public GameObject? gameObject;
    public string path = "";
    public int offset;

    public AnimEffectInfo() { }

    public AnimEffectInfo(GameObject? gameObject, string? path, int offset)
    {
        this.gameObject = gameObject;
        this.path = path ?? "";
        this.offset = offset;
    }
}

/// <summary>
/// The effects and sounds bound to one animation, for the scripts to read (it plays nothing). Stored in templates as
/// parallel lists (objects and paths of the effects, paths and offsets of the sounds), rebuilt before saving and read
/// back into the arrays after loading.
/// </summary>
public sealed class AnimEffect : MonoBehaviour, ISerializationCallbackReceiver
{
    public string animName = "";
    public int effectLen;
    public AnimEffectInfo[]? effectArray;
    public List<GameObject?>? effectSerial1;
    public List<string>? effectSerial2;
    public int soundLen;
    public AnimEffectInfo[]? soundArray;
    public List<string>? soundSerial1;
    public List<int>? soundSerial2;

    public int EffectLength
    {
        get => effectLen;
        set => effectArray = Resize(effectArray, effectLen = Math.Max(0, value));
    }

    public int SoundLength
    {
        get => soundLen;
        set => soundArray = Resize(soundArray, soundLen = Math.Max(0, value));
    }

    static AnimEffectInfo[] Resize(AnimEffectInfo[]? old, int n)
    {
        var next = new AnimEffectInfo[n];
        int kept = old == null ? 0 : Math.Min(n, old.Length);
        if (old != null) Array.Copy(old, next, kept);
        for (int i = kept; i < n; i++) next[i] = new AnimEffectInfo();
        return next;
    }

    public void OnBeforeSerialize()
    {
        if (effectArray != null)
        {
            effectSerial1 = new();
            effectSerial2 = new();
            for (int i = 0; i < Math.Min(effectLen, effectArray.Length); i++)
            {
                if (effectArray[i] is not { } e) continue;
                effectSerial1.Add(e.gameObject);
                effectSerial2.Add(e.path);
            }
        }
        if (soundArray != null)
        {
            soundSerial1 = new();
            soundSerial2 = new();
            for (int i = 0; i < Math.Min(soundLen, soundArray.Length); i++)
            {
                if (soundArray[i] is not { } s) continue;
                soundSerial1.Add(s.path);
                soundSerial2.Add(s.offset);
            }
        }
    }

    public void OnAfterDeserialize()
    {
        string owner = gameObject != null ? gameObject.name : "";
        if (effectSerial1 != null && effectSerial2 != null)
        {
            if (effectSerial1.Count < effectLen) { Debug.LogError("动作绑定配置错误啦（特效绑定点挂点问题）" + owner); return; }
            if (effectSerial2.Count < effectLen) { Debug.LogError("动作绑定配置错误啦（特效绑定路径问题）" + owner); return; }
            var effects = new AnimEffectInfo[Math.Max(0, effectLen)];
            for (int i = 0; i < effects.Length; i++) effects[i] = new AnimEffectInfo(effectSerial1[i], effectSerial2[i], 0);
            effectArray = effects;
        }
        if (soundSerial1 != null && soundSerial2 != null)
        {
            if (soundSerial1.Count < soundLen) { Debug.LogError("动作绑定配置错误啦（音效绑定路径问题）" + owner); return; }
            if (soundSerial2.Count < soundLen) { Debug.LogError("动作绑定配置错误啦（音效绑定偏移问题）" + owner); return; }
            var sounds = new AnimEffectInfo[Math.Max(0, soundLen)];
            for (int i = 0; i < sounds.Length; i++) sounds[i] = new AnimEffectInfo(null, soundSerial1[i], soundSerial2[i]);
            soundArray = sounds;
        }
    }

    protected override void OnDestroy()
    {
        effectSerial1 = null;
        effectSerial2 = null;
        soundSerial1 = null;
        soundSerial2 = null;
    }
}
