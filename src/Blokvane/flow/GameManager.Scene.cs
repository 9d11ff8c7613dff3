namespace Tarn;

public sealed partial class GameManager
{
    /// <summary>The drag controller; its rigid body carries the board.</summary>
    public TouchController? touchCont;

    /// <summary>The overlay: panels and HUD texts.</summary>
    public UIManager? uiManager;

    /// <summary>The camera controller.</summary>
    public CameraController? camCont;
}
