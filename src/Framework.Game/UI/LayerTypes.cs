namespace Framework.Game.UI;

/// <summary>The layers modules are opened on; a layer's base panel depth is its value × 10. Callers may pass any integer.</summary>
public enum UILayerType
{
    Invalid = -100,
    JOYSTICK = -20,
    HudLayer = -10,
    BaseModule = 0,
    BarrageLayer = 3,
    SceneChange = 10,
    ChatModule = 20,
    DefaultModule = 550501,
    SubModule = 550540,
    ThreeModule = 550550,
    FourModule = 550560,
    FiveModule = 550570,
    Dialogue = 550600,
    ItemTip = 550610,
    Guide = 550620,
    FloatTip = 550630,
    FadeInOut = 550640,
    LockScreen = 550650,
    TopDialogue = 550660,
    TopLockScreen = 550670,
    QRCodeScan = 550680,
    WebScreen = 550710,
}

/// <summary>The UI mode the scripts switch (<see cref="LayerManager.SwitchLayerMode"/>).</summary>
public enum UIMode
{
    NULL = 0,
    LOGIN = 1,
    GAME = 2,
    BATTLE = 3,
    STORY = 4,
    MARRY = 5,
}
