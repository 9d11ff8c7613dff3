namespace Tarn;

/// <summary>A panel holder's controller; the panels are driven by <see cref="UIManager"/>, so it only stops its own tasks.</summary>
public sealed class PanelController : Component
{
    public Transform? panelHolder;
    public UiEvent OnStartedOpening = new();
    public UiEvent OnCompletedOpening = new();
    public UiEvent OnStartedClosing = new();
    public UiEvent OnCompletedClosing = new();

    public void Open() => StopAllTasks();

    public void Close() { }
}
