using Blokvane.Engine;

namespace Tarn;

public sealed partial class GameManager
{
    /// <summary>The level builder of the scene.</summary>
    public LevelGenerator? lvlGen;

    /// <summary>The drag controller; its rigid body carries the board.</summary>
    public TouchController? touchCont;

    /// <summary>The overlay: panels and HUD texts.</summary>
    public UIManager? uiManager;

    /// <summary>The camera controller.</summary>
    public CameraController? camCont;

    /// <summary>A full-screen UI object that waits for the first touch of a step.</summary>
    public SceneObject? firstTouchPanel;
}
