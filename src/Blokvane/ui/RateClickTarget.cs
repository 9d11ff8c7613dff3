using Blokvane.Engine;
using Blokvane.Engine.UI;

namespace Tarn;

/// <summary>A control of the rating panel: a completed click (press and release on it) raises <see cref="onClick"/>.</summary>
public sealed class RateClickTarget : Component, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData data)
    {
        Sounds.Play(SoundCue.Click);
        onClick.Invoke();
    }
}
