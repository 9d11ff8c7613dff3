using System.Numerics;

namespace Blokvane.Engine.UI;

/// <summary>
/// Routes the primary pointer to UI elements: a press goes to the topmost element with a raycast target under the
/// pointer, and from there to the nearest object up its chain that handles pointer notices; that object gets the
/// release wherever the pointer is by then, and a leave notice when the pointer leaves its rectangle. While the runtime
/// is paused only elements that run while paused hear the pointer (see <see cref="Runtime.Pause"/>).
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _scratch = new();
    private readonly PointerEventData _data = new();
    private SceneObject? _pressed;
    private bool _pressedInside;
    private InputField? _focused;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<Canvas> canvases => _canvases;

    /// <summary>The input field that receives typing, if any.</summary>
    public InputField? focusedField => _focused;

    /// <summary>Smallest and largest UI size the player can choose.</summary>
    public const float MinSizeFactor = 1f;
    public const float MaxSizeFactor = 1.5f;

    private float _sizeFactor = 1f;

    /// <summary>
    /// The player's UI size, 1 to 1.5: every canvas draws its units this much larger than the window's fit alone
    /// would. Values outside the range are held to it.
    /// </summary>
    public float sizeFactor
    {
        get => _sizeFactor;
        set => _sizeFactor = float.IsFinite(value) ? Math.Clamp(value, MinSizeFactor, MaxSizeFactor) : MinSizeFactor;
    }

    /// <summary>Gives the typing to a field, as a press on it would (the keys' way into a field); null ends the edit.</summary>
    public void FocusField(InputField? field) => Focus(field);

    internal void Add(Canvas c)
    {
        _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.creationId.CompareTo(b.creationId));
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>The topmost graphic under a screen point that catches the pointer, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            var p = canvas.ScreenToCanvas(screen);
            _scratch.Clear();
            canvas.sceneObject.CollectInChildren(_scratch, includeInactive: false);
            for (int k = _scratch.Count - 1; k >= 0; k--)
            {
                var g = _scratch[k];
                if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
                var rt = g.rectTransform;
                if (rt is not null && rt.canvasRect.Contains(p)) return g;
            }
        }
        return null;
    }

    internal void DeliverPointer()
    {
        var pointer = _runtime.Pointer;
        _data.position = pointer.position;
        if (_pressed is not null && _runtime.IsHeld(_pressed)) LetGo();
        if (pointer.down)
        {
            var hit = HitTest(pointer.position);
            // Over a paused game a press on it goes nowhere: the element under it still catches it, so nothing
            // behind answers either.
            bool held = hit is not null && _runtime.IsHeld(hit.sceneObject);
            _pressed = hit is null || held ? null : FindHandler(hit.sceneObject);
            _pressedInside = _pressed is not null;
            _data.pressed = _pressed;
            if (!held && !FocusHeld()) Focus(hit?.sceneObject.GetComponentInParent<InputField>());
            if (_pressed is not null) Send<IPointerDownHandler>(_pressed, static (h, d) => h.OnPointerDown(d));
        }
        else if (pointer.held && _pressed is not null && _pressedInside && !Inside(_pressed, pointer.position))
        {
            _pressedInside = false;
            Send<IPointerExitHandler>(_pressed, static (h, d) => h.OnPointerExit(d));
        }
        if (pointer.up && _pressed is not null)
        {
            var target = _pressed;
            _pressed = null;
            Send<IPointerUpHandler>(target, static (h, d) => h.OnPointerUp(d));
            if (_pressedInside && Inside(target, pointer.position))
                Send<IPointerClickHandler>(target, static (h, d) => h.OnPointerClick(d));
        }
        DeliverTyping();
    }

    /// <summary>
    /// The pause took the element that was being pressed: it hears that the pointer left it and went up, so a button
    /// lets go without a click, and the rest of that press goes nowhere.
    /// </summary>
    private void LetGo()
    {
        var target = _pressed!;
        _pressed = null;
        if (_pressedInside) Send<IPointerExitHandler>(target, static (h, d) => h.OnPointerExit(d));
        _pressedInside = false;
        Send<IPointerUpHandler>(target, static (h, d) => h.OnPointerUp(d));
    }

    /// <summary>A field of the paused game keeps its focus, and its edit does not end, until the game runs again.</summary>
    private bool FocusHeld() => _focused is not null && _runtime.IsHeld(_focused.sceneObject);

    private void DeliverTyping()
    {
        if (_focused is null || FocusHeld()) return;
        if (!_focused.isActiveAndEnabled) { _focused.isFocused = false; _focused = null; return; }
        var kb = _runtime.Keyboard;
        foreach (var c in kb.typed) _focused.Type(c);
        if (kb.backspace) _focused.Backspace();
        if (kb.enter) Focus(null);
    }

    private void Focus(InputField? field)
    {
        if (_focused == field) return;
        _focused?.EndEdit();
        _focused = field;
        if (field is not null) field.isFocused = true;
    }

    private static bool Inside(SceneObject obj, Vector2 screen)
    {
        var rt = obj.GetComponent<RectTransform>();
        var canvas = obj.GetComponentInParent<Canvas>();
        if (rt is null || canvas is null) return false;
        return rt.canvasRect.Contains(canvas.ScreenToCanvas(screen));
    }

    private static SceneObject? FindHandler(SceneObject from)
    {
        for (var t = from.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.components)
                if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler) return t.sceneObject;
        }
        return null;
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].running) continue;
            try
            {
                call(handler, _data);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, $"Pointer notice to {comps[i].GetType().Name} on '{target.name}' failed");
            }
        }
    }
}
