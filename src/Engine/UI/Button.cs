using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// A control that raises <see cref="OnClick"/> when pressed and released on it, when submitted from the
/// keyboard while selected, or through <see cref="Press"/>. A button that is not interactable ignores
/// all of them.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; private set; } = new();

    /// <summary>Presses the button as a click would; does nothing when it is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Press();
    }

    public void OnSubmit() => Press();

    internal override void AfterClone(IReadOnlyDictionary<EngineObject, EngineObject> map) => OnClick = OnClick.CloneFor(map);
}
