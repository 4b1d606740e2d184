using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// A control the player presses: it tints its target graphic for hover, press and disabled, and
/// can swap in a pressed picture. Hover is the mouse over it; pressed is a pointer that went down
/// on it and is still over it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;

    /// <summary>The graphic the state tints; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.95f, 0.95f, 0.95f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Picture shown on the target image while pressed, in place of the pressed tint (none keeps the image's own picture and tints it).</summary>
    public Sprite? pressedSprite;

    private int _pointersDown;
    private int _pointersInside;
    private Graphic? _tinted;

    /// <summary>A pointer that went down on this control is held and still over it.</summary>
    public bool isPressed => _pointersDown > 0 && _pointersInside > 0;

    /// <summary>A pointer is over this control.</summary>
    public bool isHovered => _pointersInside > 0;

    protected internal override void OnEnable()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        AttachTint(targetGraphic);
    }

    protected internal override void OnDisable()
    {
        _pointersDown = 0;
        _pointersInside = 0;
        AttachTint(null);
    }

    private void AttachTint(Graphic? g)
    {
        if (_tinted != null && ReferenceEquals(_tinted.tintSource, this)) _tinted.tintSource = null;
        _tinted = g;
        if (g != null) g.tintSource = this;
    }

    internal Color TintFor(Graphic g)
    {
        if (!ReferenceEquals(g, targetGraphic))
        {
            // The target was changed by code since we attached: follow it.
            AttachTint(targetGraphic);
            if (!ReferenceEquals(g, targetGraphic)) return Color.white;
        }
        if (!interactable) return disabledColor;
        // A pressed picture carries the state itself; darkening it as well would look burnt.
        if (isPressed) return pressedSprite != null ? normalColor : pressedColor;
        if (isHovered) return highlightedColor;
        return normalColor;
    }

    internal Sprite? SpriteFor(Graphic g)
        => interactable && isPressed && ReferenceEquals(g, targetGraphic) ? pressedSprite : null;

    public virtual void OnPointerDown(PointerEventData e) => _pointersDown++;

    public virtual void OnPointerUp(PointerEventData e) => _pointersDown = Math.Max(0, _pointersDown - 1);

    public virtual void OnPointerEnter(PointerEventData e) => _pointersInside++;

    public virtual void OnPointerExit(PointerEventData e) => _pointersInside = Math.Max(0, _pointersInside - 1);
}

/// <summary>A push button: a press and release over it raises <see cref="onClick"/> while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public GameEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
